/*
 * Exercises the log screen through the handlers and buttons a person would use, on an app joined
 * to a simulated TESK. OpenOnFreshTesk gives each test an open screen; the test then acts or sets
 * the device model directly, runs frames so that the screen takes the change in, and reads
 * buttons, strip, bar, toast or trace. The frame between a change and its check matters, because
 * the screen derives its look from the model as frames pass. NeverComplete keeps the simulated
 * device from answering, so that values a test has set are not overwritten. Requests to the device
 * are counted by their trace lines, compared with a count taken beforehand.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;
using State = TeskSensorApp.Model.BluetoothLeDeviceState;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The log screen's controls against a simulated TESK: its confirmations, the log button's
/// look in each state of the device, the download's bar, the mail of the report and the ends of a
/// download. Where the device would take long to get there, the model is set as its answers would set it.</summary>
public class LogScreenControlsTests
{
    private const string Address = SimulatedWorld.TeskNewAddress;
    /// <summary>
    /// The trace line written when a transfer is asked to stop. Tests count exact matches, so a
    /// change to the app's wording must be made here too.
    /// </summary>
    private const string StopRequested = "Bulk data transfer stop requested";
    private static readonly Color32 Danger = new(176, 32, 40);
    /// <summary>
    /// These are the names of scene objects. Several checks compare the whole list, so that a wrong
    /// panel being open fails as well as the right one being closed.
    /// </summary>
    private static readonly string[] Confirmations = ["StartLogWarningPanel", "StopLogWarningPanel", "EraseLogWarningPanel", "DownloadConfirmationPanel"];

    /// <summary>
    /// Returns with the TESK ready and the log screen open; the caller disposes the app. The five
    /// frames after OpenLog let the screen settle before a test touches it.
    /// </summary>
    private static DataScreensApp OpenOnFreshTesk()
    {
        var app = new DataScreensApp(new SimulationOptions { AirLatency = TimeSpan.Zero });
        app.ConnectAndWait(Address, State.ReadyForNotifications);
        app.OpenLog();
        app.Frames(5);
        Assert.True(app.Log.IsEnabled);
        return app;
    }

    /// <summary>
    /// Finds inactive objects too, which the checks for hidden panels rely on.
    /// </summary>
    private static SceneObject Part(DataScreensApp app, string name) => app.Context.Scene.Find(name)!;

    private static bool Active(DataScreensApp app, string name) => Part(app, name).ActiveSelf;

    private static Button LogButton(DataScreensApp app) => app.Find<Button>(LogScreen.LogButtonName);

    /// <summary>Logs the temperature, then stops, both through the log button and its confirmations.</summary>
    private static void LogThenStopThroughTheButton(DataScreensApp app)
    {
        // Something has to be chosen first; here it is the temperature alone.
        Choose(app, 1, 0, 0, 0);
        // The click merely opens the confirmation. Logging is requested by the OK handler that
        // follows, and the same pair of steps is used for stopping.
        app.Log.OnLogButtonClick(null);
        app.Log.OnStartLogWarningOkClick();
        app.RunUntil(() => app.Tesk.IsLogging);
        // Without this frame the button would still be in its start role, and the next click would
        // not lead to the stop confirmation.
        app.Frames(1);
        app.Log.OnLogButtonClick(null);
        app.Log.OnStopLogWarningOkClick();
        app.RunUntil(() => !app.Tesk.IsLogging);
    }

    /// <summary>
    /// The numbers are positions in each selection list, with 0 leaving the sensor off. The frame
    /// at the end lets the button and the strip react to the picks.
    /// </summary>
    private static void Choose(DataScreensApp app, int temperature, int magnetometer, int accelerometer, int light)
    {
        app.Log.TemperatureSelection!.Pick(temperature);
        app.Log.MagnetometerSelection!.Pick(magnetometer);
        app.Log.AccelerometerSelection!.Pick(accelerometer);
        app.Log.LightSelection!.Pick(light);
        app.Frames(1);
    }

    /// <summary>What the log card shows: the log button (caption, usable, face, the default of Enter),
    /// the download button and the lists usable, the strip's text, background and icon.</summary>
    private sealed record Card(string Caption, bool Usable, Color32 Face, bool IsDefault, bool Download, bool Lists, string Strip, Color32 StripBackground, Sprite? Icon);

    private static Card Read(DataScreensApp app)
    {
        var button = LogButton(app);
        var strip = Part(app, LogScreen.WarningStripName);
        // A hidden strip is read as empty text, default colour and no icon. What it last showed
        // may still be in its objects and would otherwise spoil the comparison of whole cards.
        var shown = strip.ActiveSelf;
        return new Card(button.SceneObject.GetComponentInChildren<Text>()!.Content, button.Interactable, button.TargetGraphic!.Color, button.IsDefault,
            app.Log.downloadButton!.Interactable, app.Log.AccelerometerSelection!.Interactable,
            shown ? strip.GetComponentInChildren<Text>()!.Content : "", shown ? strip.GetComponent<Image>()!.Color : default,
            shown ? strip.Find("Icon")!.GetComponentInChildren<Image>(includeInactive: true)!.Sprite : null);
    }

    /// <summary>How each confirmation is reached from a fresh TESK.</summary>
    private static void Reach(DataScreensApp app, string panel)
    {
        // The log button has one click handler and three meanings, so the panel that opens depends
        // on the state set up here: a sensor chosen, a device that is logging, or data in the
        // memory.
        switch (panel)
        {
            case "StartLogWarningPanel":
                Choose(app, 1, 0, 0, 0);
                app.Log.OnLogButtonClick(null);
                break;
            case "StopLogWarningPanel":
                app.Tesk.IsLogging = true;
                app.Frames(1);
                app.Log.OnLogButtonClick(null);
                break;
            case "EraseLogWarningPanel":
                // Less than the empty figure means that data is stored. With logging off, that
                // turns the log button into the erase button.
                app.Tesk.AvailableMemory = Constants.MemoryCardEmpty - 4096;
                app.Frames(1);
                app.Log.OnLogButtonClick(null);
                break;
            // The download confirmation has its own button and needs no preparation. Any unknown
            // name would also end up here.
            default:
                app.Log.OnDownloadButtonClick();
                break;
        }
    }

    public static TheoryData<string, string> ConfirmationButtons()
    {
        // Four panels with two buttons each give eight cases.
        var data = new TheoryData<string, string>();
        foreach (var panel in Confirmations)
            foreach (var button in (string[])["OkButton", "CancelButton"])
                data.Add(panel, button);
        return data;
    }

    [Theory]
    [MemberData(nameof(ConfirmationButtons))]
    public void Each_confirmation_comes_over_the_dimmed_card_and_goes_with_either_button(string panel, string button)
    {
        using var app = OpenOnFreshTesk();
        // The device answers nothing to what the buttons ask, so only the card changes.
        app.Simulator.NeverComplete(SimulatedTesk.BulkControl, 5);
        Reach(app, panel);
        // Compares a row of flags, true at the asked panel and false at the others, so it also
        // fails if two panels are open at once.
        Assert.Equal(Confirmations.Select(p => p == panel), Confirmations.Select(p => Active(app, p)));
        Assert.True(Active(app, "BackgroundPanel"), "the card is dimmed");

        Part(app, panel).Find(button)!.GetComponent<Button>()!.Press();

        Assert.All(Confirmations, p => Assert.False(Active(app, p), p));
        Assert.False(Active(app, "BackgroundPanel"), "the card is still dimmed");
    }

    [Fact]
    public void The_log_button_and_the_strip_follow_the_device_from_start_to_erase_and_back()
    {
        using var app = OpenOnFreshTesk();
        var warning = app.Log.WarningIcon;
        var info = app.Log.InfoIcon;
        // Both icons must exist and differ; otherwise the icon comparisons further down would pass
        // with the wrong one.
        Assert.True(warning is not null && info is not null && !ReferenceEquals(warning, info));

        Choose(app, 1, 0, 0, 0);
        // The face colour of this first reading is the reference for the later cards. It cannot be
        // checked against itself, so the next line at least rules out the danger colour.
        var start = Read(app);
        Assert.NotEqual(Danger, start.Face);
        Assert.Equal(new Card(Constants.StartLogging, true, start.Face, true, false, true, "", default, null), start);

        // Picking position 5 of the accelerometer list brings up the notice about an experimental
        // feature. Everything else on the card stays as it was.
        Choose(app, 0, 0, 5, 0);
        Assert.Equal(start with { Strip = Constants.Messages.ExperimentalFeature, StripBackground = Constants.WarningBackgroundOrange, Icon = warning }, Read(app));

        // While logging, the button turns to stopping, and both the lists and the download are
        // locked. The progress notice replaces the experimental one although the accelerometer
        // choice still stands.
        app.Tesk.IsLogging = true;
        app.Frames(1);
        Assert.Equal(new Card(Constants.StopLogging, true, start.Face, true, false, false, Constants.Messages.LoggingInProgress, Constants.WarningBackgroundGreen, info), Read(app));

        // Stopped with a log in the memory: erasing is drawn as the dangerous action it is, and Enter does not press it.
        app.Tesk.IsLogging = false;
        app.Tesk.AvailableMemory = Constants.MemoryCardEmpty - 4096;
        app.Frames(1);
        Assert.Equal(new Card(Constants.EraseMemory, true, Danger, false, true, false, Constants.Messages.EraseFirst, Constants.WarningBackgroundOrange, warning), Read(app));

        // An empty memory brings the start button back. The strip shows the experimental notice
        // again because the accelerometer choice has survived the whole cycle.
        app.Tesk.AvailableMemory = Constants.MemoryCardEmpty;
        app.Frames(1);
        Assert.Equal(start with { Strip = Constants.Messages.ExperimentalFeature, StripBackground = Constants.WarningBackgroundOrange, Icon = warning }, Read(app));
    }

    /// <summary>
    /// The screen remembers that the person stopped a log, and this outweighs the memory figure:
    /// the button offers to erase even though the model says the memory is empty. Confirming the
    /// erase clears that memory of the stop.
    /// </summary>
    [Fact]
    public void Logging_the_person_stopped_offers_erase_until_the_memory_is_erased()
    {
        using var app = OpenOnFreshTesk();
        LogThenStopThroughTheButton(app);
        app.Frames(1);

        // The memory has not been read again yet: still empty as far as the app knows.
        app.Tesk.AvailableMemory = Constants.MemoryCardEmpty;
        app.Frames(1);
        Assert.Equal(Constants.EraseMemory, Read(app).Caption);

        app.Log.OnLogButtonClick(null);
        app.Log.OnEraseWarningButtonOkClick();
        // Set again so that the figure is surely the empty one when the caption is read; the
        // button then depends on the confirmed erase alone.
        app.Tesk.AvailableMemory = Constants.MemoryCardEmpty;
        app.Frames(1);
        Assert.Equal(Constants.StartLogging, Read(app).Caption);
    }

    [Fact]
    public void The_screen_opens_only_for_a_ready_tesk_and_reads_its_configuration_again()
    {
        // Must match the trace line exactly, its odd spacing included. A mismatch would make both
        // counts zero and fail the last assertion.
        const string ConfigRead = "Requesting characteristic read of :IsReadingSteConfigParameters";
        using (var app = new DataScreensApp())
        {
            app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
            // Calls the handler itself, so the refusal has to come from the screen and not from a
            // hidden menu entry.
            app.Log.OnShowLogScreen();
            app.Frames(1);
            Assert.False(app.Log.IsEnabled, "the log screen opened for a MORV");
        }

        using var tesk = OpenOnFreshTesk();
        tesk.Log.Close();
        tesk.Frames(1);
        // The model is set back to a state before readiness while the simulated link stays up, so
        // the state is the one reason to refuse.
        tesk.Tesk.BluetoothState = State.Connected;
        tesk.Log.OnShowLogScreen();
        Assert.False(tesk.Log.IsEnabled, "the log screen opened for a TESK still connecting");
        tesk.Tesk.BluetoothState = State.ReadyForNotifications;

        // Opening the screen earlier has already caused reads, so the check is for exactly one
        // more.
        var reads = tesk.Trace.Count(l => l == ConfigRead);
        tesk.Log.OnShowLogScreen();
        Assert.True(tesk.Log.IsEnabled);
        Assert.Equal(reads + 1, tesk.Trace.Count(l => l == ConfigRead));
    }

    [Theory]
    [InlineData(false, "The device's memory holds no log yet: start logging first, and download once it is stopped.")]
    [InlineData(true, "The device is logging: stop the logging to download its log.")]
    public void A_click_on_the_greyed_download_button_says_why(bool logging, string message)
    {
        using var app = OpenOnFreshTesk();
        app.Tesk.IsLogging = logging;
        app.Frames(1);
        Assert.False(app.Log.downloadButton!.Interactable);

        // Further frames give a handler that was attached anew in each frame the chance to pile
        // up. The listener count of one below would then fail.
        app.Frames(5);
        app.Harness.Click(LogScreen.DownloadButtonName);

        Assert.Equal(message, app.Toast);
        // Said once a click, however many frames the screen was up.
        Assert.Equal(1, app.Log.downloadButton.OnDisabledClick.ListenerCount);
        // The click explains itself by a toast and must not open any confirmation.
        Assert.Equal(Confirmations.Select(_ => false), Confirmations.Select(p => Active(app, p)));
    }

    /// <summary>(Report or none, newer than the log) to what is mailed and said.</summary>
    [Theory]
    [InlineData(false, false, 0, false, Constants.Messages.NoCsvForLog)]
    [InlineData(false, true, 1, true, Constants.Messages.NoBinaryLogs)]
    [InlineData(true, true, 1, true, Constants.Messages.CsvReady)]
    [InlineData(true, true, 0, true, Constants.Messages.CsvReady)]
    public void Mail_sends_a_report_at_least_as_new_as_the_log_as_it_is(bool log, bool report, int reportMinutesLater, bool mailed, string toast)
    {
        using var app = OpenOnFreshTesk();
        var name = Path.Combine(app.DataFolder, "TESK_Log_TESK-3A41_20260101_115900_UTC");
        var written = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        if (log)
        {
            // This text cannot be converted. A mailed CSV that still reads "the report" therefore
            // shows that no conversion was attempted.
            File.WriteAllText(name + ".bin", "not a log");
            File.SetLastWriteTimeUtc(name + ".bin", written);
        }
        if (report)
        {
            File.WriteAllText(name + ".csv", "the report");
            // With 0 minutes both files have the same time, and the report still counts as new
            // enough. The rule is "not older", not "newer".
            File.SetLastWriteTimeUtc(name + ".csv", written.AddMinutes(reportMinutesLater));
        }

        // A report without a log is mailed as well, with a toast that tells the user no log was
        // found. With neither file, nothing is sent.
        app.Log.SendMail();
        app.Frames(1);

        Assert.Equal(mailed ? [name + ".csv"] : [], app.Mailed);
        Assert.Equal(toast, app.Toast);
        if (report)
            Assert.Equal("the report", File.ReadAllText(name + ".csv"));
    }

    /// <summary>A log of at most 64 KiB is converted in the frame; a larger one off the frame loop.</summary>
    [Theory]
    [InlineData(65_535, true)]
    [InlineData(65_536, true)]
    [InlineData(65_537, false)]
    public async Task A_log_of_at_most_64_KiB_is_converted_in_the_frame(int bytes, bool inFrame)
    {
        using var app = OpenOnFreshTesk();
        // Not a log the converter reads: its reason is said, and nothing is mailed.
        File.WriteAllText(Path.Combine(app.DataFolder, "TESK_Log_TESK-3A41_20260101_115900_UTC.bin"), new string('x', bytes));
        // Puts a known marker in the toast, so the check below can tell a newly given reason from
        // no message at all.
        ToastMessage.ShowToast("-", 1);

        app.Log.SendMail();
        // No pending conversion after the call means that the work was done within it. The limit
        // is inclusive: 65,536 bytes, which is 64 times 1024, are still converted at once, and one
        // byte more is not.
        Assert.Equal(inFrame, app.Log.PendingConversion is null);
        if (!inFrame)
            await app.Log.PendingConversion!.WaitAsync(TimeSpan.FromMinutes(1));
        // The outcome of a conversion in the background is taken up by the frame loop, so a frame
        // must run before the toast is read.
        app.Frames(1);

        Assert.Empty(app.Mailed);
        Assert.False(app.Toast is "-" or "" or Constants.Messages.CsvReady, app.Toast);
        Assert.Empty(app.Files("*.csv"));
        // A failed conversion must also clear the status text, or the screen would seem busy for
        // good.
        Assert.Equal(string.Empty, app.Harness.TextOf(LogScreen.DownloadStatusName));
    }

    [Fact]
    public async Task A_second_mail_while_the_report_is_built_waits_for_it()
    {
        using var app = OpenOnFreshTesk();
        // A full log is large enough to be converted off the frame loop, so the first conversion
        // is still pending when the second mail is asked for.
        LogScreenTests.FullFlashLog(app.DataFolder, "TESK_Log_TESK-3A41_20260101_115900_UTC.bin");

        app.Log.SendMail();
        var conversion = app.Log.PendingConversion!;
        app.Log.SendMail();
        // The same task object shows that the second request neither started another conversion
        // nor replaced the first.
        Assert.Same(conversion, app.Log.PendingConversion);
        Assert.Contains("A log is still being converted; mail it when the report is ready", app.Trace);
        await conversion.WaitAsync(TimeSpan.FromMinutes(1));
        app.Frames(2);

        // The refused request is not queued: one report goes out, not two.
        Assert.Single(app.Mailed);
    }

    [Fact]
    public void A_download_followed_behind_a_closed_screen_ends_with_the_link()
    {
        using var app = OpenOnFreshTesk();
        // The bulk control never answers, so the download can neither finish nor fail and stays in
        // action until the link drops.
        app.Simulator.NeverComplete(SimulatedTesk.BulkControl);
        app.Log.OnDownloadButtonClick();
        app.Log.StartDownloadOfLogData();
        app.Frames(10);
        // Closing the screen hides the download without ending it, so the lost link has to be
        // handled while the screen is closed.
        app.Log.Close();
        app.Frames(10);
        Assert.True(app.Log.IsDownloadInAction, "a download is followed with the screen closed");

        app.Simulator.DropLink(Address, TimeSpan.FromSeconds(30));
        app.RunUntil(() => app.State == State.ShowInitialScreen);
        app.Frames(2);

        // Nothing is downloaded any more: quitting does not ask to stop a download.
        Assert.False(app.Log.IsDownloadInAction);
        Assert.False(app.Log.IsProgressBarShown);
        Assert.False(Active(app, "ProgressbarPanel"));
    }

    [Fact]
    public void A_lost_link_takes_the_open_confirmation_and_the_dimming_with_the_screen()
    {
        using var app = OpenOnFreshTesk();
        Reach(app, "StartLogWarningPanel");
        Assert.True(Active(app, "StartLogWarningPanel"));

        app.Simulator.DropLink(Address, TimeSpan.FromSeconds(30));
        // The person answers nothing here. Losing the link has to close the screen, and the screen
        // has to take its open panel and the dimming along.
        app.RunUntil(() => app.State == State.ShowInitialScreen);
        app.Frames(2);

        Assert.False(app.Log.IsEnabled);
        Assert.All(Confirmations, p => Assert.False(Active(app, p), p));
        Assert.False(Active(app, "BackgroundPanel"));
    }

    /// <summary>What the transfer reports moves the bar only while a download is followed, and only by packets it announced.</summary>
    [Theory]
    [InlineData(false, 10, 5)]
    [InlineData(true, 0, 0)]
    public void The_bar_moves_only_for_a_followed_download_of_announced_packets(bool downloading, int packets, int current)
    {
        using var app = OpenOnFreshTesk();
        app.Simulator.NeverComplete(SimulatedTesk.BulkControl);
        // The first case reports 5 of 10 packets with no download followed, and the bar must
        // ignore it. The second follows a download that has announced 0 packets, where a share
        // cannot be computed and the progress has to stay at 0.
        if (downloading)
        {
            app.Log.OnDownloadButtonClick();
            app.Log.StartDownloadOfLogData();
            app.Frames(2);
        }

        var transfer = app.Tesk.LogFileTransfer;
        (transfer.Status, transfer.NumberOfPackets, transfer.CurrentPacketNumber) = (FileDownloadStatus.Ongoing, packets, current);
        app.Frames(1);

        Assert.Equal(0f, app.Log.Progress);
        // The bar is visible whenever a download is followed, even while there is no progress to
        // show.
        Assert.Equal(downloading, app.Log.IsProgressBarShown);
        Assert.Equal(downloading, Active(app, "ProgressbarPanel"));
    }

    /// <summary>A transfer the device reports as failed is stopped once, whether the person confirms the download or not.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_failed_transfer_is_stopped_once_confirmed_or_not(bool confirm)
    {
        using var app = OpenOnFreshTesk();
        var device = app.Simulator.Peripheral<SimulatedTesk>(Address);
        app.Handler.StartStreamingOnly();
        // The device must really be running before the write below, since that is what makes it
        // refuse the transfer.
        app.RunUntil(() => device.IsRunning && app.State == State.Notifying);
        app.Simulator.WriteCharacteristic(Address, SimulatedTesk.BulkService, SimulatedTesk.BulkControl, [1], 1);
        // Checks the premise: the write during streaming left the device reporting an error before
        // the screen has asked for anything.
        Assert.Equal(TransferStatus.Error, device.TransferStatus);
        app.Simulator.NeverComplete(SimulatedTesk.BulkControl, 2);
        // Taken after the setup, so that stop requests made until now do not count.
        var stopsBefore = app.Trace.Count(l => l == StopRequested);

        app.Log.OnDownloadButtonClick();
        Part(app, "DownloadConfirmationPanel").Find(confirm ? "OkButton" : "CancelButton")!.GetComponent<Button>()!.Press();
        // Long enough for many frames, so a screen that asked again at each sight of the error
        // would be caught by the exact count below.
        app.Run(TimeSpan.FromSeconds(1.5));

        Assert.False(app.Log.IsDownloadInAction);
        Assert.Equal(stopsBefore + 1, app.Trace.Count(l => l == StopRequested));
    }
    /// <summary>The record as read from the device and the sensors it has on, the four lists' choice,
    /// and the record written: byte 4 enables sensors (temperature 8, magnetometer 2, light 4,
    /// accelerometer 1), byte 30 sends their raw values to the flash, byte 5 holds the rates.</summary>
    [Theory]
    [InlineData(0x00, 0xF0, false, 1, 1, 3, 1, 0x0F, 0xFF, 0x12)]
    [InlineData(0x0F, 0xFF, true, 1, 0, 0, 0, 0x08, 0xF8, 0x00)]
    [InlineData(0x0F, 0xFF, true, 0, 1, 1, 2, 0x07, 0xF7, 0x00)]
    [InlineData(0x0F, 0xF0, true, 0, 0, 5, 1, 0x05, 0xF5, 0x14)]
    public void Logging_edits_the_record_the_device_holds(int enableBefore, int flashBefore, bool sensorsOn,
        int temperature, int magnetometer, int accelerometer, int light, int enable, int toFlash, int rates)
    {
        using var app = OpenOnFreshTesk();
        var tesk = app.Tesk;
        // The screen edits this very array in place, which is why the assertion at the end can
        // read the result from the same reference.
        var record = tesk.SteConfigDatatoWrite!;
        (record[4], record[30]) = ((byte)enableBefore, (byte)flashBefore);
        // Sets what the device is said to have on, so the cases show sensors being switched off as
        // well as on.
        tesk.IsTemperatureSelected = tesk.IsMagnetoMeterSelected = tesk.IsAcceleroMeterSelected = tesk.IsLightSelected = sensorsOn;
        Choose(app, temperature, magnetometer, accelerometer, light);
        app.Simulator.NeverComplete(SimulatedTesk.BulkControl);

        app.Log.OnLogButtonClick(null);
        app.Log.OnStartLogWarningOkClick();

        // In the second case the record starts with all four sensors on and temperature alone is
        // chosen: byte 4 goes from 0x0F to 0x08 and byte 30 from 0xFF to 0xF8, its upper half
        // kept. In byte 5 the accelerometer's position less one is the lower digit, so position 3
        // with light at 1 gives 0x12 and position 5 gives 0x14. Light at 2 leaves the upper digit
        // 0.
        Assert.Equal((enable, toFlash, rates), (record[4], record[30], record[5]));
    }

    [Fact]
    public void Logging_without_the_devices_record_writes_nothing()
    {
        using var app = OpenOnFreshTesk();
        Choose(app, 1, 0, 0, 0);
        // Null stands for a configuration that is in transit. There is no record to edit, and
        // building one from nothing would overwrite settings of the device.
        app.Tesk.SteConfigDatatoWrite = null;
        // Matches by the start of the line, so writes of any value to the TESK are counted.
        var sent = app.Trace.Count(l => l.StartsWith("Setting TESK device characteristic value", StringComparison.Ordinal));

        app.Log.OnLogButtonClick(null);
        app.Log.OnStartLogWarningOkClick();

        Assert.Contains("No STE configuration to edit: the device's configuration is being read or written", app.Trace);
        Assert.Equal("The TESK's configuration is still being read or written; try again in a moment.", ToastMessage.MessageToShow);
        Assert.Equal(sent, app.Trace.Count(l => l.StartsWith("Setting TESK device characteristic value", StringComparison.Ordinal)));
        // The confirmation closes even though nothing was written; the toast tells the person to
        // try again.
        Assert.False(Active(app, "StartLogWarningPanel"));
    }

    /// <summary>A device with an empty memory sends the whole log in the announced packets (the bar's
    /// 100); one with data in it sends more than announced (the bar's 140, shown as full at 100).</summary>
    [Theory]
    [InlineData(true, 25f, 100f)]
    [InlineData(false, 35f, 140f)]
    public void The_bar_counts_the_announced_packets(bool memoryEmpty, float afterOne, float afterAll)
    {
        using var app = OpenOnFreshTesk();
        app.Simulator.NeverComplete(SimulatedTesk.BulkControl);
        // Set before the download starts, as it decides how the progress figure is scaled.
        app.Tesk.AvailableMemory = memoryEmpty ? Constants.MemoryCardEmpty : Constants.MemoryCardEmpty - 4096;
        app.Log.OnDownloadButtonClick();
        app.Log.StartDownloadOfLogData();
        app.Frames(2);
        var transfer = app.Tesk.LogFileTransfer;

        (transfer.Status, transfer.NumberOfPackets, transfer.CurrentPacketNumber) = (FileDownloadStatus.Ongoing, 4, 1);
        app.Frames(1);
        // One of four packets is 25 percent. With data in the memory the figure is 1.4 times as
        // large, so the same packet gives 35 and the fourth gives 140.
        Assert.Equal(afterOne, app.Log.Progress, 1e-4f);
        Assert.Contains($"Download progress: packet 1 of 4, bar {afterOne:0}", app.Trace);

        transfer.CurrentPacketNumber = 4;
        app.Frames(1);
        Assert.Equal(afterAll, app.Log.Progress, 1e-4f);
        // The progress figure may pass 100, but the image is never filled beyond 1.
        Assert.Equal(1f, app.Log.mProgressValueImage!.FillAmount);
    }

    /// <summary>The bar and its words show the share of the announced packets that came (packets
    /// count from 0), in whole percent rounded down, full once the last one came, whatever the memory held.</summary>
    [Theory]
    [InlineData(true, 4, 0, 0.25f, "25")]
    [InlineData(true, 3, 0, 1 / 3f, "33")]
    [InlineData(true, 8, 6, 0.875f, "87")]
    [InlineData(false, 4, 1, 0.5f, "50")]
    [InlineData(true, 4, 3, 1f, "100")]
    [InlineData(false, 4, 7, 1f, "100")]
    public void The_bar_shows_the_share_of_the_announced_packets_that_came(bool memoryEmpty, int packets, int current, float fill, string percent)
    {
        using var app = OpenOnFreshTesk();
        app.Simulator.NeverComplete(SimulatedTesk.BulkControl);
        app.Tesk.AvailableMemory = memoryEmpty ? Constants.MemoryCardEmpty : Constants.MemoryCardEmpty - 4096;
        app.Log.OnDownloadButtonClick();
        app.Log.StartDownloadOfLogData();
        app.Frames(2);

        var transfer = app.Tesk.LogFileTransfer;
        (transfer.Status, transfer.NumberOfPackets, transfer.CurrentPacketNumber) = (FileDownloadStatus.Ongoing, packets, current);
        app.Frames(1);

        // Packets are numbered from 0, so the share is the current number plus one over the
        // announced count: packet 6 of 8 gives 7/8, or 0.875, shown as 87. Packet 7 of 4 would
        // give 2 and is held at 1. The memory plays no part here, unlike in the progress figure.
        Assert.Equal(fill, app.Log.mProgressValueImage!.FillAmount, 1e-5f);
        Assert.Equal($"Downloading the log… {percent} %", app.Harness.TextOf("ProgressCaption"));
    }

    /// <summary>The words of the bar and under it, for any figure the download gives them.</summary>
    [Theory]
    [InlineData(-3f, "Downloading the log… 0 %")]
    [InlineData(0.9f, "Downloading the log… 0 %")]
    [InlineData(99.99f, "Downloading the log… 99 %")]
    [InlineData(140f, "Downloading the log… 100 %")]
    public void The_bars_words_say_whole_percent_between_0_and_100(float percent, string text) =>
        Assert.Equal(text, LogController.ProgressText(percent));

    /// <summary>
    /// The singular is for exactly one record; zero takes the plural.
    /// </summary>
    [Theory]
    [InlineData(0, "Download complete: 0 records")]
    [InlineData(1, "Download complete: 1 record")]
    [InlineData(2, "Download complete: 2 records")]
    public void A_finished_download_says_how_many_records_came(long records, string text) =>
        Assert.Equal(text, LogController.DownloadCompleteText(records));

    [Fact]
    public void Cancel_on_the_bar_stops_the_transfer_and_hides_the_bar()
    {
        using var app = OpenOnFreshTesk();
        app.Simulator.NeverComplete(SimulatedTesk.BulkControl, 2);
        app.Log.OnDownloadButtonClick();
        app.Log.StartDownloadOfLogData();
        app.Frames(5);
        Assert.True(Active(app, "ProgressbarPanel"));
        // Counted once the download is running, so the difference below is due to the cancel
        // button.
        var stops = app.Trace.Count(l => l == StopRequested);

        Part(app, "ProgressbarPanel").Find("CancelDownloadButton")!.GetComponent<Button>()!.Press();
        app.Frames(1);

        Assert.Equal(stops + 1, app.Trace.Count(l => l == StopRequested));
        Assert.False(app.Log.IsDownloadInAction);
        Assert.False(Active(app, "ProgressbarPanel") || Active(app, LogScreen.ProgressTrackName), "the bar is still shown");
        // The figure is reset as well as hidden, so the next download does not begin with the old
        // bar.
        Assert.Equal(0f, app.Log.Progress);
    }

    [Fact]
    public void A_lost_link_forgets_that_the_person_stopped_logging()
    {
        using var app = OpenOnFreshTesk();
        // Leaves the screen remembering that the person stopped logging, the state in which it
        // offers to erase even with an empty memory.
        LogThenStopThroughTheButton(app);

        app.Simulator.DropLink(Address, TimeSpan.FromSeconds(1));
        app.RunUntil(() => app.State == State.ShowInitialScreen);
        // The same device is joined again in the same app, so anything the screen failed to forget
        // would still be there.
        app.ConnectAndWait(Address, State.ReadyForNotifications);
        app.OpenLog();
        app.Frames(5);
        // Erased meanwhile, as far as the app knows: logging can start again.
        app.Tesk.AvailableMemory = Constants.MemoryCardEmpty;
        app.Frames(1);

        // With the memory figure empty, the start caption can appear only if the remembered stop
        // was dropped along with the link.
        Assert.Equal(Constants.StartLogging, Read(app).Caption);
    }
}
