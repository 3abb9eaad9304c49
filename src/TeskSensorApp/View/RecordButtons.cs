using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The live-recording buttons on "ButtonsPanel", at the bottom left of the main view:
/// the record button, whose two faces (record, stop) the controller swaps, and the mail button.</summary>
public static class RecordButtons
{
    public const string PanelName = "ButtonsPanel";
    public const string RecordButtonName = "RecordButton";
    public const string MailButtonName = "MailRecordingButton";
    public const string StartImageName = "StartRecordImage";
    public const string StopImageName = "StopRecordImage";

    private const float ButtonWidth = 210;
    private const float ButtonHeight = 52;

    private static readonly Color32 RecordRed = new(214, 48, 49);
    private static readonly Color32 RecordingTint = new(253, 232, 232);

    public static LiveRecordController Build(SceneObject mainView)
    {
        var panel = Node(mainView, PanelName);
        var transform = panel.RectTransform;
        transform.AnchorMin = transform.AnchorMax = transform.Pivot = Vector2.Zero;
        transform.AnchoredPosition = new Vector2(Theme.Padding, Theme.Padding);
        transform.SizeDelta = new Vector2(2 * ButtonWidth + Theme.Gap * 2, ButtonHeight);
        var recorder = panel.AddComponent<LiveRecordController>();

        var record = Node(panel, RecordButtonName).Place(0, 0, ButtonWidth, ButtonHeight);
        var face = Box(record, Theme.Card, Theme.ControlRadius);
        var button = record.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = Theme.ButtonColors;
        button.OnClick.AddListener(() => recorder.OnClickStartStopRecord(button));
        recorder.mStartRecordImage = Face(record, StartImageName, "Record", Dot(), Theme.Ink);
        recorder.mStopRecordImage = Face(record, StopImageName, "Stop recording", Square(), RecordRed);
        // While recording the whole button turns a light red.
        Box(recorder.mStopRecordImage, RecordingTint, Theme.ControlRadius).RaycastTarget = false;
        recorder.mStopRecordImage.SetActive(false);

        TextButton(Node(panel, MailButtonName).Place(ButtonWidth + Theme.Gap * 2, 0, ButtonWidth, ButtonHeight), "Mail recording", recorder.SendMail);
        return recorder;
    }

    /// <summary>One face of the record button: its red mark and its caption.</summary>
    private static SceneObject Face(SceneObject button, string name, string caption, Sprite mark, Color32 ink)
    {
        var face = Node(button, name).Stretch();
        Picture(Node(face, "Mark").Place(16, 14, 24, 24), mark, Color32.White).RaycastTarget = false;
        Label(face, "Label", caption, 52, 0, ButtonWidth - 60, ButtonHeight, Theme.LabelSize, ink);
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
