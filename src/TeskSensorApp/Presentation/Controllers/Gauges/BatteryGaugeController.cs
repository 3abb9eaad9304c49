using Scenic;
using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>The battery charge as a level of the battery series and a percentage; empty on a TESK.</summary>
public sealed class BatteryGaugeController : MultiValueGaugeController<short>
{
    public const string SpritePattern = "battery_icon_";

    private static readonly Func<BluetoothLeDevice?, SensorValue<short>?> Selector = static device => (device as Pelm)?.BatteryStatus;

    private readonly CachedText<short> _percentText = new(static v => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}%", v));

    public BatteryGaugeController(BluetoothLeDevice? bluetoothDevice, IEnumerable<Sprite> sprites, SceneObject? board = null)
        : base(bluetoothDevice, sprites, SpritePattern, SceneNames.Board.BatteryGauge, board)
    {
    }

    protected override Func<BluetoothLeDevice?, SensorValue<short>?> SensorSelector => Selector;

    protected override string GaugeTextWithUnit() =>
        BluetoothDevice is Pelm pelm ? pelm.BatteryStatus.HasReading ? _percentText.For(pelm.BatteryStatus.Value) : GaugeTexts.NoReading : string.Empty;

    protected override float ScaleValue(SensorValue<short>? sensorValue) =>
        BluetoothDevice is Pelm && sensorValue is not null ? ScaleValue(sensorValue.Value, sensorValue.Min, sensorValue.Max) : 0f;
}
