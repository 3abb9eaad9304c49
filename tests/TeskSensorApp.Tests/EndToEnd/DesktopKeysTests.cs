using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The keyboard of the desktop window on the whole app: Escape closes what is on top and
/// never quits, Enter presses the main button, Tab walks the controls, Ctrl+Q and the window's
/// close button quit, asking first while work would be lost.</summary>
public sealed class DesktopKeysTests
{
    private static AppHarness Started(string? root = null)
    {
        var app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated }, root, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        return app;
    }

    private static AppHarness ConnectedToMorv()
    {
        var app = Started();
        app.ConnectTo(SimulatedWorld.MorvAddress);
        return app;
    }

    private static string Path(Selectable control)
    {
        var path = control.SceneObject.Name;
        for (var up = control.SceneObject.Parent; up is not null; up = up.Parent)
            path = up.Name + "/" + path;
        return path;
    }

    private static bool QuitRequested(AppHarness app) => app.Context.Platform.QuitRequested;

    private static void PressChord(AppHarness app, params Key[] keys)
    {
        foreach (var key in keys)
            app.Context.Input.FeedKeyDown(key);
        foreach (var key in keys)
            app.Context.Input.FeedKeyUp(key);
        app.Frames();
    }

    /// <summary>How a person opens each dialog that has a close control, on a connected MORV.</summary>
    public static TheoryData<string> DialogsWithACloseControl() =>
    [
        SceneNames.Panels.Settings,
        SceneNames.Panels.Help,
        SceneNames.Panels.Imprint,
        SceneNames.Panels.Disconnect,
        SceneNames.Panels.DeviceRename,
        SceneNames.Panels.SetPelm3DModel,
        SceneNames.Panels.Calibrate,
    ];

    private static void Open(AppHarness app, string panel)
    {
        switch (panel)
        {
            case SceneNames.Panels.Settings:
                app.Ui.ShowSettingsView();
                break;
            case SceneNames.Panels.Help:
                app.Ui.ShowHelp();
                break;
            case SceneNames.Panels.Imprint:
                app.Ui.ShowImpressum();
                break;
            case SceneNames.Panels.Disconnect:
                app.Ui.ShowDisconnectView();
                break;
            case SceneNames.Panels.DeviceRename:
                app.Get<DeviceRenameController>(panel).OnShowRenameDialog();
                break;
            case SceneNames.Panels.SetPelm3DModel:
                app.Ui.ShowSetPelm3ModelDialog();
                break;
            case SceneNames.Panels.Calibrate:
                app.Press(SceneNames.Board.ThermometerGauge);
                break;
        }
        app.Frames();
    }

    [Theory]
    [MemberData(nameof(DialogsWithACloseControl))]
    public void EscapeClosesTheDialogOnTopAndKeepsTheAppRunning(string panel)
    {
        using var app = ConnectedToMorv();
        Open(app, panel);
        var dialog = app.Get<IPelmLayoutChild>(panel);
        Assert.True(dialog.IsEnabled, $"{panel} is open");
        Assert.Same(dialog, app.Ui.TopmostDialog);

        app.PressKey(Key.Escape);
        app.Frames();
        Assert.False(dialog.IsEnabled, $"{panel} is closed");
        Assert.False(QuitRequested(app));
        Assert.True(State(app) is BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying, "the link stays");
    }

    private static BluetoothLeDeviceState State(AppHarness app) => app.State;

    [Fact]
    public void EscapeWithNothingOpenAndOnTheTermsDoesNothing()
    {
        using (var app = ConnectedToMorv())
        {
            Assert.Null(app.Ui.TopmostDialog is { IsEnabled: true } ? app.Ui.TopmostDialog : null);
            app.PressKey(Key.Escape);
            app.Frames();
            Assert.False(QuitRequested(app));
            Assert.True(State(app) is BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying);
        }

        using var first = new AppHarness();
        first.Frames(2);
        Assert.True(first.IsShown(SceneNames.Eula.AcceptButton));
        first.PressKey(Key.Escape);
        first.Frames();
        Assert.True(first.IsShown(SceneNames.Eula.AcceptButton), "the terms stay: they have no close control");
        Assert.False(QuitRequested(first));
    }

    [Fact]
    public void EscapeClosesTheDeviceListBackToTheConnectCard()
    {
        using var app = Started();
        app.SearchUntilListed(SimulatedWorld.MorvAddress);
        Assert.True(app.IsShown(SceneNames.Panels.DeviceList));
        Assert.Matches(@"^Scanning \.\.\. \d+ devices? found$", app.TextOf(SceneNames.DeviceList.ScanStatusText));

        app.PressKey(Key.Escape);
        app.Frames(3);
        Assert.False(app.IsShown(SceneNames.Panels.DeviceList));
        Assert.True(app.IsShown(SceneNames.Panels.Connect));
        Assert.Equal(BluetoothLeDeviceState.ShowInitialScreen, app.State);
        Assert.False(QuitRequested(app));

        // A new search lists the devices afresh.
        var entry = app.SearchUntilListed(SimulatedWorld.MorvAddress);
        Assert.True(entry.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void EscapeFoldsAnOpenListBeforeItClosesItsDialog()
    {
        using var app = ConnectedToMorv();
        Open(app, SceneNames.Panels.Settings);
        var list = app.Find(SceneNames.Panels.Settings).GetComponentsInChildren<Dropdown>().First(d => d.IsInteractable() && DrawList.IsShown(d.SceneObject));
        list.Show();
        app.Frames();
        Assert.Same(list, app.Context.EventSystem.ExpandedDropdown);

        app.PressKey(Key.Escape);
        app.Frames();
        Assert.Null(app.Context.EventSystem.ExpandedDropdown);
        Assert.True(app.Get<IPelmLayoutChild>(SceneNames.Panels.Settings).IsEnabled);
    }

    [Fact]
    public void TheRenameFieldStartsFromTheNameFocusedAndEnterRenames()
    {
        using var app = ConnectedToMorv();
        var device = app.Simulator.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress);
        Open(app, SceneNames.Panels.DeviceRename);
        var field = app.Get<InputField>(SceneNames.Rename.NameField);
        Assert.Equal("MORV-51C8", field.Text);
        Assert.True(field.IsFocused);

        app.Context.Input.FeedText("\b\b\b\bDesk");
        app.Frames();
        Assert.Equal("MORV-Desk", field.Text);
        app.PressKey(Key.Enter);
        app.Frames();
        Assert.False(app.Get<IPelmLayoutChild>(SceneNames.Panels.DeviceRename).IsEnabled);

        app.RunUntil(() => app.State == BluetoothLeDeviceState.ShowInitialScreen, what: "the link to end with the restart");
        app.Frames(2);
        Assert.Equal("MORV-Desk", device.Name);
        Assert.Equal(DeviceRenameController.RenamedMessage("MORV-Desk"), ToastMessage.MessageToShow);
        Assert.Equal("Renamed to MORV-Desk; connect again", ToastMessage.MessageToShow);
        var entry = app.SearchUntilListed(SimulatedWorld.MorvAddress);
        Assert.Equal("MORV-Desk", entry.Find("DeviceNameText")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void TabWalksTheControlsOfTheDialogOnTopBothWaysRoundTheEnd()
    {
        using var app = ConnectedToMorv();
        Open(app, SceneNames.Panels.Disconnect);
        var card = app.Find(SceneNames.Panels.Disconnect);
        var close = card.Find(SceneNames.Dialog.CloseButton)!.GetComponent<Button>()!;
        var stay = card.Find(DisconnectScreen.CancelButtonName)!.GetComponent<Button>()!;
        var disconnect = card.Find(DisconnectScreen.DisconnectButtonName)!.GetComponent<Button>()!;
        var events = app.Context.EventSystem;

        var forwards = new List<Selectable?>();
        for (var i = 0; i < 4; i++)
        {
            app.PressKey(Key.Tab);
            forwards.Add(events.Focused);
        }
        Assert.Equal(new[] { close, stay, disconnect, close }.Select(Path), forwards.Select(s => Path(s!)));
        Assert.True(events.FocusVisible);

        PressChord(app, Key.LeftShift, Key.Tab);
        Assert.Same(disconnect, events.Focused);
        // Space presses the focused button.
        PressChord(app, Key.LeftShift, Key.Tab);
        Assert.Same(stay, events.Focused);
        app.PressKey(Key.Space);
        app.Frames();
        Assert.False(app.Get<IPelmLayoutChild>(SceneNames.Panels.Disconnect).IsEnabled);
        Assert.True(State(app) is BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying);

        // A pointer press hides the ring.
        app.ClickAt(new System.Numerics.Vector2(640, 360));
        Assert.False(events.FocusVisible);
    }

    [Fact]
    public void TabLeavesTheRenameFieldForTheDialogsButtons()
    {
        using var app = ConnectedToMorv();
        Open(app, SceneNames.Panels.Settings);
        app.Click(SceneNames.Settings.RenameButton);
        app.Frames();
        var field = app.Get<InputField>(SceneNames.Rename.NameField);
        Assert.Same(field, app.Context.EventSystem.Focused);
        app.PressKey(Key.Tab);
        Assert.Equal("CancelButton", app.Context.EventSystem.Focused?.SceneObject.Name);
        Assert.False(field.IsFocused);
        Assert.True(app.Context.EventSystem.FocusVisible);
    }

    [Fact]
    public void EnterPressesTheMainButtonOfTheDialogOnTop()
    {
        using var app = ConnectedToMorv();
        Open(app, SceneNames.Panels.Disconnect);
        app.PressKey(Key.Enter);
        app.RunUntil(() => app.State == BluetoothLeDeviceState.ShowInitialScreen, what: "the disconnection");
        Assert.False(QuitRequested(app));
    }

    [Fact]
    public void CtrlQAndTheWindowsCloseButtonQuitAtOnceWhileNothingRuns()
    {
        using (var app = ConnectedToMorv())
        {
            PressChord(app, Key.LeftControl, Key.Q);
            Assert.True(QuitRequested(app));
        }
        using var idle = Started();
        idle.Context.Platform.RequestQuit();
        Assert.True(QuitRequested(idle));
        // Q alone is no quit.
        using var typing = Started();
        typing.PressKey(Key.Q);
        Assert.False(QuitRequested(typing));
    }

    [Fact]
    public void QuittingWhileRecordingAsksFirstAndTheQuitStepSavesTheRecording()
    {
        using var app = ConnectedToMorv();
        app.Run(TimeSpan.FromSeconds(1));
        var recorder = app.Get<LiveRecordController>(SceneNames.Panels.LiveRecord);
        app.Press(RecordButtons.RecordButtonName);
        app.Run(TimeSpan.FromSeconds(1));
        Assert.True(recorder.IsRecording);

        PressChord(app, Key.LeftControl, Key.Q);
        Assert.False(QuitRequested(app));
        Assert.True(app.IsShown(SceneNames.Panels.Quit));
        Assert.Equal(QuitController.Question, app.TextOf(SceneNames.Quit.Question));
        Assert.Equal("Quit and stop the recording?", app.TextOf(SceneNames.Quit.Question));

        // Escape keeps running, as "Keep running" does.
        app.PressKey(Key.Escape);
        app.Frames();
        Assert.False(app.IsShown(SceneNames.Panels.Quit));
        Assert.True(recorder.IsRecording);
        Assert.False(QuitRequested(app));

        // The window's close button asks the same; Enter answers Quit.
        app.Context.Platform.RequestQuit();
        app.Frames();
        Assert.True(app.IsShown(SceneNames.Panels.Quit));
        app.PressKey(Key.Enter);
        Assert.True(QuitRequested(app));
        // The host ends its loop and runs the app's quit step, as after any quit.
        app.App.Quit();
        Assert.False(recorder.IsRecording);
        Assert.Single(Directory.GetFiles(app.Context.Paths.PersistentDataPath, "MORV_Rec_*.xml"));
    }

    /// <summary>The quit question says which work a quit would stop, for each kind of work.</summary>
    [Theory]
    [InlineData("recording", "A live recording is running; quitting saves what it has recorded so far.")]
    [InlineData("download", "The device log is being downloaded; quitting loses the download.")]
    [InlineData("set-up", "Logging is being set up on the device; quitting may leave it half set up.")]
    public void TheQuitQuestionNamesTheWorkAQuitWouldStop(string work, string detail)
    {
        using var app = new DataScreensApp();
        if (work == "recording")
        {
            app.ConnectAndWait(SimulatedWorld.MorvAddress, BluetoothLeDeviceState.Notifying);
            app.Harness.Press(RecordButtons.RecordButtonName);
            app.RunUntil(() => app.Recorder.IsRecording);
        }
        else
        {
            app.ConnectAndWait(SimulatedWorld.TeskNewAddress, BluetoothLeDeviceState.ReadyForNotifications);
            app.OpenLog();
            app.Frames(5);
            if (work == "download")
            {
                // The transfer's start is never confirmed: the download stays under way.
                app.Simulator.NeverComplete(SimulatedTesk.BulkControl);
                app.Log.OnDownloadButtonClick();
                app.Log.mDownloadConfirmationPanel!.Find("OkButton")!.GetComponent<Button>()!.Press();
                app.RunUntil(() => app.Log.IsDownloadInAction);
            }
            else
            {
                // The configuration's write is never confirmed: the set-up stays under way.
                app.Log.TemperatureSelection!.Pick(1);
                app.Frames(1);
                app.Simulator.NeverComplete(SimulatedTesk.SteConfiguration);
                app.Log.OnLogButtonClick(null);
                app.Log.OnStartLogWarningOkClick();
                app.RunUntil(() => app.Handler.IsUpdatingLogging);
            }
        }

        app.Context.Platform.RequestQuit();
        app.Frames(1);

        Assert.False(QuitRequested(app.Harness));
        Assert.True(app.Harness.IsShown(SceneNames.Panels.Quit));
        Assert.Equal(detail, app.Harness.TextOf(SceneNames.Quit.Detail));
    }

    [Fact]
    public void TheStreamSwitchStartsAndStopsStreamingAndIsDisabledWithoutADevice()
    {
        using var app = Started();
        var streamSwitch = app.Get<Button>("StreamButton");
        Assert.False(streamSwitch.Interactable);

        app.ConnectTo(SimulatedWorld.MorvAddress);
        var pelm = Assert.IsType<Pelm>(app.Device);
        app.RunUntil(() => pelm.IsStreaming, what: "the MORV streaming");
        Assert.True(streamSwitch.Interactable);
        app.Click("StreamButton");
        app.RunUntil(() => !pelm.IsStreaming, what: "the stream to stop");
        app.Run(TimeSpan.FromSeconds(1));
        app.Click("StreamButton");
        app.RunUntil(() => pelm.IsStreaming, what: "the stream to start again");
    }
}
