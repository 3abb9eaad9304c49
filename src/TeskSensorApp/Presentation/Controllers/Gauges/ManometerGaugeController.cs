using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>Air pressure as a needle over half a dial (minimum left, maximum right) and a text.
/// A TESK has no barometer: nothing changes.</summary>
public sealed class ManometerGaugeController : GaugeController
{

    /// <summary>The dial spans half a turn.</summary>
    public const float DialDegrees = 180f;

    private readonly Text? _gaugeText;
    private readonly Image? _manometerNeedle;
    private readonly CachedText<(float Value, string? Unit)> _valueText = new(GaugeTexts.Reading(GaugeTexts.PressureDecimals));

    public ManometerGaugeController(BluetoothLeDevice? bluetoothDevice, SceneObject? board = null)
        : base(bluetoothDevice, null, SceneNames.Board.ManometerGauge, board)
    {
        _gaugeText = TargetViewObject?.GetComponentInChildren<Text>(includeInactive: true);
        _manometerNeedle = Find(SceneNames.Board.ManometerNeedle)?.GetComponent<Image>();
    }

    public override void UpdateStatus()
    {
        if (BluetoothDevice is not Pelm pelm)
            return;
        if (_button is not null)
        {
            _button.Interactable = pelm.IsEnvironmentSelected;
            UpdateButtonColor(pelm.IsEnvironmentSelected);
        }
        var pressure = pelm.Environment.Pressure;
        var angle = ScaleValue(pressure.Value, pressure.Min, pressure.Max, DialDegrees);
        if (_manometerNeedle is not null)
            TurnNeedle(_manometerNeedle.RectTransform, DialDegrees / 2 - angle);
        if (_button is not null)
        {
            var frame = FrameColor(_button.Interactable);
            if (_gaugeText is not null)
                _gaugeText.Color = frame;
            if (_manometerNeedle is not null)
                _manometerNeedle.Color = frame;
        }
        if (_gaugeText is not null)
            _gaugeText.Content = pressure.HasReading ? _valueText.For((pressure.Value, pressure.Unit)) : GaugeTexts.NoReading;
    }
}
