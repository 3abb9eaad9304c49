/*
 * Exercises the log screen from the rate lists to the mailed report, with a simulated TESK behind
 * the app. A test opens its own app, picks list items, presses a button, confirms the panel that
 * appears, then advances frames until the device and the app agree. Results are read back from the
 * button caption, the warning strip, the toast, the trace, the mailed files and the simulated
 * flash. State shown on the screen follows in a frame, so many checks come only after one more
 * call to Frames. The apps share nothing but the constant simulation options, and the tests
 * dispose them themselves.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Testing;
using TeskSensorApp.Tests.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;
using State = TeskSensorApp.Model.BluetoothLeDeviceState;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The log screen against a simulated TESK: rates, logging, download, report, erase.</summary>
public class LogScreenTests
{
    private const string Address = SimulatedWorld.TeskNewAddress;
    /// <summary>
    /// Zero air latency keeps radio delay out of the frame counts that the tests below rely on.
    /// </summary>
    private static readonly SimulationOptions Instant = new() { AirLatency = TimeSpan.Zero };

    /// <summary>
    /// The caller owns the returned app and has to dispose it. The log is opened only after the
    /// device is ready for notifications, and a few frames pass before the screen is checked, so a
    /// failed opening shows up here and not as a puzzling failure later in a test.
    /// </summary>
    private static DataScreensApp OpenOnFreshTesk()
    {
        var app = new DataScreensApp(Instant);
        app.ConnectAndWait(Address, State.ReadyForNotifications);
        app.OpenLog();
        app.Frames(5);
        Assert.True(app.Log.IsEnabled);
        return app;
    }

    /// <summary>
    /// Asserting that the panel is shown comes first because the button is pressed in code: without
    /// the check, a press on a hidden panel could pass for a real confirmation.
    /// </summary>
    private static void Confirm(SceneObject? panel)
    {
        Assert.True(panel!.ActiveSelf, panel.Name + " is shown");
        panel.Find("OkButton")!.GetComponent<Button>()!.Press();
    }

    private static Button LogButton(DataScreensApp app) => app.Find<Button>(LogScreen.LogButtonName);

    private static string Caption(DataScreensApp app) => LogButton(app).SceneObject.GetComponentInChildren<Text>()!.Content;

    /// <summary>
    /// A missing strip and a hidden one both give an empty string, so text left over on a hidden
    /// strip does not count as a warning. This lets tests compare the strip with "" when no message
    /// is expected.
    /// </summary>
    private static string Strip(DataScreensApp app) =>
        app.Context.Scene.Find(LogScreen.WarningStripName) is { ActiveSelf: true } strip ? strip.GetComponentInChildren<Text>()!.Content : string.Empty;

    /// <summary>
    /// The numbers are positions in the four lists, and 0 means that the sensor is not logged. The
    /// frame at the end lets the strip and the log button catch up with the picks; a check made
    /// straight after this call depends on it.
    /// </summary>
    private static void Choose(DataScreensApp app, int temperature, int magnetometer, int accelerometer, int light)
    {
        app.Log.TemperatureSelection!.Pick(temperature);
        app.Log.MagnetometerSelection!.Pick(magnetometer);
        app.Log.AccelerometerSelection!.Pick(accelerometer);
        app.Log.LightSelection!.Pick(light);
        app.Frames(1);
    }

    /// <summary>From a device fresh from the factory: all four sensors enabled (0x0F), nothing to the flash (0xF0), default rates.</summary>
    [Theory]
    [InlineData(0, 0, 3, 1, 0x05, 0x12, 0xF5)]
    [InlineData(1, 1, 5, 2, 0x0F, 0x04, 0xFF)]
    [InlineData(1, 0, 0, 0, 0x08, 0x00, 0xF8)]
    [InlineData(0, 1, 1, 2, 0x07, 0x00, 0xF7)]
    public void TheRateListsSetTheEnableMaskTheRatesAndTheFlashMask(int temperature, int magnetometer, int accelerometer, int light, int enable, int rates, int toFlash)
    {
        using var app = OpenOnFreshTesk();
        Choose(app, temperature, magnetometer, accelerometer, light);

        LogButton(app).Press();
        Confirm(app.Log.mStartLogWarningPanel);

        // No frame runs between the confirmation and this read, so confirming must itself have
        // built the record that goes to the device.
        var record = app.Tesk.SteConfigDatatoWrite!;
        // In the mask, the accelerometer is 1, the magnetometer 2, light 4 and temperature 8, and
        // the flash mask is 0xF0 plus the same bits. The first row picks accelerometer item 3 and
        // light item 1: 1 + 4 = 0x05, and 0xF5 for the flash. Its rates byte 0x12 holds light in
        // the high half and the accelerometer in the low half, where item 3 becomes 2. Light runs
        // the other way: item 1 gives 1 and item 2 gives 0.
        Assert.Equal((enable, rates, toFlash), (record[4], record[5], record[30]));
        // The bytes alone only show what the app meant to send; this waits until the simulated
        // device has really begun to log.
        app.RunUntil(() => app.Simulator.Peripheral<SimulatedTesk>(Address).IsLogging);
    }

    [Fact]
    public void TheStripAndTheLogButtonFollowTheChoiceOfSensors()
    {
        using var app = OpenOnFreshTesk();
        Choose(app, 0, 0, 0, 0);
        Assert.Equal((Constants.StartLogging, false, Constants.Messages.FirstSensor), (Caption(app), LogButton(app).Interactable, Strip(app)));
        // The flash of a fresh device is empty, so there is nothing to download yet.
        Assert.False(app.Log.downloadButton!.Interactable);

        // Item 5 of the accelerometer list is the experimental rate. It brings a warning but
        // leaves the button usable, unlike an empty choice.
        Choose(app, 0, 0, 5, 0);
        Assert.Equal((true, Constants.Messages.ExperimentalFeature), (LogButton(app).Interactable, Strip(app)));
        Assert.Equal(Constants.WarningTextOrange, app.Context.Scene.Find(LogScreen.WarningStripName)!.GetComponentInChildren<Text>()!.Color);

        // Going down to item 4, an ordinary rate, has to take the warning away again, not merely
        // avoid raising it.
        Choose(app, 0, 0, 4, 0);
        Assert.Equal(string.Empty, Strip(app));
    }

    /// <summary>Any one sensor is enough to log; none, or the experimental rate, says so on an orange strip.</summary>
    [Theory]
    [InlineData(0, 0, 0, 0, false, Constants.Messages.FirstSensor)]
    [InlineData(1, 0, 0, 0, true, "")]
    [InlineData(0, 1, 0, 0, true, "")]
    [InlineData(0, 0, 1, 0, true, "")]
    [InlineData(0, 0, 0, 1, true, "")]
    [InlineData(0, 0, 5, 0, true, Constants.Messages.ExperimentalFeature)]
    public void OneSensorIsEnoughToLogAndWarningsAreOrange(int temperature, int magnetometer, int accelerometer, int light, bool usable, string strip)
    {
        using var app = OpenOnFreshTesk();
        Choose(app, temperature, magnetometer, accelerometer, light);
        Assert.Equal((usable, strip), (LogButton(app).Interactable, Strip(app)));
        // Rows that expect no text have a hidden strip, so there are no colours to compare.
        if (strip.Length == 0)
            return;
        var panel = app.Context.Scene.Find(LogScreen.WarningStripName)!;
        Assert.Equal((Constants.WarningBackgroundOrange, Constants.WarningTextOrange), (panel.GetComponent<Image>()!.Color, panel.GetComponentInChildren<Text>()!.Color));
    }

    [Fact]
    public void LoggingIsSaidOnAGreenStrip()
    {
        using var app = OpenOnFreshTesk();
        Choose(app, 1, 0, 0, 0);
        app.Log.OnLogButtonClick(null);
        Confirm(app.Log.mStartLogWarningPanel);
        // Both conditions are awaited together because the app's logging flag and the strip's text
        // need not change in the same frame.
        app.RunUntil(() => app.Tesk.IsLogging && Strip(app) == Constants.Messages.LoggingInProgress);
        var panel = app.Context.Scene.Find(LogScreen.WarningStripName)!;
        Assert.Equal((Constants.WarningBackgroundGreen, Constants.WarningTextGreen), (panel.GetComponent<Image>()!.Color, panel.GetComponentInChildren<Text>()!.Color));
        Assert.Equal(Constants.StopLogging, Caption(app));
    }

    [Theory]
    [InlineData(false, false, 0, 0)]
    [InlineData(true, false, 1, 0)]
    [InlineData(false, true, 0, 1)]
    public void TheTemperatureAndFieldListsShowWhetherTheDeviceLogsThem(bool temperature, bool magnetometer, int temperatureItem, int magnetometerItem)
    {
        using var app = OpenOnFreshTesk();
        // The screen is closed before the flags are changed because the lists take their values
        // from the device's state when the screen is shown. Changing the flags under an open
        // screen would not test that.
        app.Log.Close();
        (app.Tesk.IsTemperatureLogEnabled, app.Tesk.IsMagnetoMeterLogEnabled) = (temperature, magnetometer);
        app.Log.OnShowLogScreen();
        Assert.Equal((temperatureItem, magnetometerItem), (app.Log.TemperatureSelection!.Value, app.Log.MagnetometerSelection!.Value));
    }

    [Fact]
    public void LogThenDownloadGivesTheReportOfTheFlashThenEraseEmptiesIt()
    {
        using var app = OpenOnFreshTesk();
        // This is the simulated hardware, while app.Tesk is the app's picture of it. The waits
        // below name both, since the app learns of a change only after the device has made it.
        var device = app.Simulator.Peripheral<SimulatedTesk>(Address);
        Choose(app, temperature: 1, magnetometer: 1, accelerometer: 1, light: 2);
        LogButton(app).Press();
        Confirm(app.Log.mStartLogWarningPanel);
        app.RunUntil(() => device.IsLogging && app.Tesk.IsLogging);
        app.Frames(1);
        Assert.Equal((Constants.StopLogging, Constants.Messages.LoggingInProgress), (Caption(app), Strip(app)));
        // While the device logs, neither the download nor a change of rates may be started from
        // the screen.
        Assert.False(app.Log.downloadButton!.Interactable);
        Assert.False(app.Log.AccelerometerSelection!.Interactable);

        // Three seconds of logging give the flash enough records for the later checks, which want
        // more than 20 frames of progress and more than 100 report lines.
        app.Run(TimeSpan.FromSeconds(3));
        LogButton(app).Press();
        Confirm(app.Log.mStopLogWarningPanel);
        app.RunUntil(() => !device.IsLogging && !app.Tesk.IsLogging);
        app.Frames(1);
        // Once stopped, the same button offers to erase: the recorded log has to go before a new
        // one can start.
        Assert.Equal((Constants.EraseMemory, Constants.Messages.EraseFirst), (Caption(app), Strip(app)));
        Assert.True(app.Log.downloadButton.Interactable);

        app.Find<Button>(LogScreen.DownloadButtonName).Press();
        Confirm(app.Log.mDownloadConfirmationPanel);
        // The flag is already set by the confirmation, before a frame has run.
        Assert.True(app.Log.IsDownloadInAction);
        var progress = new List<float>();
        // The trace keeps growing over the life of the app, so the number of stops is compared
        // with this earlier count.
        var stopsBefore = app.Trace.Count(l => l == "Bulk data transfer stop requested");
        while (app.Mailed.Count == 0)
        {
            app.Frames(1);
            // Progress is sampled only in frames where the bar is up; the mail, not the bar, ends
            // the loop.
            if (app.Log.IsProgressBarShown)
            {
                progress.Add(app.Log.Progress);
                // The bar says how far it has come, in whole percent, and 100 only once every packet came.
                Assert.Matches(@"^Downloading the log… (\d|[1-9]\d|100) %$", app.Log.mProgressCaption!.Content);
                var transfer = app.Tesk.LogFileTransfer;
                // Reads as an implication: if the caption says 100 %, the last packet must have
                // come. Packets are numbered from 0, so with 10 packets the caption may reach 100
                // % only at number 9.
                Assert.True(!app.Log.mProgressCaption.Content.EndsWith(" 100 %", StringComparison.Ordinal) || transfer.CurrentPacketNumber == transfer.NumberOfPackets - 1,
                    $"100 % at packet {transfer.CurrentPacketNumber} of {transfer.NumberOfPackets}");
            }
            // Stops a stuck transfer from looping on: 3600 samples are one minute at 60 frames a
            // second.
            Assert.True(progress.Count < 60 * 60, "the download ends");
        }
        Assert.True(progress.Count > 20, $"{progress.Count} frames of progress");
        Assert.Contains(progress, p => p > 0 && p < 100);
        // Zip pairs a sample with the one after it. Equal neighbours are allowed, since a frame
        // may pass without a new packet.
        Assert.True(progress.Zip(progress.Skip(1)).All(p => p.First <= p.Second), "the bar only grows");
        // The raw progress value may run past 100, up to 140 here, while the caption checked above
        // stops at 100 %.
        Assert.InRange(progress[^1], 100f, 140f);
        Assert.False(app.Log.IsDownloadInAction);
        Assert.False(app.Context.Scene.Find("ProgressbarPanel")!.ActiveSelf);
        Assert.False(app.Context.Scene.Find(LogScreen.ProgressTrackName)!.ActiveSelf);
        // The next download starts from an empty bar; the device was told the transfer is over.
        Assert.Equal((0f, "Downloading the log… 0 %"), (app.Log.mProgressValueImage!.FillAmount, app.Log.mProgressCaption!.Content));
        Assert.Equal(stopsBefore + 1, app.Trace.Count(l => l == "Bulk data transfer stop requested"));

        var csv = Assert.Single(app.Mailed);
        // The report takes the name of the downloaded log: [..^4] cuts off ".bin" and ".csv"
        // replaces it. Assert.Single also proves that one download left one log file.
        Assert.Equal(Path.Combine(app.DataFolder, Assert.Single(app.Files("TESK_Log_TESK-3A41_*.bin"))[..^4] + ".csv"), csv);
        Assert.Equal(Constants.Messages.CsvReady, app.Toast);
        var lines = File.ReadAllLines(csv);
        Assert.Equal("Connected TESK Firmware Version: 1.8.0", lines[3]);
        Assert.Equal("Measurement Type,Unix TimeStamp (ms),Data / x_axis,y_axis,z_axis", lines[17]);
        // The TESK has all four sensors on: the report names a rate for each.
        Assert.All(lines[5..16].Where(l => l.Contains("Sampling Rate", StringComparison.Ordinal)), l => Assert.DoesNotContain("disabled", l));
        // Assert.All passes on an empty sequence, so this count is what proves that the four rate
        // lines exist.
        Assert.Equal(4, lines[5..16].Count(l => l.Contains("Sampling Rate", StringComparison.Ordinal)));
        var expected = FlashReport.DataLines(device.Flash);
        Assert.True(expected.Count > 100, $"{expected.Count} lines");
        // The measurements start after 18 heading lines, the last being the column names, and stop
        // before the five closing lines. The expected lines come from the simulated device's
        // flash, so a lost, doubled or reordered record fails here.
        Assert.Equal(expected, lines[18..^5]);
        Assert.Equal(FileDownloadStatus.Idle, app.Tesk.LogFileTransfer.Status);

        LogButton(app).Press();
        Confirm(app.Log.mEraseLogWarningPanel);
        // The device's flash empties first and the app has to read the free memory again, so both
        // are awaited before the caption may return to its starting text.
        app.RunUntil(() => device.Flash.IsEmpty && app.Tesk.AvailableMemory == Constants.MemoryCardEmpty);
        app.Frames(1);
        Assert.Equal(Constants.StartLogging, Caption(app));
    }

    [Fact]
    public void WhileLoggingIsBeingSetUpStartLoggingLooksDisabledAndSaysWhy()
    {
        using var app = OpenOnFreshTesk();
        Choose(app, temperature: 1, magnetometer: 0, accelerometer: 0, light: 0);
        // The configuration's write is lost on the way: the set-up stays under way.
        app.Simulator.NeverComplete(SimulatedTesk.SteConfiguration);
        // The lost write was arranged before this press; arranged later, the configuration could
        // already have gone through and the button would not stay disabled.
        LogButton(app).Press();
        Confirm(app.Log.mStartLogWarningPanel);
        app.Frames(2);

        Assert.Equal(Constants.StartLogging, Caption(app));
        Assert.False(LogButton(app).Interactable);
        // Unlike Press, this goes through the harness by the button's name, as a user's click
        // would. On the disabled button it leads to the explanation in the toast, and the
        // confirmation panel stays hidden.
        app.Harness.Click(LogScreen.LogButtonName);
        Assert.Equal("The TESK's configuration is still being read or written; try again in a moment.", app.Toast);
        Assert.False(app.Log.mStartLogWarningPanel!.ActiveSelf);
        // Said once a click, however many frames the screen was up.
        Assert.Equal(1, LogButton(app).OnDisabledClick.ListenerCount);
    }

    [Fact]
    public void ADownloadThatCannotBeWrittenFailsWithTheReasonAndIsSavedOnceThereIsRoom()
    {
        using var app = OpenOnFreshTesk();
        var device = app.Simulator.Peripheral<SimulatedTesk>(Address);
        Choose(app, temperature: 1, magnetometer: 1, accelerometer: 1, light: 2);
        LogButton(app).Press();
        Confirm(app.Log.mStartLogWarningPanel);
        app.RunUntil(() => device.IsLogging && app.Tesk.IsLogging);
        app.Run(TimeSpan.FromSeconds(3));
        LogButton(app).Press();
        Confirm(app.Log.mStopLogWarningPanel);
        app.RunUntil(() => !device.IsLogging && !app.Tesk.IsLogging);
        // The disk is filled only after logging has stopped, so that saving the download is the
        // step that fails. Being declared after the app, it is also disposed before it.
        using var disk = new SmallDisk(app.DataFolder, kilobytes: 1024);
        disk.Fill();

        app.Find<Button>(LogScreen.DownloadButtonName).Press();
        Confirm(app.Log.mDownloadConfirmationPanel);
        app.RunUntil(() => !app.Log.IsDownloadInAction, seconds: 60);

        Assert.Equal(FileDownloadStatus.Idle, app.Tesk.LogFileTransfer.Status);
        // A failed save must not leave a partial log behind, since a later mailing could take it
        // for a complete one.
        Assert.Empty(app.Files("TESK_Log_*"));
        var path = app.Tesk.LogFileTransfer.Unsaved!.Path;
        // The reason in brackets is the system's own text for a full disk, as Unix-like systems
        // word it. Only the start and the end of the message are checked, so the wording between
        // them is free.
        Assert.StartsWith("The downloaded log cannot be saved (No space left on device : '" + path + ".", app.Toast);
        Assert.EndsWith("). It is kept until the app ends: press \"Download log\" again to save it to " + path, app.Toast);
        Assert.Empty(app.Mailed);

        // Still no room: pressed again, it says so again and keeps the log.
        ToastMessage.ShowToast("-", 1);
        // The toast was overwritten just before, so finding the message again proves that this
        // press produced it. With an unsaved log in memory the press tries the save at once,
        // without another transfer.
        app.Find<Button>(LogScreen.DownloadButtonName).Press();
        Assert.StartsWith("The downloaded log cannot be saved (No space left on device", app.Toast);
        Assert.Equal(path, app.Tesk.LogFileTransfer.Unsaved!.Path);
        Assert.Empty(app.Mailed);

        disk.Free();
        app.Find<Button>(LogScreen.DownloadButtonName).Press();
        app.RunUntil(() => app.Mailed.Count == 1, seconds: 30);

        // No confirmation was asked for, because this press saved the kept log and did not start a
        // download.
        Assert.False(app.Log.mDownloadConfirmationPanel!.ActiveSelf);
        Assert.Null(app.Tesk.LogFileTransfer.Unsaved);
        // The name is the one announced when the save first failed, so the user finds the log
        // where the toast said it would be.
        Assert.Equal(Path.GetFileName(path), Assert.Single(app.Files("TESK_Log_*.bin")));
        Assert.Equal(FlashReport.DataLines(device.Flash), File.ReadAllLines(Path.ChangeExtension(path, ".csv"))[18..^5]);
    }

    [Fact]
    public void AnErrorStatusFromTheDeviceEndsTheDownload()
    {
        using var app = OpenOnFreshTesk();
        var device = app.Simulator.Peripheral<SimulatedTesk>(Address);
        // A transfer asked of a running experiment fails on the device.
        app.Handler.StartStreamingOnly();
        app.RunUntil(() => device.IsRunning && app.State == State.Notifying);
        // The write goes to the simulated device directly, past the app, to put the device in its
        // failed state before the app begins a download.
        app.Simulator.WriteCharacteristic(Address, SimulatedTesk.BulkService, SimulatedTesk.BulkControl, [1], 1);
        Assert.Equal(TransferStatus.Error, device.TransferStatus);
        // The app's start (sent again once the experiment stopped) is lost, so the device stays failed.
        app.Simulator.NeverComplete(SimulatedTesk.BulkControl, 2);
        var stopsBefore = app.Trace.Count(l => l == "Bulk data transfer stop requested");

        // The device's memory reads empty, so the button is off; its handler still is what runs.
        app.Log.OnDownloadButtonClick();
        Confirm(app.Log.mDownloadConfirmationPanel);
        // One second is far below the idle limit of about 83 seconds, so a download that merely
        // timed out would fail this test.
        app.RunUntil(() => !app.Log.IsDownloadInAction, seconds: 1);

        Assert.Equal(Constants.Messages.ErrorWhileDownloading, app.Toast);
        Assert.Equal(FileDownloadStatus.Idle, app.Tesk.LogFileTransfer.Status);
        // Even after an error the device is told once that the transfer is over.
        Assert.Equal(stopsBefore + 1, app.Trace.Count(l => l == "Bulk data transfer stop requested"));
        Assert.False(app.Log.IsProgressBarShown);
        Assert.False(app.Context.Scene.Find("ProgressbarPanel")!.ActiveSelf);
    }

    /// <summary>Opened again, the lists show what the device logs: off, or the rate it logs at.</summary>
    [Theory]
    [InlineData(false, AccelerometerOdr.A1600Hz, false, LightSensorOdr.L800Ms, 0, 0)]
    [InlineData(true, AccelerometerOdr.A400Hz, true, LightSensorOdr.L800Ms, 1, 1)]
    [InlineData(true, AccelerometerOdr.A3200Hz, true, LightSensorOdr.L100Ms, 4, 2)]
    public void TheListsShowTheDevicesLogging(bool accelerometer, AccelerometerOdr accelerometerRate, bool light, LightSensorOdr lightRate, int accelerometerItem, int lightItem)
    {
        using var app = OpenOnFreshTesk();
        // The device's state is set while the screen is closed, since showing the screen is what
        // fills the lists.
        app.Log.Close();
        var tesk = app.Tesk;
        (tesk.IsAcceleroMeterLogEnabled, tesk.OutputDataRate.AcceleroMeterDataRate) = (accelerometer, accelerometerRate);
        (tesk.IsLightLogEnabled, tesk.OutputDataRate.LightSensorDataRate) = (light, lightRate);
        app.Log.OnShowLogScreen();
        // The enabled flag outranks the rate: the first row has 1600 Hz set but logging off, and
        // expects item 0. With logging on, 400 Hz is item 1 and 3200 Hz item 4; for light, 800 ms
        // is item 1 and 100 ms item 2.
        Assert.Equal((accelerometerItem, lightItem), (app.Log.AccelerometerSelection!.Value, app.Log.LightSelection!.Value));
    }

    [Fact]
    public void ALinkLostMidDownloadClosesTheScreenAndEndsTheDownload()
    {
        using var app = OpenOnFreshTesk();
        // Losing the control write holds the download at its start, so the link can be dropped
        // while it is surely under way.
        app.Simulator.NeverComplete(SimulatedTesk.BulkControl);
        app.Log.OnDownloadButtonClick();
        Confirm(app.Log.mDownloadConfirmationPanel);
        // Thirty frames are well short of the idle limit, so the download is ended by the lost
        // link and not by waiting.
        app.Frames(30);
        Assert.True(app.Log.IsDownloadInAction && app.Log.IsProgressBarShown);

        app.Simulator.DropLink(Address, TimeSpan.FromSeconds(1));
        app.RunUntil(() => app.State == State.ShowInitialScreen);
        app.Frames(2);
        Assert.False(app.Log.IsEnabled);
        Assert.False(app.Log.IsDownloadInAction);
        Assert.False(app.Log.IsProgressBarShown);
        Assert.False(app.Context.Scene.Find("ProgressbarPanel")!.ActiveSelf);
        Assert.Empty(app.Files("TESK_Log_*"));
    }

    [Fact]
    public void ADeviceThatSendsNothingEndsTheDownloadAfterTheIdleLimit()
    {
        using var app = OpenOnFreshTesk();
        app.Simulator.NeverComplete(SimulatedTesk.BulkControl);

        app.Log.OnDownloadButtonClick();
        Confirm(app.Log.mDownloadConfirmationPanel);
        // 5001 frames without a packet, about 83 s at 60 frames a second, are still waited out.
        app.Frames(5001);
        Assert.True(app.Log.IsDownloadInAction);

        // The limit is exact: frame 5002 is the first to find more than 5000 idle frames behind it
        // plus one, and the trace names 5001. Changing the limit means changing the frame counts
        // and this text together.
        app.Frames(1);
        Assert.False(app.Log.IsDownloadInAction);
        Assert.False(app.Context.Scene.Find("ProgressbarPanel")!.ActiveSelf);
        Assert.Contains("Download ended: no packet for 5001 frames", app.Trace);
        Assert.Empty(app.Files("TESK_Log_*"));
    }

    [Fact]
    public async Task AFullFlashIsConvertedOffTheFrameLoopAndMailedBetweenFrames()
    {
        using var app = OpenOnFreshTesk();
        // The name follows the pattern of downloaded logs and the file lies in the app's data
        // folder, so mailing finds it without a download.
        var log = FullFlashLog(app.DataFolder, "TESK_Log_TESK-3A41_20260101_115900_UTC.bin");

        app.Log.SendMail();
        // The match is not exact because the running task may be of a type derived from Task.
        var conversion = Assert.IsType<Task>(app.Log.PendingConversion, exactMatch: false);
        Assert.Empty(app.Mailed);
        // Asked again before the report is back: it says so, and the report goes out once.
        app.Log.SendMail();
        Assert.Equal("The CSV report is still being built; it is mailed as soon as it is ready.", app.Toast);
        // Awaiting ends only the conversion. The mail goes out on the frame loop, which is why a
        // frame has to run before the mailbox is checked.
        await conversion.WaitAsync(TimeSpan.FromMinutes(1));
        app.Frames(1);

        // A single entry also proves that the second request did not queue a second mail.
        Assert.Equal([log[..^4] + ".csv"], app.Mailed);
        Assert.Equal(Constants.Messages.CsvReady, app.Toast);
        // No download came: nothing is said under the bar.
        Assert.Equal(string.Empty, app.Find<Text>(LogScreen.DownloadStatusName).Content);
        Assert.Equal("-----------------------------End of report-----------------------------------", File.ReadLines(app.Mailed[0]).Last());
    }

    [Fact]
    public async Task TheLoggedTeskDownloadsAtOnceAndSaysHowManyRecordsCameBeforeTheirReportIsMailed()
    {
        using var app = new DataScreensApp(Instant);
        var device = app.Simulator.Peripheral<SimulatedTesk>(SimulatedWorld.TeskLoggedAddress);
        app.ConnectAndWait(device.Address, State.ReadyForNotifications);
        app.OpenLog();
        app.Frames(5);
        // This device already holds a log when it connects, so the button offers to erase and the
        // download is available at once.
        Assert.Equal(Constants.EraseMemory, Caption(app));
        var download = app.Find<Button>(LogScreen.DownloadButtonName);
        Assert.True(download.Interactable);

        download.Press();
        Confirm(app.Log.mDownloadConfirmationPanel);
        // The log is large enough for its report to be built off the frame loop.
        app.RunUntil(() => !app.Log.IsDownloadInAction, seconds: 60);
        // The number of records is not known until the report has been built, so at this point the
        // text is still without it.
        Assert.Equal("Download complete", app.Find<Text>(LogScreen.DownloadStatusName).Content);
        await Assert.IsType<Task>(app.Log.PendingConversion, exactMatch: false).WaitAsync(TimeSpan.FromMinutes(1));
        app.Frames(1);

        // Its earlier measurement: the magnetic field, light and temperature, one report line each.
        var records = device.Flash.Records;
        // The types are the same bits as in the enable mask; 1, the accelerometer, is absent from
        // this log.
        Assert.Equal(new byte[] { 2, 4, 8 }, records.Select(r => r.SensorType).Distinct().Order());
        var said = $"Download complete: {records.Count} records";
        Assert.Equal(said, app.Find<Text>(LogScreen.DownloadStatusName).Content);
        Assert.Contains(said, app.Trace);
        // IndexOf gives -1 for a missing line, which would pass this comparison; the Contains
        // check just above rules that out.
        Assert.True(app.Trace.ToList().IndexOf(said) < app.Trace.ToList().FindIndex(l => l.StartsWith("Mail: ", StringComparison.Ordinal)), "counted before the mail");
        var report = Assert.Single(app.Mailed);
        Assert.Equal(FlashReport.DataLines(device.Flash), File.ReadAllLines(report)[18..^5]);

        // The report of a log that came otherwise, mailed later, leaves what the download said.
        var later = FullFlashLog(app.DataFolder, "TESK_Log_TESK-5E90_29991231_235900_UTC.bin");
        // The write time is moved an hour past the report's so that this log is the newest in the
        // folder and is the one that gets mailed.
        File.SetLastWriteTimeUtc(later, File.GetLastWriteTimeUtc(report).AddHours(1));
        app.Log.SendMail();
        await Assert.IsType<Task>(app.Log.PendingConversion, exactMatch: false).WaitAsync(TimeSpan.FromMinutes(1));
        app.Frames(1);
        // The order matters: the first report stays in front, and the second request added only
        // the newer log's report.
        Assert.Equal([report, later[..^4] + ".csv"], app.Mailed);
        Assert.Equal(said, app.Find<Text>(LogScreen.DownloadStatusName).Content);
    }

    /// <summary>A log file of a full flash: temperature records, then the trailer, in 16-byte lines.</summary>
    internal static string FullFlashLog(string folder, string name)
    {
        var flash = new TeskFlashLog();
        flash.BeginSession(new FlashLogHeader(1_767_268_800, 0, 100, 0, 1, 0xF8));
        // The loop has no body because TryAppend does the work: it stores a record and gives false
        // once the flash has no room, while the time goes up by 100 from record to record.
        for (var t = 0; flash.TryAppend(new TemperatureFlashRecord(t, 2944)); t += 100)
        {
        }
        // The session is closed after the last record so that the trailer ends up at the end of
        // the log.
        flash.EndSession();
        // The first and last packets are left out, as are the four leading bytes of the others.
        // The rest becomes dash-led hexadecimal text: the bytes 10 and 255 give "-0A-FF". A
        // 16-byte line is thus 48 characters long.
        var lines = flash.ToPackets()[1..^1].Select(p => "-" + string.Join("-", p[4..].Select(b => b.ToString("X2")))).ToList();
        var path = Path.Combine(folder, name);
        File.WriteAllText(path, string.Join("\n", lines) + "\n");
        // The tests need a log so large that its report is built off the frame loop; a smaller
        // file could be converted at once and leave no pending task to await.
        Assert.True(new FileInfo(path).Length > 2_000_000);
        return path;
    }
}
