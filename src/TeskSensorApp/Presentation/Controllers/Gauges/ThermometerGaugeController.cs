using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>The temperature as a bar rising with it and a text.</summary>
public sealed class ThermometerGaugeController : GaugeController
{

    /// <summary>The bar's height at the top of the range, in layout units.</summary>
    public const float IndicatorLength = 96f;

    private readonly Image? _indicator;
    private readonly Text? _gaugeText;
    private readonly CachedText<(float Value, string? Unit)> _valueText = new(GaugeTexts.Temperature);

    public ThermometerGaugeController(BluetoothLeDevice? bluetoothDevice, SceneObject? board = null)
        : base(bluetoothDevice, null, SceneNames.Board.ThermometerGauge, board)
    {
        _indicator = Find(SceneNames.Board.TemperatureIndicator)?.GetComponent<Image>();
        _gaugeText = TargetViewObject?.GetComponentInChildren<Text>(includeInactive: true);
    }

    public override void UpdateStatus()
    {
        switch (BluetoothDevice)
        {
            case Pelm pelm:
            {
                UpdateButtonColor(pelm.IsEnvironmentSelected);
                var temperature = pelm.Environment.Temperature;
                var level = ScaleValue(temperature.Value, temperature.Min, temperature.Max, IndicatorLength);
                if (_gaugeText is not null)
                    _gaugeText.Content = temperature.HasReading ? _valueText.For((temperature.Value, temperature.Unit)) : GaugeTexts.NoReading;
                _indicator?.RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, level);
                if (_button is not null)
                    ColorTextAndBar(FrameColor(_button.Interactable));
                break;
            }
            case TESK tesk:
            {
                if (_button is { Interactable: false })
                {
                    _button.Interactable = true;
                    if (_indicator is not null)
                        _indicator.Enabled = true;
                }
                var temperature = tesk.TemperatureSensor.Celsius;
                var level = ScaleValue(temperature.Value, temperature.Min, temperature.Max, IndicatorLength);
                if (_gaugeText is not null)
                    _gaugeText.Content = temperature.HasReading ? _valueText.For((temperature.Value, temperature.Unit)) : GaugeTexts.NoReading;
                _indicator?.RectTransform.SetSizeWithCurrentAnchors(Axis.Vertical, level);
                var violated = tesk.ThresholdViolations.IsTemperatureLowViolated || tesk.ThresholdViolations.IsTemperatureHighViolated;
                UpdateButtonColor(tesk.IsTemperatureSelected, violated);
                if (_button is not null)
                    ColorTextAndBar(FrameColor(tesk.IsTemperatureSelected));
                if (tesk.IsTemperatureSelected && _gaugeText is not null)
                    _gaugeText.Color = TeskTextColor(tesk, violated);
                break;
            }
        }
    }

    private void ColorTextAndBar(Color32 color)
    {
        if (_gaugeText is not null)
            _gaugeText.Color = color;
        if (_indicator is not null)
            _indicator.Color = color;
    }
}
