using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.UiTests;

/// <summary>The help in the real window, started through the composition root on the simulated
/// devices: on a streaming MORV the person opens the help of the main view and reads its page,
/// closes it, and reads the help of the chart.</summary>
public sealed class HelpWindowTests
{
    [Fact]
    public void TheHelpOfTheMainViewShowsTheRealScreenWithItsNotesAndCallouts()
    {
        using var journey = new WindowJourney();
        var seen = new Dictionary<string, List<string>>();
        void Look(string page) => seen[page] = PictureTexts(journey);
        journey.ClickLabelled("Search devices")
            .ClickLabelled("MORV-51C8")
            .WaitFor("the MORV streaming", () => journey.App.Controller.BluetoothDevice is Pelm { IsStreaming: true })
            .Click(SceneNames.MainWindow.HelpButton)
            .WaitFor("the help", () => journey.IsShown(SceneNames.Panels.Help) && journey.IsShown(SceneNames.Help.CalloutPrefix + "2"))
            .Do("read the page", () => Look("06_View"))
            .Click(SceneNames.Panels.Help + "/" + SceneNames.Dialog.CloseButton)
            .WaitFor("the help closed", () => !journey.IsShown(SceneNames.Panels.Help))
            .Click(SceneNames.MainWindow.ChartButton)
            .Click(SceneNames.MainWindow.HelpButton)
            .WaitFor("the chart's help", () => journey.IsShown(SceneNames.Panels.Help) && journey.TextOf(SceneNames.Help.PageTitle) == "Diagram")
            .Do("read the chart's page", () => Look("09_Diagram"))
            .Run();

        Assert.Contains("MORV-51C8", seen["06_View"]);
        Assert.Contains("Temperature", seen["06_View"]);
        Assert.Contains("Stop chart", seen["09_Diagram"]);
        Assert.Contains("Accelerometer", seen["09_Diagram"]);
        Assert.Equal("Page 1 of 1", journey.TextOf(SceneNames.Help.PageNumber));
        Assert.StartsWith("1  Choose the channels to plot.", journey.TextOf(SceneNames.Help.PageNotes), StringComparison.Ordinal);
    }

    /// <summary>The texts the window draws inside the help's picture (the recorded screen's own objects).</summary>
    private static List<string> PictureTexts(WindowJourney journey)
    {
        var items = new List<DrawItem>();
        DrawList.Collect(journey.Context.Scene, items);
        return items.Where(i => i.View is not null && i.Object.GetComponent<Text>() is { Enabled: true } && i.Clip is { } clip && Overlaps(i.WorldRect, clip))
            .Select(i => i.Object.GetComponent<Text>()!.PlainText.Trim())
            .Where(t => t.Length > 0)
            .ToList();
    }

    private static bool Overlaps(Rect a, Rect b) => a.Width > 0 && a.Height > 0 && a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
