using Scenic;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The imprint: the app's version, who makes it, and the acknowledgments below.</summary>
public static class ImprintScreen
{
    public const string ScrollName = "ImprintScroll";

    public const string ImprintText =
        "<size=22>TESK Sensor App, desktop edition</size>\n\n" +
        "The companion of the MORV industrial sensors and the TESK condition-monitoring sensors: " +
        "it finds the devices in range, shows their readings live, records them, downloads the TESK's own log " +
        "and turns it into a report you can open in any spreadsheet.\n\n" +
        "<size=20>Made by</size>\n" +
        "The TESK Sensor App team. Questions, ideas and reports of problems are welcome through the channel " +
        "you received the app from; please say which version you use (see above) and what you did.\n\n" +
        "<size=20>Your data</size>\n" +
        "The app keeps everything it records on this computer, in its data folder. It sends nothing anywhere by itself; " +
        "a file leaves the computer only when you mail it.\n\n" +
        "<size=20>Without a sensor at hand</size>\n" +
        "When the app is started with simulated devices (the top bar says so), every device in the list and every reading " +
        "comes from a simulation inside the app, not from real hardware.";

    public static ImprintController Build(Scene scene)
    {
        ImprintController? controller = null;
        var card = Dialog(scene, SceneNames.Panels.Imprint, "Imprint", () => controller!.Close());
        controller = card.AddComponent<ImprintController>();
        Label(card, SceneNames.Imprint.VersionHeader, "App version: ", Theme.Padding, 64, 600, 32, Theme.BodySize, Theme.Muted);
        ScrollingText(card, ScrollName, SceneNames.Imprint.Text, "ImprintScrollbar",
            Theme.Padding, 104, Theme.CardWidth - 2 * Theme.Padding, Theme.CardHeight - 104 - Theme.Padding, 760, ImprintText);
        return controller;
    }
}
