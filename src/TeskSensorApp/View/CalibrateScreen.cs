using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Gauges;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The calibration dialog: the reading with its live value, three preset windows around it,
/// two sliders for the window's bounds, and a reset to the full range.</summary>
public static class CalibrateScreen
{
    public const string PanelName = "CalibratePanel";
    private const float Width = 720;
    private const float Height = 470;

    public static CalibrateController Build(Scene scene)
    {
        CalibrateController? controller = null;
        var card = Dialog(scene, PanelName, "Calibration", () => controller!.Close(), Width, Height);
        controller = card.AddComponent<CalibrateController>();
        const float left = Theme.Padding;
        const float inner = Width - 2 * Theme.Padding;

        Picture(Node(card, "PopupIcon").Place(left, 80, 44, 44), null, Theme.Ink).RaycastTarget = false;
        Label(card, "CalibrateLabel", string.Empty, left + 56, 80, 300, 44, Theme.HeaderSize);
        Label(card, CalibrateController.CurrentValueLabelName, string.Empty, Width - Theme.Padding - 300, 80, 300, 44, Theme.HeaderSize, Theme.Accent, TextAnchor.MiddleRight);

        Label(card, "RangeCaption", "Window around the current value", left, 140, inner, 28, Theme.BodySize, Theme.Muted);
        var rangeWidth = (inner - 2 * 16) / 3;
        RangeButton(card, "SmallRangeButton", left, rangeWidth, controller.SetSmallRange);
        RangeButton(card, "MediumRangeButton", left + rangeWidth + 16, rangeWidth, controller.SetMediumRange);
        RangeButton(card, "BigRangeButton", left + 2 * (rangeWidth + 16), rangeWidth, controller.SetBigRange);

        Bound(card, "Minimum", "MinValueLabel", CalibrateController.MinSliderName, 248, controller.OnMinChanged);
        Bound(card, "Maximum", "MaxValueLabel", CalibrateController.MaxSliderName, 312, controller.OnMaxChanged);

        var buttonTop = Height - Theme.Padding - Theme.ButtonHeight;
        TextButton(Node(card, "ResetButton").Place(Width - Theme.Padding - 420, buttonTop, 200, Theme.ButtonHeight), "Full range", controller.Reset);
        TextButton(Node(card, "DoneButton").Place(Width - Theme.Padding - 200, buttonTop, 200, Theme.ButtonHeight), "Done", controller.Close, primary: true);
        BindOpeners(scene, controller);
        return controller;
    }

    /// <summary>The environmental gauges of the MORV boards open the calibration of their reading
    /// (the main window's sensor tiles do so through the application controller).</summary>
    private static void BindOpeners(Scene scene, CalibrateController controller)
    {
        var gauges = new (string Name, Action Open)[]
        {
            (ThermometerGaugeController.GaugeName, controller.OnShowTemperatureCalibration),
            (HygrometerGaugeController.GaugeName, controller.OnShowHumidityCalibration),
            (ManometerGaugeController.GaugeName, controller.OnShowPressureCalibration),
            (LightGaugeController.GaugeName, controller.OnShowLightCalibration),
            (NoiseGaugeController.GaugeName, controller.OnShowNoiseCalibration),
        };
        foreach (var board in new[] { Pelm3DModelManager.DefaultModelName, Pelm3DModelManager.SecondModelName })
            foreach (var (name, open) in gauges)
                scene.Find(board)?.Find(name)?.GetComponent<Button>()?.OnClick.AddListener(open);
    }

    /// <summary>A preset window button whose label the controller writes ("± 5 °C").</summary>
    private static void RangeButton(SceneObject card, string name, float left, float width, Action onClick)
    {
        Box(Node(card, name + "Border").Place(left - 1, 175, width + 2, Theme.ButtonHeight + 2), Theme.Line, Theme.ControlRadius + 1);
        var button = TextButton(Node(card, name).Place(left, 176, width, Theme.ButtonHeight), string.Empty, onClick);
        button.SceneObject.Find("Label")!.Name = name + "Text";
    }

    private static void Bound(SceneObject card, string caption, string valueName, string sliderName, float top, Action<Slider> onChanged)
    {
        Label(card, caption + "Caption", caption, Theme.Padding, top, 120, 40, Theme.BodySize, Theme.Muted);
        var sliderObject = Node(card, sliderName).Place(Theme.Padding + 130, top + 8, Width - 2 * Theme.Padding - 130 - 180, 24);
        var slider = sliderObject.AddComponent<Slider>();
        slider.Colors = Theme.ButtonColors;
        slider.OnValueChanged.AddListener(_ => onChanged(slider));
        Label(card, valueName, string.Empty, Width - Theme.Padding - 160, top, 160, 40, Theme.BodySize, Theme.Ink, TextAnchor.MiddleRight);
    }
}
