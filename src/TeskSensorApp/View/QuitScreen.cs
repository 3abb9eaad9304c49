/*
 * Builds the quit card in the given scene and returns the controller that all its actions call.
 * The card has to exist before a component can be added to it, so the dialog's close handler
 * captures a variable that is filled one statement later. The detail text starts empty and can be
 * reached by its scene name.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The question before a quit that would stop a recording or a download, over every other screen.</summary>
public static class QuitScreen
{
    private const float Width = 640;
    private const float Height = 280;

    public static QuitController Build(Scene scene)
    {
        QuitController? controller = null;
        var card = Dialog(scene, SceneNames.Panels.Quit, "Quit", () => controller!.Close(), Width, Height);
        controller = card.AddComponent<QuitController>();
        const float inner = Width - 2 * Theme.Padding;
        Label(card, SceneNames.Quit.Question, QuitController.Question, Theme.Padding, 80, inner, 32, Theme.LabelSize, Theme.Ink);
        Label(card, SceneNames.Quit.Detail, string.Empty, Theme.Padding, 118, inner, 56, Theme.BodySize, Theme.Muted, TextAnchor.UpperLeft).WordWrap = true;
        var buttonTop = Height - Theme.Padding - Theme.ButtonHeight;
        // Positions count back from the right edge: this button spans 196 to 396 and the next 416
        // to 616, which leaves 20 units between them and the padding of 24 at the right.
        TextButton(Node(card, "KeepRunningButton").Place(Width - Theme.Padding - 420, buttonTop, 200, Theme.ButtonHeight), "Keep running", controller.Close);
        TextButton(Node(card, "QuitButton").Place(Width - Theme.Padding - 200, buttonTop, 200, Theme.ButtonHeight), "Quit", controller.OnQuitButtonClick, primary: true);
        return controller;
    }
}
