using Scenic;
using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>The sound level as a level of the speaker series; empty on a TESK, which has no microphone.</summary>
public sealed class NoiseGaugeController : MultiValueGaugeController<float>
{
    public const string SpritePattern = "icons1_speaker1_";

    private static readonly Func<BluetoothLeDevice?, SensorValue<float>?> Selector = static device => (device as Pelm)?.NoiseSensor.DbSpl;

    private readonly CachedText<(float Value, string? Unit)> _valueText = new(GaugeTexts.Reading(GaugeTexts.NoiseDecimals));

    public NoiseGaugeController(BluetoothLeDevice? bluetoothDevice, IEnumerable<Sprite> sprites, SceneObject? board = null)
        : base(bluetoothDevice, sprites, SpritePattern, SceneNames.Board.NoiseGauge, board)
    {
    }

    protected override Func<BluetoothLeDevice?, SensorValue<float>?> SensorSelector => Selector;

    protected override string GaugeTextWithUnit() =>
        BluetoothDevice is Pelm { NoiseSensor.DbSpl: var noise } ? noise.HasReading ? _valueText.For((noise.Value, noise.Unit)) : GaugeTexts.NoReading : string.Empty;

    protected override float ScaleValue(SensorValue<float>? sensorValue)
    {
        if (BluetoothDevice is not Pelm pelm || sensorValue is null)
            return 0f;
        if (_button is not null)
        {
            _button.Interactable = pelm.IsEnvironmentSelected;
            UpdateButtonColor(pelm.IsEnvironmentSelected);
        }
        return ScaleValue(sensorValue.Value, sensorValue.Min, sensorValue.Max);
    }
}
