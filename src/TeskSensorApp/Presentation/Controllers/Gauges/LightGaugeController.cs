using Scenic;
using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>The illuminance as a level of the light bulb series, on PELM and TESK models.</summary>
public sealed class LightGaugeController : MultiValueGaugeController<float>
{
    public const string SpritePattern = "icons1_Light1_";

    private static readonly Func<BluetoothLeDevice?, SensorValue<float>?> Selector = static device => device switch
    {
        Pelm pelm => pelm.LightSensor.Lux,
        TESK tesk => tesk.LightSensor.Lux,
        _ => null,
    };

    private readonly CachedText<(float Value, string? Unit)> _valueText = new(GaugeTexts.Reading(GaugeTexts.LightDecimals));

    public LightGaugeController(BluetoothLeDevice? bluetoothDevice, IEnumerable<Sprite> sprites, SceneObject? board = null)
        : base(bluetoothDevice, sprites, SpritePattern, SceneNames.Board.LightGauge, board)
    {
    }

    protected override Func<BluetoothLeDevice?, SensorValue<float>?> SensorSelector => Selector;

    protected override string GaugeTextWithUnit() =>
        Selector(BluetoothDevice) is { } lux ? lux.HasReading ? _valueText.For((lux.Value, lux.Unit)) : GaugeTexts.NoReading : string.Empty;

    protected override float ScaleValue(SensorValue<float>? sensorValue)
    {
        if (sensorValue is null)
            return 0f;
        switch (BluetoothDevice)
        {
            case Pelm pelm:
                UpdateButtonColor(pelm.IsEnvironmentSelected);
                break;
            case TESK tesk:
                UpdateButtonColor(tesk.IsLightSelected, IsViolated(tesk));
                break;
        }
        return ScaleValue(sensorValue.Value, sensorValue.Min, sensorValue.Max);
    }

    public override void UpdateStatus()
    {
        base.UpdateStatus();
        if (BluetoothDevice is TESK { IsLightSelected: true } tesk && _gaugeText is not null)
            _gaugeText.Color = TeskTextColor(tesk, IsViolated(tesk));
    }

    private static bool IsViolated(TESK tesk) => tesk.ThresholdViolations.IsLightHighViolated || tesk.ThresholdViolations.IsLightLowViolated;
}
