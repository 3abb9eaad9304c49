/*
 * Opens one named screen of the app, shows a toast about a saved file over it and checks that
 * neither the toast's text box nor its Open folder button overlaps anything the user needs there.
 * OpenAsync brings the app to the screen through Streaming, Show, Record, Chart, OpenLog or
 * Download and checks that it got there. ScreenParts then reads the scene's draw list and returns
 * the controls and texts of the topmost window-wide layer. Everything is compared in window
 * pixels, so canvas rectangles go through Pixels first. The toast must come after the screen is
 * open and needs frames to be drawn before its boxes can be measured.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>A toast about a saved file, with the "Open folder" it offers, over every screen a toast
/// can come up on: neither box covers a control or a text of the screen the user is on (the topmost
/// dialog's layer, or the main window while none is shown).</summary>
public sealed class ToastPlaceTests
{
    /// <summary>Every screen, in the state that fills it most.</summary>
    public static TheoryData<string> Screens() =>
    [
        "terms", "help", "connect card", "device list", "wait", "main view MORV", "main view TESK", "recording",
        "chart MORV", "chart TESK", "settings MORV", "settings TESK", "calibration", "3D settings", "rename",
        "disconnect", "imprint", "log confirmation", "log during a download", "log after a download", "quit",
    ];

    /// <summary>
    /// A new screen needs its name in Screens and a case in OpenAsync; a name without a case throws
    /// there.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public async Task A_toast_and_its_Open_folder_cover_no_control_and_no_text_of_the_screen(string screen)
    {
        // The terms are left unaccepted only for their own screen, since elsewhere their dialog
        // would stand in the way.
        using var app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated }, acceptTerms: screen != "terms", skipIntroduction: true);
        app.Frames(2);
        await OpenAsync(app, screen);
        // The message carries the full path, so the size of the text box depends on where this
        // machine keeps the app's data. The test only needs the name and writes no such file.
        var saved = Path.Combine(app.Context.Paths.PersistentDataPath, "TESK_Log_TESK-5E90_20261226_045809_UTC.csv");
        ToastMessage.ShowToast(Constants.Messages.XmlLogSaved + saved, 60, saved);
        app.Frames(2);

        // The toast's text is the only GUI command expected, and its rectangle is in pixels
        // already. Open folder is a scene object in canvas units and has to be converted.
        var text = Assert.Single(app.Context.Gui.Commands).PixelRect;
        Assert.True(app.IsShown(ToastBox.OpenFolderButtonName), "Open folder is offered");
        var openFolder = Pixels(app, app.Find(ToastBox.OpenFolderButtonName).RectTransform.WorldRect);
        Assert.True(Overlap(text, openFolder) is null, $"the text box {text} and Open folder {openFolder} overlap");
        var parts = ScreenParts(app);
        // With no parts found the check below would pass without having compared anything.
        Assert.NotEmpty(parts);

        // A part counts as covered when either box touches it, and all of them are gathered first
        // so that a failure names the lot.
        var covered = parts.Where(p => Overlap(text, p.Pixels) is not null || Overlap(openFolder, p.Pixels) is not null)
            .Select(p => $"{p.Name} {p.Pixels}").ToList();
        Assert.True(covered.Count == 0, $"over {screen} the toast {text} and Open folder {openFolder} cover: {string.Join("; ", covered)}");
    }

    /// <summary>The controls (anything the pointer acts on, the chart's plot included) and the
    /// non-empty texts drawn in the topmost layer that spans the window (a dialog's backdrop or
    /// the main window), as window pixels clipped to their viewports; the toast's own parts aside.</summary>
    private static List<(string Name, Rect Pixels)> ScreenParts(AppHarness app)
    {
        var items = new List<DrawItem>();
        DrawList.Collect(app.Context.Scene, items);
        var window = new Rect(0, 0, RectTransform.ReferenceWidth, RectTransform.ReferenceHeight);
        // Searching from the end finds the layer drawn last, which is the open dialog's backdrop
        // if there is one and the main window otherwise. Only a root object with an image exactly
        // as large as the window qualifies, so a smaller panel is never taken for a layer.
        var layer = items.FindLastIndex(i => i.Object.Parent is null && i.View is null && i.Object.GetComponent<Image>() is not null && i.WorldRect == window);
        // The search gives -1 when nothing matches, and Skip(-1) would then quietly take every
        // item.
        Assert.True(layer >= 0, "a layer spans the window");
        // The toast is drawn above the layer as well, and its own button would otherwise be
        // reported as covered by itself.
        var toast = app.Find(ToastMessage.MessageBoxObjectName);
        var parts = new List<(string, Rect)>();
        foreach (var item in items.Skip(layer))
        {
            if (item.View is not null || IsWithin(item.Object, toast) || !IsPart(item.Object))
                continue;
            // Only the part inside the viewport counts: a row 100 high with 30 showing is measured
            // as 30. An item without a clip counts whole.
            var visible = item.Clip is { } clip ? item.WorldRect.Intersect(clip) : item.WorldRect;
            // A control scrolled fully out of its viewport leaves no area, so a toast can't cover
            // it.
            if (visible.Width > 0 && visible.Height > 0)
                parts.Add((PathOf(item.Object), Pixels(app, visible)));
        }
        return parts;
    }

    /// <summary>
    /// A disabled control or text doesn't count, nor does a text that is blank once its markup is
    /// gone. The chart is named separately because the pointer acts on its plot although it is no
    /// Selectable.
    /// </summary>
    private static bool IsPart(SceneObject node) =>
        node.GetComponent<Selectable>() is { Enabled: true } || node.GetComponent<ScrollView>() is { Enabled: true } || node.GetComponent<ChartController>() is not null
        || node.GetComponent<Text>() is { Enabled: true } text && !string.IsNullOrWhiteSpace(text.PlainText);

    /// <summary>
    /// Walks up the parents starting with the node itself, so the toast's own root counts as within
    /// the toast.
    /// </summary>
    private static bool IsWithin(SceneObject node, SceneObject ancestor)
    {
        for (SceneObject? up = node; up is not null; up = up.Parent)
            if (ReferenceEquals(up, ancestor))
                return true;
        return false;
    }

    /// <summary>
    /// Builds the name from the root down, such as "Panel/Row/Button", so that a failure message
    /// tells apart parts that share a name.
    /// </summary>
    private static string PathOf(SceneObject node) => node.Parent is { } parent ? PathOf(parent) + "/" + node.Name : node.Name;

    private static Rect Pixels(AppHarness app, Rect canvas) => app.Context.Screen.CanvasToPixels(canvas);

    /// <summary>
    /// Gives the common area, or null if there is none. Boxes that only touch don't overlap: 0 to
    /// 100 and 100 to 200 share a width of 0.
    /// </summary>
    private static Rect? Overlap(Rect a, Rect b)
    {
        var common = a.Intersect(b);
        return common.Width > 0 && common.Height > 0 ? common : null;
    }

    /// <summary>
    /// Leaves the app on the named screen, with the toast still to come. Only the finished download
    /// has to await anything; the other cases just run frames.
    /// </summary>
    private static async Task OpenAsync(AppHarness app, string screen)
    {
        switch (screen)
        {
            case "terms":
                Assert.True(app.IsShown(SceneNames.Eula.AcceptButton));
                return;
            case "help":
                app.Ui.ShowHelp();
                app.Frames(2);
                Assert.True(app.IsShown(SceneNames.Panels.Help));
                return;
            case "connect card":
                // The app starts on this card, so there is nothing to open.
                Assert.True(app.IsShown(SceneNames.Panels.Connect));
                return;
            case "device list":
                app.SearchUntilListed(SimulatedWorld.TeskLoggedAddress);
                return;
            case "wait":
                app.SearchUntilListed(SimulatedWorld.MorvAddress).GetComponent<Button>()!.Press();
                // Two frames are enough to show the wait dialog; running on until the device is
                // connected would lose it.
                app.Frames(2);
                Assert.True(app.IsShown(SceneNames.Panels.Wait));
                return;
            case "main view MORV":
                Streaming(app, SimulatedWorld.MorvAddress);
                return;
            case "main view TESK":
                Streaming(app, SimulatedWorld.TeskRunningAddress);
                return;
            case "recording":
                Streaming(app, SimulatedWorld.MorvAddress);
                Record(app);
                return;
            case "chart MORV":
                Chart(app, SimulatedWorld.MorvAddress, ["Temperature", "Humidity", "Pressure", "Light", "Noise", "Magnetometer", "Accelerometer", "Gyro"]);
                return;
            case "chart TESK":
                Chart(app, SimulatedWorld.TeskRunningAddress, ["Temperature", "Light", "Magnetometer", "Accelerometer"]);
                return;
            case "settings MORV":
                Streaming(app, SimulatedWorld.MorvAddress);
                Show(app, app.Ui.ShowSettingsView, SceneNames.Panels.Settings);
                return;
            case "settings TESK":
                Streaming(app, SimulatedWorld.TeskRunningAddress);
                Show(app, app.Ui.ShowSettingsView, SceneNames.Panels.Settings);
                return;
            case "calibration":
                Streaming(app, SimulatedWorld.MorvAddress);
                Show(app, () => app.Press(SceneNames.Board.ThermometerGauge), SceneNames.Panels.Calibrate);
                return;
            case "3D settings":
                Streaming(app, SimulatedWorld.MorvAddress);
                Show(app, app.Ui.ShowSetPelm3ModelDialog, SceneNames.Panels.SetPelm3DModel);
                return;
            case "rename":
                Streaming(app, SimulatedWorld.MorvAddress);
                Show(app, app.Get<DeviceRenameController>(SceneNames.Panels.DeviceRename).OnShowRenameDialog, SceneNames.Panels.DeviceRename);
                return;
            case "disconnect":
                Streaming(app, SimulatedWorld.MorvAddress);
                Show(app, app.Ui.ShowDisconnectView, SceneNames.Panels.Disconnect);
                return;
            case "imprint":
                Streaming(app, SimulatedWorld.MorvAddress);
                Show(app, app.Ui.ShowImpressum, SceneNames.Panels.Imprint);
                return;
            case "log confirmation":
                // Stops at the question, whereas Download goes on to press its OK button.
                OpenLog(app);
                app.Press(LogScreen.DownloadButtonName);
                app.Frames(2);
                Assert.True(app.IsShown("DownloadConfirmationPanel"));
                return;
            case "log during a download":
                Download(app);
                return;
            case "log after a download":
                var log = Download(app);
                app.RunUntil(() => !log.IsDownloadInAction, 120, "the download's end");
                // Its report is built off the frame loop, in the machine's time, not the app's.
                await Assert.IsType<Task>(log.PendingConversion, exactMatch: false).WaitAsync(TimeSpan.FromMinutes(1));
                // The finished report reaches the screen only when frames run again.
                app.Frames(2);
                Assert.StartsWith("Download complete: ", app.TextOf(LogScreen.DownloadStatusName), StringComparison.Ordinal);
                Assert.False(log.IsProgressBarShown);
                Assert.True(app.IsShown(LogScreen.WarningStripName));
                return;
            case "quit":
                Streaming(app, SimulatedWorld.MorvAddress);
                Record(app);
                app.Context.Platform.RequestQuit();
                app.Frames(2);
                Assert.True(app.IsShown(SceneNames.Panels.Quit));
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(screen), screen, "no such screen");
        }
    }

    /// <summary>
    /// The extra second lets values arrive, so that the view is filled before it is measured.
    /// </summary>
    private static void Streaming(AppHarness app, string address)
    {
        app.ConnectTo(address);
        app.RunUntil(() => app.Ui.IsDeviceStreaming(), 10, "the device streaming");
        app.Run(TimeSpan.FromSeconds(1));
    }

    /// <summary>
    /// Checks the panel by name after the action, so a dialog that fails to open can't let the test
    /// pass on the screen beneath it.
    /// </summary>
    private static void Show(AppHarness app, Action open, string panel)
    {
        open();
        app.Frames(2);
        Assert.True(app.IsShown(panel), $"{panel} is shown");
    }

    private static void Record(AppHarness app)
    {
        app.Press(RecordButtons.RecordButtonName);
        app.Run(TimeSpan.FromSeconds(2));
        // Checked after two seconds, so the recording has not merely begun but is still going.
        Assert.True(app.Get<LiveRecordController>(SceneNames.Panels.LiveRecord).IsRecording);
    }

    /// <summary>The chart with each named channel button pressed, after a few seconds of values.</summary>
    private static void Chart(AppHarness app, string address, string[] channels)
    {
        Streaming(app, address);
        app.Ui.Show2DChartView();
        app.Frames(2);
        // The buttons exist per channel and are found by channel name plus suffix, so the names
        // passed in must be ones this device's chart offers.
        foreach (var channel in channels)
            app.Press(channel + SceneNames.Chart.ChannelButtonSuffix);
        app.Run(TimeSpan.FromSeconds(3));
        Assert.True(app.IsShown("ChartPanel"));
    }

    private static LogController OpenLog(AppHarness app)
    {
        app.ConnectTo(SimulatedWorld.TeskLoggedAddress);
        // The log view is opened only after the device's settings have been read. The pattern is
        // simply false while the connected model is not yet a TESK.
        app.RunUntil(() => app.Device is TESK { SteConfigDataReceived: not null }, 10, "the TESK's settings read");
        Show(app, app.Ui.ShowLogView, SceneNames.Panels.Log);
        return app.Get<LogController>(SceneNames.Panels.Log);
    }

    private static LogController Download(AppHarness app)
    {
        var log = OpenLog(app);
        app.Press(LogScreen.DownloadButtonName);
        app.Frames(2);
        app.Press("DownloadConfirmationPanel/OkButton");
        // Returns in the middle of the transfer: some progress has been made and the bar is up. A
        // caller that needs the end has to wait for it on the returned controller.
        app.RunUntil(() => log.Progress > 0 && log.IsProgressBarShown, 30, "the download under way");
        app.Frames(2);
        return log;
    }
}
