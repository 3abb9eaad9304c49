using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Utils;
using static TeskSensorApp.View.FormControls;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The TESK log card on "LogPanel": the four rate lists, the log, download and mail
/// buttons, the progress of a download, the coloured message strip, and the four confirmations
/// over a dimmed card.</summary>
public static class LogScreen
{
    public const string LogButtonName = "LogActionButton";
    public const string DownloadButtonName = "DownloadButton";
    public const string MailButtonName = "LogMailButton";
    public const string ProgressTrackName = "ProgressbarBackground";
    public const string ProgressFillName = "ProgressValue";
    public const string WarningStripName = "ColoredWarningPanel";
    public const string DownloadStatusName = "DownloadStatusText";

    public static readonly string[] OnOff = ["Off", "On"];
    public static readonly string[] AccelerometerRates = ["Off", "400 Hz", "800 Hz", "1600 Hz", "3200 Hz", "6400 Hz (z only)"];
    public static readonly string[] LightRates = ["Off", "Every 800 ms", "Every 100 ms"];

    private const float Width = Theme.CardWidth;
    private const float Top = 84;
    private const float ProgressTop = Top + 228;
    /// <summary>From the status line to the foot of the progress bar.</summary>
    private const float ProgressHeight = 70;
    private const float ToastTop = ProgressTop + ProgressHeight + 10;
    private const float StripTop = Theme.CardHeight - Theme.Padding - 56;

    public static LogController Build(Scene scene)
    {
        LogController log = null!;
        var card = Dialog(scene, SceneNames.Panels.Log, "Device log", () => log.Close());
        log = card.AddComponent<LogController>();

        Label(card, "SelectionTitle", "Sensors to log", Theme.Padding, Top, 380, 28, Theme.LabelSize, Theme.Muted);
        log.TemperatureSelection = Selection(card, "TemperatureSelection", "Temperature", 0, OnOff);
        log.MagnetometerSelection = Selection(card, "MagnetometerSelection", "Magnetometer", 1, OnOff);
        log.AccelerometerSelection = Selection(card, "AccelerometerSelection", "Accelerometer", 2, AccelerometerRates);
        log.LightSelection = Selection(card, "LightSelection", "Light", 3, LightRates);

        const float right = 480;
        Label(card, "ActionsTitle", "Device memory", right, Top, 376, 28, Theme.LabelSize, Theme.Muted);
        Button? logButton = null;
        logButton = TextButton(Node(card, LogButtonName).Place(right, Top + 40, 376, Theme.ButtonHeight), Constants.StartLogging, () => log.OnLogButtonClick(logButton), primary: true);
        log.logButton = logButton;
        log.downloadButton = Secondary(TextButton(Node(card, DownloadButtonName).Place(right, Top + 100, 376, Theme.ButtonHeight), "Download log", log.OnDownloadButtonClick));
        Secondary(TextButton(Node(card, MailButtonName).Place(right, Top + 160, 376, Theme.ButtonHeight), "Mail CSV report", log.SendMail));

        Progress(card, log, right, ProgressTop);
        Strip(card, log);
        // Between the progress bar and the strip, below the lists and the confirmations.
        card.ToastBand(Theme.Padding, ToastTop, Width - 2 * Theme.Padding, StripTop - Theme.Gap - ToastTop);

        var dim = Node(card, "BackgroundPanel").Stretch();
        Box(dim, new Color32(255, 255, 255, 200), Theme.CardRadius);
        dim.SetActive(false);
        log.mBackgroundPanel = dim;
        log.mDownloadConfirmationPanel = Confirmation(card, "DownloadConfirmationPanel",
            "Download the log from the device's memory? A full memory takes a few minutes.", "Download", log.StartDownloadOfLogData, log.CloseDownloadPopUp);
        log.mStartLogWarningPanel = Confirmation(card, "StartLogWarningPanel",
            "Start logging the chosen sensors at the chosen rates into the device's memory?", "Start", log.OnStartLogWarningOkClick, log.OnStartLogWarningCancelClick);
        log.mStopLogWarningPanel = Confirmation(card, "StopLogWarningPanel",
            "Stop logging? The log stays in the device's memory; logging again needs it erased first.", "Stop", log.OnStopLogWarningOkClick, log.OnStopLogWarningCancelClick);
        log.mEraseLogWarningPanel = Confirmation(card, "EraseLogWarningPanel",
            "Erase the device's memory? The log on the device is lost.", "Erase", log.OnEraseWarningButtonOkClick, log.OnEraseWarningCancelClick);
        return log;
    }

    private static Dropdown Selection(SceneObject card, string name, string caption, int row, string[] options)
    {
        var top = Top + 40 + row * 54;
        Label(card, name + "Caption", caption, Theme.Padding, top, 170, 40, Theme.BodySize);
        return Choice(Node(card, name).Place(Theme.Padding + 180, top, 220, 40), options, null);
    }

    private static void Progress(SceneObject card, LogController log, float left, float top)
    {
        log.mDownloadStatus = Label(card, DownloadStatusName, string.Empty, left, top, 376, 28, Theme.BodySize);
        var panel = Node(card, "ProgressbarPanel").Place(left, top, 376, 84);
        log.mProgressCaption = Label(panel, "ProgressCaption", LogController.ProgressText(0), 0, 0, 260, 28, Theme.BodySize);
        Secondary(TextButton(Node(panel, "CancelDownloadButton").Place(276, 0, 100, 40), "Cancel", log.CancelOngoingDownload));
        panel.SetActive(false);
        log.mProgressbarPanel = panel;

        var track = Node(card, ProgressTrackName).Place(left, top + ProgressHeight - 18, 376, 18);
        Box(track, Theme.Line, 9);
        track.SetActive(false);
        log.mProgressbarBackgroundImage = track;
        var fill = Box(Node(track, ProgressFillName).Stretch(), Theme.Accent);
        fill.Type = ImageType.Filled;
        fill.FillAmount = 0;
        log.mProgressValueImage = fill;
    }

    /// <summary>The coloured strip along the bottom: its icon in the image below "Icon", and its text.</summary>
    private static void Strip(SceneObject card, LogController log)
    {
        var strip = Node(card, WarningStripName).Place(Theme.Padding, StripTop, Width - 2 * Theme.Padding, 56);
        Box(strip, Constants.WarningBackgroundOrange, Theme.ControlRadius);
        var icon = Node(strip, "Icon").Place(14, 14, 28, 28);
        Picture(Node(icon, "Image").Stretch(), null, Color32.White);
        Label(strip, "Text", string.Empty, 56, 0, Width - 2 * Theme.Padding - 70, 56, Theme.BodySize, Constants.WarningTextOrange);
        strip.SetActive(false);
        log.ColoredWarningPanel = strip;
        log.InfoIcon = Icon("LogInfoIcon", Constants.WarningTextGreen, exclamation: false);
        log.WarningIcon = Icon("LogWarningIcon", Constants.WarningTextOrange, exclamation: true);
    }

    private static SceneObject Confirmation(SceneObject card, string name, string message, string ok, Action onOk, Action onCancel)
    {
        var panel = Node(card, name).Centre(560, 220);
        Box(panel, Theme.Card, Theme.CardRadius);
        Box(Node(panel, "Outline").Stretch(), Theme.Line, Theme.CardRadius).RaycastTarget = false;
        Box(Node(panel, "Face").Stretch(1), Theme.Card, Theme.CardRadius).RaycastTarget = false;
        var text = Label(panel, "Message", message, Theme.Padding, 20, 560 - 2 * Theme.Padding, 100, Theme.LabelSize);
        text.WordWrap = true;
        Secondary(TextButton(Node(panel, "CancelButton").Place(560 - Theme.Padding - 300, 220 - Theme.Padding - Theme.ButtonHeight, 140, Theme.ButtonHeight), "Cancel", onCancel));
        TextButton(Node(panel, "OkButton").Place(560 - Theme.Padding - 140, 220 - Theme.Padding - Theme.ButtonHeight, 140, Theme.ButtonHeight), ok, onOk, primary: true);
        panel.SetActive(false);
        return panel;
    }

    /// <summary>A round icon in the strip's text colour with a white "i" or "!".</summary>
    private static Sprite Icon(string name, Color32 color, bool exclamation)
    {
        const int size = 56;
        var pixels = new PixelBuffer(size, size);
        pixels.Fill(Color32.Clear);
        pixels.FillCircle(size / 2, size / 2, size / 2 - 1, color);
        var bar = exclamation ? (Top: 12, Height: 22) : (Top: 24, Height: 20);
        var dot = exclamation ? 40 : 12;
        pixels.FillRect(size / 2 - 3, bar.Top, 6, bar.Height, Color32.White);
        pixels.FillRect(size / 2 - 3, dot, 6, 6, Color32.White);
        return new Sprite(name, pixels);
    }
}
