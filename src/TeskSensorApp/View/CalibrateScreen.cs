/*
 * Builds the calibration dialog and returns the controller that handles its buttons and sliders.
 * Build creates the card, attaches the controller to it, and only then lays out the controls from
 * top to bottom, because their handlers are methods of that controller. RangeButton and Bound
 * build the repeated parts, placed in the card's coordinates. Texts that show live values start
 * empty and are reached by their node names.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The calibration dialog: the reading with its live value, three preset windows around it,
/// two sliders for the window's bounds, and a reset to the full range.</summary>
public static class CalibrateScreen
{
    private const float Width = 720;
    private const float Height = 470;

    public static CalibrateController Build(Scene scene)
    {
        // Dialog needs a close handler before the card exists to carry the controller. The lambda
        // captures this variable and reads it only when invoked, so the assignment after Dialog
        // must stay ahead of any close.
        CalibrateController? controller = null;
        var card = Dialog(scene, SceneNames.Panels.Calibrate, "Calibration", () => controller!.Close(), Width, Height);
        controller = card.AddComponent<CalibrateController>();
        const float left = Theme.Padding;
        const float inner = Width - 2 * Theme.Padding;

        Picture(Node(card, SceneNames.Calibrate.Icon).Place(left, 80, 44, 44), null, Theme.Ink).RaycastTarget = false;
        Label(card, SceneNames.Calibrate.Title, string.Empty, left + 56, 80, 300, 44, Theme.HeaderSize);
        Label(card, SceneNames.Calibrate.CurrentValueLabel, string.Empty, Width - Theme.Padding - 300, 80, 300, 44, Theme.HeaderSize, Theme.Accent, TextAnchor.MiddleRight);

        Label(card, "RangeCaption", "Window around the current value", left, 140, inner, 28, Theme.BodySize, Theme.Muted);
        // Two gaps of 16 separate the three equal buttons, so the third ends exactly at the right
        // padding; the 16 recurs in the left offsets below and must change with it.
        var rangeWidth = (inner - 2 * 16) / 3;
        RangeButton(card, SceneNames.Calibrate.SmallRangeButton, left, rangeWidth, controller.SetSmallRange);
        RangeButton(card, SceneNames.Calibrate.MediumRangeButton, left + rangeWidth + 16, rangeWidth, controller.SetMediumRange);
        RangeButton(card, SceneNames.Calibrate.BigRangeButton, left + 2 * (rangeWidth + 16), rangeWidth, controller.SetBigRange);

        Bound(card, "Minimum", SceneNames.Calibrate.MinValueLabel, SceneNames.Calibrate.MinSlider, 248, controller.OnMinChanged);
        Bound(card, "Maximum", SceneNames.Calibrate.MaxValueLabel, SceneNames.Calibrate.MaxSlider, 312, controller.OnMaxChanged);

        var buttonTop = Height - Theme.Padding - Theme.ButtonHeight;
        TextButton(Node(card, "ResetButton").Place(Width - Theme.Padding - 420, buttonTop, 200, Theme.ButtonHeight), "Full range", controller.Reset);
        TextButton(Node(card, "DoneButton").Place(Width - Theme.Padding - 200, buttonTop, 200, Theme.ButtonHeight), "Done", controller.Close, primary: true);
        return controller;
    }

    /// <summary>A preset window button whose label the controller writes ("± 5 °C").</summary>
    private static void RangeButton(SceneObject card, string name, float left, float width, Action onClick)
    {
        // One unit larger than the button on each side (175 against 176, width + 2), so a thin
        // outline remains visible around it.
        Box(Node(card, name + "Border").Place(left - 1, 175, width + 2, Theme.ButtonHeight + 2), Theme.Line, Theme.ControlRadius + 1);
        var button = TextButton(Node(card, name).Place(left, 176, width, Theme.ButtonHeight), string.Empty, onClick);
        // Renames the button's own "Label" child, giving each preset's text a distinct name; the
        // lookup relies on TextButton creating that child.
        button.SceneObject.Find("Label")!.Name = name + SceneNames.Calibrate.RangeTextSuffix;
    }

    private static void Bound(SceneObject card, string caption, string valueName, string sliderName, float top, Action<Slider> onChanged)
    {
        Label(card, caption + "Caption", caption, Theme.Padding, top, 120, 40, Theme.BodySize, Theme.Muted);
        // The slider takes what the caption and value leave: it starts 10 units after the 120-wide
        // caption and ends 20 before the 160-wide value. Being 24 high and offset by 8, it is
        // centred in the 40-high row.
        var sliderObject = Node(card, sliderName).Place(Theme.Padding + 130, top + 8, Width - 2 * Theme.Padding - 130 - 180, 24);
        FormControls.Track(sliderObject, onChanged);
        Label(card, valueName, string.Empty, Width - Theme.Padding - 160, top, 160, 40, Theme.BodySize, Theme.Ink, TextAnchor.MiddleRight);
    }
}
