using Scenic;
using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>An update controller that reads one device model and drives one view object, found
/// once by name: within a board when one is given (two boards carry parts of the same names),
/// otherwise anywhere in the scene.</summary>
public abstract class UpdateControllerBase : IUpdateController
{
    protected BluetoothLeDevice? _bluetoothDevice;
    private readonly SceneObject? _targetViewObject;

    protected UpdateControllerBase(BluetoothLeDevice? bluetoothDevice, string objectName, SceneObject? board = null)
    {
        _bluetoothDevice = bluetoothDevice;
        Board = board;
        _targetViewObject = Find(objectName);
    }

    public BluetoothLeDevice? BluetoothDevice => _bluetoothDevice;

    public SceneObject? TargetViewObject => _targetViewObject;

    /// <summary>The board whose parts this controller looks up, or none for the whole scene.</summary>
    protected SceneObject? Board { get; }

    public virtual void UpdateBluetoothDevice(BluetoothLeDevice? upadtedBluetoothDevice) => _bluetoothDevice = upadtedBluetoothDevice;

    public abstract void UpdateStatus();

    /// <summary>The named object: the board itself or one of its children, or the first of that name in the scene.</summary>
    protected SceneObject? Find(string objectName)
    {
        if (Board is null)
            return EngineContext.Current.Scene.Find(objectName);
        return Board.Name == objectName ? Board : Board.Find(objectName);
    }
}
