namespace TeskSensorApp.Plugins;

/// <summary>A radio that keeps what it learnt of each device (its services, its advertisement)
/// across connections, and can forget one when that is stale.</summary>
public interface IBluetoothLeDeviceCache
{
    /// <summary>Forgets the device; a link to it ends, and the next discovery finds it afresh.</summary>
    void ForgetDevice(string deviceAddress);
}
