using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>One LED of the PELM board: lit in its own colour while the device reports it on and the
/// link is up, in its unlit colour otherwise.</summary>
public sealed class LedController : UpdateControllerBase
{
    private readonly int _ledIndex;
    private readonly MeshPart? _meshRenderer;
    private readonly Color32 _offColor;
    private Led? _led;
    private bool _isOn;

    public LedController(BluetoothLeDevice? bluetoothDevice, string objectName, int ledIndex, SceneObject? board = null)
        : base(bluetoothDevice, objectName, board)
    {
        _ledIndex = ledIndex;
        _led = LedOf(bluetoothDevice);
        _meshRenderer = TargetViewObject?.GetComponent<MeshPart>();
        if (_meshRenderer is not null)
            _offColor = _meshRenderer.Color;
    }

    /// <summary>A new device model brings its own LEDs (none on a TESK).</summary>
    public override void UpdateBluetoothDevice(BluetoothLeDevice? upadtedBluetoothDevice)
    {
        base.UpdateBluetoothDevice(upadtedBluetoothDevice);
        _led = LedOf(upadtedBluetoothDevice);
    }

    public override void UpdateStatus()
    {
        if (_meshRenderer is null)
            return;
        var state = BluetoothDevice?.BluetoothState ?? BluetoothLeDeviceState.ShowInitialScreen;
        // Lit only while a device is linked: while connecting, after a disconnection and before any
        // connection there is no LED state to show.
        var linked = state is BluetoothLeDeviceState.Connected or >= BluetoothLeDeviceState.ReadyForNotifications;
        Show(linked && _led is { IsOn: true });
    }

    private void Show(bool on)
    {
        if (on == _isOn)
            return;
        _isOn = on;
        _meshRenderer!.Color = on && _led is not null ? _led.Color.ToScenicColor() : _offColor;
    }

    private Led? LedOf(BluetoothLeDevice? device) =>
        device is Pelm pelm && _ledIndex >= 0 && _ledIndex < pelm.Leds.Length ? pelm.Leds[_ledIndex] : null;
}
