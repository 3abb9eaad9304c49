/*
 * Builds the connect dialog: a card with its controller, a wrapped instruction text, and one
 * primary button whose click goes to the controller.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The connect dialog: shown while no device is connected; its button starts the search.</summary>
public static class ConnectScreen
{
    public const string ConnectButtonName = "ConnectButton";
    private const float Height = 280;

    public static ConnectController Build(Scene scene)
    {
        // No close handler is passed, unlike in dialogs that capture their controller, so the
        // controller can simply be created afterwards.
        var card = Dialog(scene, SceneNames.Panels.Connect, "Connect a sensor", width: 640, height: Height);
        var controller = card.AddComponent<ConnectController>();
        var text = Label(card, "ConnectText",
            "Switch on your MORV or TESK sensor and keep it close to this computer. Then search for the devices in range.",
            Theme.Padding, 84, 640 - 2 * Theme.Padding, 90, Theme.LabelSize, Theme.Muted, TextAnchor.UpperLeft);
        text.WordWrap = true;
        // Placed from the card's right and bottom edges, so it keeps the padding there if Height
        // changes; the width 640 is repeated as a literal.
        TextButton(Node(card, ConnectButtonName).Place(640 - Theme.Padding - 220, Height - Theme.Padding - Theme.ButtonHeight, 220, Theme.ButtonHeight),
            "Search devices", controller.OnConnectButtonClick, primary: true);
        return controller;
    }
}
