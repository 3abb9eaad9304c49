using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.UiTests;

/// <summary>The settings, log and record screens in the real window on the simulated devices, clicked
/// through as a person would: one journey for a TESK (settings, logging, a download), one for a MORV
/// (settings, a recording). What each screen shows is read back from the named parts while it is up.</summary>
public sealed class DataScreensWindowTests
{
    private static readonly Color32 Accent = new(0, 86, 145);
    private static readonly Color32 RecordingTint = new(253, 232, 232);

    private static string[] DataFiles(WindowJourney journey, string pattern) => Directory.GetFiles(journey.DataFolder, pattern);

    [Fact]
    public void ATeskIsSetUpLoggedAndDownloadedInTheWindow()
    {
        using var journey = new WindowJourney();
        TESK? Tesk() => journey.App.Controller.BluetoothDevice as TESK;
        LogController Log() => journey.Find<LogController>(SceneNames.Panels.Log);
        var rate = "";
        var logging = (Text: "", Strip: default(Color32));
        var fill = default(Color32);

        journey.ClickLabelled("Search devices")
            .ClickLabelled("TESK-3A41")
            .WaitFor("the TESK's settings read", () => Tesk() is { SteConfigDataReceived: not null })
            .Click("SettingsButton")
            .WaitFor("the settings shown", () => journey.IsShown(SceneNames.Panels.Settings))
            .Click(SceneNames.Panels.Settings + "/CloseButton")
            .Click("LogButton")
            .WaitFor("the log screen shown", () => journey.IsShown(SceneNames.Panels.Log))
            .Click("AccelerometerSelection")
            .ClickItem("AccelerometerSelection", 3)
            .WaitFor("1600 Hz chosen", () => journey.Find<Dropdown>("AccelerometerSelection").Value == 3)
            .Do("read the rate shown", () => rate = journey.TextOf("AccelerometerSelection"))
            .Click(LogScreen.LogButtonName)
            .Click("StartLogWarningPanel/OkButton")
            .WaitFor("the TESK logging, said on the strip", () => Tesk() is { IsLogging: true } && journey.IsShown(LogScreen.WarningStripName)
                && journey.TextOf(LogScreen.WarningStripName) == Constants.Messages.LoggingInProgress)
            .Do("read the strip", () => logging = (journey.TextOf(LogScreen.LogButtonName), journey.Find<Image>(LogScreen.WarningStripName).Color))
            .Click(LogScreen.LogButtonName)
            .Click("StopLogWarningPanel/OkButton")
            .WaitFor("logging stopped", () => Tesk() is { IsLogging: false })
            .Click(LogScreen.DownloadButtonName)
            .Click("DownloadConfirmationPanel/OkButton")
            .WaitFor("the download under way", () => Log().Progress > 0 && journey.IsShown(LogScreen.ProgressFillName))
            .Do("read the progress bar", () => fill = journey.Find<Image>(LogScreen.ProgressFillName).Color)
            .WaitFor("the CSV report written", () => DataFiles(journey, "TESK_Log_TESK-3A41_*.csv").Length == 1)
            .Run();

        Assert.Equal("1600 Hz", rate);
        Assert.Equal((Constants.StopLogging, Constants.WarningBackgroundGreen), logging);
        Assert.Equal(Accent, fill);
        var report = Assert.Single(DataFiles(journey, "TESK_Log_TESK-3A41_*.csv"));
        Assert.Equal("-----------------------------End of report-----------------------------------", File.ReadLines(report).Last());
    }

    private sealed class RecordingOpener : IFolderOpener
    {
        public List<string> Opened { get; } = [];

        public string? Open(string folder)
        {
            Opened.Add(folder);
            return null;
        }
    }

    /// <summary>What the log card shows beside a toast: its buttons, its lists with their captions, its status and its strip.</summary>
    private static readonly string[] LogCardParts =
    [
        LogScreen.LogButtonName, LogScreen.DownloadButtonName, LogScreen.MailButtonName, LogScreen.DownloadStatusName, LogScreen.WarningStripName,
        "TemperatureSelection", "MagnetometerSelection", "AccelerometerSelection", "LightSelection",
        "TemperatureSelectionCaption", "MagnetometerSelectionCaption", "AccelerometerSelectionCaption", "LightSelectionCaption",
    ];

    private static bool Overlap(Rect a, Rect b) => a.Intersect(b) is { Width: > 0, Height: > 0 };

    [Fact]
    public void TheLoggedTeskIsDownloadedAtOnceSaysItsRecordsAndItsReportsToastOpensTheFolder()
    {
        var opener = new RecordingOpener();
        using var journey = new WindowJourney(folderOpener: opener);
        TESK? Tesk() => journey.App.Controller.BluetoothDevice as TESK;
        var status = "";
        var toast = (Text: default(Rect), OpenFolder: default(Rect));
        var parts = new List<(string Name, Rect Pixels)>();

        journey.ClickLabelled("Search devices")
            .ClickLabelled("TESK-5E90")
            .WaitFor("the TESK ready", () => Tesk() is { SteConfigDataReceived: not null, BluetoothState: BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying })
            .Click("LogButton")
            .WaitFor("the log screen shown", () => journey.IsShown(SceneNames.Panels.Log))
            .Click(LogScreen.DownloadButtonName)
            .Click("DownloadConfirmationPanel/OkButton")
            .WaitFor("the records counted", () => journey.TextOf(LogScreen.DownloadStatusName).StartsWith("Download complete: ", StringComparison.Ordinal))
            .Do("read the status", () => status = journey.TextOf(LogScreen.DownloadStatusName))
            // The host drew last frame's boxes: the report's toast, with Open folder beside it.
            .WaitFor("the report's toast drawn with Open folder", () => journey.IsShown(ToastBox.OpenFolderButtonName) && journey.Context.Gui.Commands.Count == 1)
            .Do("read where the toast and the card's parts lie", () =>
            {
                toast = (journey.Context.Gui.Commands[0].PixelRect, journey.Pixels(ToastBox.OpenFolderButtonName));
                parts.AddRange(LogCardParts.Where(journey.IsShown).Select(name => (name, journey.Pixels(name))));
            })
            .Click(ToastBox.OpenFolderButtonName)
            .WaitFor("the folder opened", () => opener.Opened.Count == 1)
            .Run();

        var device = journey.App.Simulator!.Peripheral<SimulatedTesk>(SimulatedWorld.TeskLoggedAddress);
        Assert.Equal($"Download complete: {device.Flash.Records.Count} records", status);
        Assert.Equal(LogCardParts.Length, parts.Count);
        Assert.False(Overlap(toast.Text, toast.OpenFolder), $"the toast {toast.Text} and Open folder {toast.OpenFolder} overlap");
        var covered = parts.Where(p => Overlap(toast.Text, p.Pixels) || Overlap(toast.OpenFolder, p.Pixels)).Select(p => $"{p.Name} {p.Pixels}");
        Assert.Empty(covered);
        Assert.Equal(Path.GetFullPath(journey.DataFolder), Path.GetFullPath(Assert.Single(opener.Opened)));
        Assert.Single(DataFiles(journey, "TESK_Log_TESK-5E90_*.csv"));
    }

    [Fact]
    public void AMorvIsSetUpAndRecordedInTheWindow()
    {
        using var journey = new WindowJourney();
        var tint = default(Color32);
        journey.ClickLabelled("Search devices")
            .ClickLabelled("MORV-51C8")
            .WaitFor("the MORV streaming", () => journey.App.Controller.BluetoothDevice is Pelm { IsStreaming: true })
            .Click("SettingsButton")
            .WaitFor("the settings shown", () => journey.IsShown(SceneNames.Panels.Settings))
            .Click(SceneNames.Panels.Settings + "/CloseButton")
            .WaitFor("the settings closed", () => !journey.IsShown(SceneNames.Panels.Settings))
            .Click(RecordButtons.RecordButtonName)
            .WaitFor("the record button showing the recording", () => journey.IsShown(RecordButtons.StopImageName) && !journey.IsShown(RecordButtons.StartImageName))
            .Do("read the button's tint", () => tint = journey.Find<Image>(RecordButtons.StopImageName).Color)
            // A person stops once the button counts a record: before the MORV's next values the file has none.
            .WaitFor("a record taken", () => journey.Find<LiveRecordController>(SceneNames.Panels.LiveRecord).RecordCount > 0)
            .Click(RecordButtons.RecordButtonName)
            .WaitFor("the recording saved", () => DataFiles(journey, "MORV_Rec_MORV-51C8_*_UTC.xml").Length == 1)
            .Run();

        Assert.Equal(RecordingTint, tint);
        Assert.Contains("<TeskSensorData>", File.ReadAllText(Assert.Single(DataFiles(journey, "MORV_Rec_MORV-51C8_*_UTC.xml"))));
        Assert.True(journey.IsShown(RecordButtons.StartImageName), "the record button is back to its start picture");
    }
}
