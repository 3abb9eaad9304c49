using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>The accelerometer's three axes (PELM), or the means and variances of the last window (TESK).</summary>
public sealed class AccelerometerGaugeController : GaugeController
{

    private readonly Text? _gaugeText;
    private readonly CachedText<(short X, short Y, short Z)> _axesText = new(GaugeTexts.Acceleration);
    private readonly CachedText<(short X, short Y, short Z, int Vx, int Vy, int Vz)> _statisticsText =
        new(GaugeTexts.AccelerationStatistics);

    public AccelerometerGaugeController(BluetoothLeDevice? bluetoothDevice, SceneObject? board = null)
        : base(bluetoothDevice, null, SceneNames.Board.AccelerometerGauge, board)
    {
        _gaugeText = TargetViewObject?.GetComponentInChildren<Text>(includeInactive: true);
    }

    public override void UpdateStatus()
    {
        switch (BluetoothDevice)
        {
            case Pelm pelm:
                UpdateButtonColor(pelm.IsAcceleroMeterSelected);
                if (_gaugeText is null)
                    return;
                if (_button is not null)
                    _gaugeText.Color = FrameColor(_button.Interactable);
                var axes = pelm.AccelerometerSensor;
                _gaugeText.Content = axes.XAxis.HasReading ? _axesText.For((axes.XAxis.Value, axes.YAxis.Value, axes.ZAxis.Value)) : GaugeTexts.NoReading;
                break;
            case TESK tesk:
                if (_button is { Interactable: false })
                    _button.Interactable = true;
                if (_gaugeText is null)
                    return;
                var violated = tesk.ThresholdViolations.IsAccelerometerViolated;
                UpdateButtonColor(tesk.IsAcceleroMeterSelected, violated);
                if (_button is not null)
                    _gaugeText.Color = !tesk.IsAcceleroMeterSelected ? _button.Colors.DisabledColor
                        : violated ? Constants.ChartColorTamixRed : _button.Colors.NormalColor;
                if (!tesk.IsStreaming && !tesk.IsLogging)
                    _gaugeText.Color = Constants.DisabledColor;
                var sensor = tesk.AccelerometerSensor;
                _gaugeText.Content = !sensor.XAxisMean.HasReading ? GaugeTexts.NoReading : _statisticsText.For((sensor.XAxisMean.Value, sensor.YAxisMean.Value, sensor.ZAxisMean.Value,
                    sensor.XAxisVariance.Value, sensor.YAxisVariance.Value, sensor.ZAxisVariance.Value));
                break;
        }
    }
}
