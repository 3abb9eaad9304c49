using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>A gauge that shows its reading as one of a series of level sprites, lowest level first.</summary>
public abstract class MultiValueGaugeController<T> : GaugeController where T : struct
{
    protected Image? _gaugeImage;
    protected Text? _gaugeText;
    protected int _currentValue;

    protected MultiValueGaugeController(BluetoothLeDevice? bluetoothDevice, IEnumerable<Sprite> sprites, string spriteNamePattern, string gaugeObjectName, SceneObject? board = null)
        : base(bluetoothDevice, sprites.Where(s => s.Name.StartsWith(spriteNamePattern, StringComparison.Ordinal)).ToArray(), gaugeObjectName, board)
    {
        _gaugeImage = TargetViewObject?.GetComponent<Image>();
        _gaugeText = TargetViewObject?.GetComponentInChildren<Text>(includeInactive: true);
    }

    protected abstract Func<BluetoothLeDevice?, SensorValue<T>?> SensorSelector { get; }

    /// <summary>The level index for the reading; none (no reading for this device kind) is level 0.</summary>
    protected abstract float ScaleValue(SensorValue<T>? sensorValue);

    protected abstract string GaugeTextWithUnit();

    public override void UpdateStatus()
    {
        var sensorValue = SensorSelector(BluetoothDevice);
        if (_gaugeText is not null)
        {
            // The button state of the previous frame: the scaling below may change it.
            if (_button is not null)
                _gaugeText.Color = FrameColor(_button.Interactable);
            _gaugeText.Content = GaugeTextWithUnit();
        }
        var index = (int)MathF.Floor(ScaleValue(sensorValue));
        if (index == _currentValue)
            return;
        if (index < 0 || index >= Sprites.Length)
        {
            Trace.Log("Invalid sprite index: " + index + GetType().FullName);
            return;
        }
        if (_gaugeImage is not null)
            _gaugeImage.Sprite = Sprites[index];
        _currentValue = index;
    }
}
