using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The live-recording buttons on "ButtonsPanel", in the top bar after the device's name, so
/// they cover no gauge and stay at hand over the chart too: the record button, whose two faces
/// (record, stop) the controller swaps, and the mail button.</summary>
public static class RecordButtons
{
    public const string RecordButtonName = "RecordButton";
    public const string MailButtonName = "MailRecordingButton";
    public const string StartImageName = "StartRecordImage";
    public const string StopImageName = "StopRecordImage";

    private const float ButtonWidth = 182;
    private const float ButtonHeight = 40;

    private static readonly Color32 RecordRed = new(214, 48, 49);
    private static readonly Color32 RecordingTint = new(253, 232, 232);

    public static LiveRecordController Build(SceneObject topBar)
    {
        var panel = Node(topBar, SceneNames.Panels.LiveRecord).Place(Theme.Padding + MainWindow.HeaderWidth + Theme.Gap * 2,
            (Theme.TopBarHeight - ButtonHeight) / 2, 2 * ButtonWidth + Theme.Gap, ButtonHeight);
        var recorder = panel.AddComponent<LiveRecordController>();

        var record = Node(panel, RecordButtonName).Place(0, 0, ButtonWidth, ButtonHeight);
        var face = Box(record, Theme.Rail, Theme.ControlRadius);
        var button = record.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = Theme.ButtonColors;
        button.OnClick.AddListener(() => recorder.OnClickStartStopRecord(button));
        recorder.mStartRecordImage = Face(record, StartImageName, "Record", Dot(), Theme.Ink);
        recorder.mStopRecordImage = Face(record, StopImageName, "Stop recording", Square(), RecordRed);
        // While recording the whole button turns a light red.
        Box(recorder.mStopRecordImage, RecordingTint, Theme.ControlRadius).RaycastTarget = false;
        recorder.mStopRecordImage.SetActive(false);

        TextButton(Node(panel, MailButtonName).Place(ButtonWidth + Theme.Gap, 0, ButtonWidth, ButtonHeight), "Mail recording", recorder.SendMail, size: Theme.BodySize);
        return recorder;
    }

    /// <summary>One face of the record button: its red mark and its caption.</summary>
    private static SceneObject Face(SceneObject button, string name, string caption, Sprite mark, Color32 ink)
    {
        var face = Node(button, name).Stretch();
        Picture(Node(face, "Mark").Place(12, 11, 18, 18), mark, Color32.White).RaycastTarget = false;
        Label(face, "Label", caption, 38, 0, ButtonWidth - 42, ButtonHeight, Theme.BodySize, ink);
        return face;
    }

    private static Sprite Dot()
    {
        var pixels = new PixelBuffer(48, 48);
        pixels.Fill(Color32.Clear);
        pixels.FillCircle(24, 24, 22, RecordRed);
        return new Sprite("RecordDot", pixels);
    }

    private static Sprite Square()
    {
        var pixels = new PixelBuffer(48, 48);
        pixels.Fill(Color32.Clear);
        pixels.FillRect(6, 6, 36, 36, RecordRed);
        return new Sprite("RecordStop", pixels);
    }
}
