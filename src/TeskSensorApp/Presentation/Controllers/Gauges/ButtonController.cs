using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>One push button of the PELM board, pale while the device reports it pressed.</summary>
public sealed class ButtonController : UpdateControllerBase
{
    private readonly MeshPart? _meshRenderer;
    private readonly Color32 _normalColor;
    private readonly Color32 _pressedColor = Constants.PressedButtonColor;
    private readonly int _index;
    private bool _isPressed;

    public ButtonController(BluetoothLeDevice? bluetoothDevice, string objectName, int index, SceneObject? board = null)
        : base(bluetoothDevice, objectName, board)
    {
        _index = index;
        _meshRenderer = TargetViewObject?.GetComponent<MeshPart>();
        if (_meshRenderer is not null)
            _normalColor = _meshRenderer.Color;
    }

    public bool IsPressed
    {
        get => _isPressed;
        set
        {
            if (value == _isPressed)
                return;
            _isPressed = value;
            if (_meshRenderer is not null)
                _meshRenderer.Color = value ? _pressedColor : _normalColor;
        }
    }

    public override void UpdateStatus()
    {
        if (_meshRenderer is null)
            return;
        var pelm = BluetoothDevice as Pelm;
        IsPressed = _index switch
        {
            1 => pelm?.IsButton1Pressed ?? false,
            2 => pelm?.IsButton2Pressed ?? false,
            _ => false,
        };
    }
}
