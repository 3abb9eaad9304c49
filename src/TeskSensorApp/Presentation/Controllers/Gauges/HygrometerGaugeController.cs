using Scenic;
using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>The relative humidity as a level of the drop series; empty on a TESK, which has no hygrometer.</summary>
public sealed class HygrometerGaugeController : MultiValueGaugeController<float>
{
    public const string SpritePattern = "icons1_Hydro1_";

    private static readonly Func<BluetoothLeDevice?, SensorValue<float>?> Selector = static device => (device as Pelm)?.Environment.Humidity;

    private readonly CachedText<(float Value, string? Unit)> _valueText = new(GaugeTexts.Reading(GaugeTexts.HumidityDecimals));

    public HygrometerGaugeController(BluetoothLeDevice? bluetoothDevice, IEnumerable<Sprite> sprites, SceneObject? board = null)
        : base(bluetoothDevice, sprites, SpritePattern, SceneNames.Board.HygrometerGauge, board)
    {
    }

    protected override Func<BluetoothLeDevice?, SensorValue<float>?> SensorSelector => Selector;

    protected override string GaugeTextWithUnit()
    {
        if (BluetoothDevice is not Pelm pelm)
            return string.Empty;
        if (_button is not null)
            _button.Interactable = pelm.IsEnvironmentSelected;
        var humidity = pelm.Environment.Humidity;
        return humidity.HasReading ? _valueText.For((humidity.Value, humidity.Unit)) : GaugeTexts.NoReading;
    }

    protected override float ScaleValue(SensorValue<float>? sensorValue)
    {
        if (BluetoothDevice is not Pelm pelm || sensorValue is null)
            return 0f;
        UpdateButtonColor(pelm.IsEnvironmentSelected);
        return ScaleValue(sensorValue.Value, sensorValue.Min, sensorValue.Max);
    }
}
