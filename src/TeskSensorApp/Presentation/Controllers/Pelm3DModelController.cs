using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers.Gauges;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The view of one board model: its gauges, LEDs and buttons, all looked up within the
/// board, refreshed every frame whether the board is shown or not. On request the board also
/// turns with the device's orientation.</summary>
public sealed class Pelm3DModelController : UpdateControllerBase
{
    public const string BatterySpritesPath = "Sprites/battery_icon";

    /// <summary>Share of the way to the device's orientation the board turns per second of frame time.</summary>
    private const float FollowRate = 6f;

    /// <summary>From the device's axes (Z up) to the model's (Y up, the board lying in X-Z).</summary>
    private static readonly Quaternion DeviceToModel = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    private readonly List<IUpdateController> _controllers = new();
    private readonly Sprite[] _gaugeSprites;
    private readonly Pelm3DModel _model;
    private readonly Model3D? _model3D;
    private readonly Quaternion _restRotation;
    private bool _isEnabled;

    public Pelm3DModelController(Pelm3DModel model, Sprite[] gaugeSprites, BluetoothLeDevice? bluetoothDevice)
        : base(bluetoothDevice, model.Name)
    {
        _gaugeSprites = gaugeSprites;
        _model = model;
        _model3D = TargetViewObject?.GetComponent<Model3D>();
        _restRotation = _model3D?.Rotation ?? Quaternion.Identity;
        _isEnabled = TargetViewObject?.ActiveSelf ?? false;
        AddControllers();
    }

    public Pelm3DModel Model => _model;

    public IReadOnlyList<IUpdateController> Controllers => _controllers;

    /// <summary>Turn the board with the device's fused orientation (smoothed); off: the board rests.</summary>
    public bool FollowDeviceOrientation { get; set; }

    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            if (value == _isEnabled)
                return;
            _isEnabled = value;
            TargetViewObject?.SetActive(value);
        }
    }

    public void Hide()
    {
        _isEnabled = false;
        TargetViewObject?.SetActive(false);
    }

    /// <summary>The board's gauges, LEDs and buttons; none when the scene has no such board, so no
    /// part of another board is ever driven by mistake.</summary>
    public void AddControllers()
    {
        var board = TargetViewObject;
        if (board is null)
            return;
        var device = BluetoothDevice;
        var resources = EngineContext.Current.Resources;
        var parts = new GaugeParts(device, _gaugeSprites, board);
        foreach (var (sensor, _) in SensorCatalog.CardsOn(teskBoard: _model.Name == Pelm3DModelManager.TeskPictureName))
            _controllers.Add(sensor.Gauge.Create(parts));
        // The battery sits in the window's top bar, outside every board: each view shows the same charge there.
        _controllers.Add(new BatteryGaugeController(device, resources.LoadAll<Sprite>(BatterySpritesPath)));
        for (var led = 0; led < Pelm.LedCount; led++)
            _controllers.Add(new LedController(device, SceneNames.Board.LedPrefix + led, led, board));
        _controllers.Add(new ButtonController(device, SceneNames.Board.ButtonPrefix + 1, 1, board));
        _controllers.Add(new ButtonController(device, SceneNames.Board.ButtonPrefix + 2, 2, board));
    }

    public void UpdateControllersBluetoothDevice(BluetoothLeDevice? newDevice)
    {
        _bluetoothDevice = newDevice;
        foreach (var controller in _controllers)
            if (controller is UpdateControllerBase updater)
                updater.UpdateBluetoothDevice(newDevice);
    }

    public override void UpdateStatus()
    {
        foreach (var controller in _controllers)
            controller.UpdateStatus();
        TurnBoard();
    }

    private void TurnBoard()
    {
        if (_model3D is null)
            return;
        var target = _restRotation;
        if (FollowDeviceOrientation && BluetoothDevice is Pelm pelm && DeviceAttitude(pelm) is { } attitude)
        {
            // The device's turn expressed in the model's axes, then the resting view angle on top.
            var inModel = DeviceToModel * attitude * Quaternion.Inverse(DeviceToModel);
            target = Quaternion.Concatenate(inModel, _restRotation);
        }
        if (_model3D.Rotation == target)
            return;
        var fraction = Math.Min(1f, FollowRate * EngineContext.Current.Time.DeltaTime);
        var next = Quaternion.Slerp(_model3D.Rotation, target, fraction);
        // Close enough is there: the board then stands still instead of creeping for ever.
        _model3D.Rotation = MathF.Abs(Quaternion.Dot(next, target)) > 0.999999f ? target : next;
    }

    /// <summary>The device's fused orientation, or none while it holds no usable rotation yet.</summary>
    private static Quaternion? DeviceAttitude(Pelm pelm)
    {
        var attitude = pelm.Attitude;
        var length = attitude.Length();
        return float.IsFinite(length) && length > 1e-3f ? Quaternion.Normalize(attitude) : null;
    }
}
