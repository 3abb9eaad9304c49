using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.View;

namespace TeskSensorApp.UiTests;

/// <summary>The desktop keys in the real window: Escape closes the device list back to the connect
/// card and never quits; Ctrl+Q while recording asks first, Escape keeps the app running, and the
/// Quit button ends it with the recording saved.</summary>
public sealed class DesktopKeysWindowTests
{
    private static void Chord(WindowJourney journey, params Key[] keys)
    {
        foreach (var key in keys)
            journey.Context.Input.FeedKeyDown(key);
        foreach (var key in keys)
            journey.Context.Input.FeedKeyUp(key);
    }

    [Fact]
    public void EscapeClosesTheListAndCtrlQAsksBeforeItStopsARecording()
    {
        using var journey = new WindowJourney();
        var quitAfterEscape = true;
        var recordings = 0;

        journey.ClickLabelled("Search devices")
            .WaitFor("the list scanning", () => journey.IsShown(SceneNames.Panels.DeviceList)
                && journey.TextOf(SceneNames.DeviceList.ScanStatusText).StartsWith("Scanning ...", StringComparison.Ordinal))
            .Do("Escape", () => Chord(journey, Key.Escape))
            .WaitFor("the connect card back", () => journey.IsShown(SceneNames.Panels.Connect) && !journey.IsShown(SceneNames.Panels.DeviceList))
            .Do("note whether the app was asked to quit", () => quitAfterEscape = journey.Context.Platform.QuitRequested)
            .ClickLabelled("Search devices")
            .ClickLabelled("MORV-51C8")
            .WaitFor("the MORV streaming", () => journey.App.Controller.BluetoothDevice is Pelm { IsStreaming: true })
            .Click(RecordButtons.RecordButtonName)
            .WaitFor("the recording", () => journey.Find<LiveRecordController>(SceneNames.Panels.LiveRecord).IsRecording)
            .Do("Ctrl+Q", () => Chord(journey, Key.LeftControl, Key.Q))
            .WaitFor("the question", () => journey.IsShown(SceneNames.Panels.Quit)
                && journey.TextOf(SceneNames.Quit.Question) == "Quit and stop the recording?")
            .Do("Escape", () => Chord(journey, Key.Escape))
            .WaitFor("the question gone, the recording running", () => !journey.IsShown(SceneNames.Panels.Quit)
                && journey.Find<LiveRecordController>(SceneNames.Panels.LiveRecord).IsRecording && !journey.Context.Platform.QuitRequested)
            .Do("Ctrl+Q", () => Chord(journey, Key.LeftControl, Key.Q))
            .WaitFor("the question again", () => journey.IsShown(SceneNames.Panels.Quit))
            .ClickLabelled("Quit");
        journey.Run();
        journey.App.Quit();
        recordings = Directory.GetFiles(journey.DataFolder, "MORV_Rec_*.xml").Length;

        Assert.False(quitAfterEscape);
        Assert.True(journey.Context.Platform.QuitRequested);
        Assert.Equal(1, recordings);
    }
}
