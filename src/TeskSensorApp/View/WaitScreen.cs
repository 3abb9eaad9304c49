/*
 * Builds the hidden wait card, without a close control because no close action is passed, and
 * returns the controller attached to it.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The wait dialog while a device connects (or takes its new name).</summary>
public static class WaitScreen
{
    public static WaitController Build(Scene scene)
    {
        var card = Dialog(scene, SceneNames.Panels.Wait, "Please wait", width: 560, height: 240);
        var controller = card.AddComponent<WaitController>();
        // The 560 repeats the card width passed above; change both together, or the side margins
        // stop being equal.
        var text = Label(card, "WaitText", "Connecting to the device and reading its sensors ...",
            Theme.Padding, 90, 560 - 2 * Theme.Padding, 90, Theme.LabelSize, Theme.Muted, TextAnchor.UpperLeft);
        text.WordWrap = true;
        return controller;
    }
}
