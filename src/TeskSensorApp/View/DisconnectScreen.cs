/*
 * Builds the disconnect dialog and returns its controller. Closing the card and "Stay connected"
 * both go to that controller's Close, whereas "Disconnect" calls the UiController passed in.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The disconnect dialog: a word about streaming, then disconnect or stay.</summary>
public static class DisconnectScreen
{
    public const string DisconnectButtonName = "DisconnectButton";
    public const string CancelButtonName = "CancelButton";

    public static DisconnectController Build(Scene scene, UiController ui)
    {
        // Captured by the close handler before it is assigned; the handler reads it only when
        // invoked.
        DisconnectController? controller = null;
        var card = Dialog(scene, SceneNames.Panels.Disconnect, "Disconnect", () => controller!.Close(), width: 640, height: 280);
        controller = card.AddComponent<DisconnectController>();
        var text = Label(card, SceneNames.Disconnect.WithoutStream, "Streaming is not active. You can disconnect.",
            Theme.Padding, 84, 640 - 2 * Theme.Padding, 90, Theme.LabelSize, Theme.Muted, TextAnchor.UpperLeft);
        text.WordWrap = true;
        var buttonTop = 280 - Theme.Padding - Theme.ButtonHeight;
        // Starts 420 from the right padding and is 190 wide, which leaves a gap of 20 before the
        // 210-wide disconnect button.
        TextButton(Node(card, CancelButtonName).Place(640 - Theme.Padding - 420, buttonTop, 190, Theme.ButtonHeight), "Stay connected", controller.Close);
        TextButton(Node(card, DisconnectButtonName).Place(640 - Theme.Padding - 210, buttonTop, 210, Theme.ButtonHeight), "Disconnect", ui.DisconnectDevice, primary: true);
        return controller;
    }
}
