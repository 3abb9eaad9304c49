using TeskSensorApp.Model;

namespace TeskSensorApp.Gateway;

/// <summary>One reading the gateway publishes: its key in the state object, the name and unit a
/// consumer shows, how Home Assistant classes it, and how to take it from the device model
/// (null while the device does not measure it). An alarm reading is on or off: 1 or 0.</summary>
public sealed record GatewayReading(string Key, string Name, string? Unit, string? DeviceClass, Func<BluetoothLeDevice, double?> Value, bool IsAlarm = false);

/// <summary>Where the gateway learns which readings a device kind has.</summary>
public interface IGatewaySensors
{
    /// <summary>The readings of the device's kind, in the order they are published; none for a
    /// device the gateway does not know.</summary>
    IReadOnlyList<GatewayReading> ReadingsOf(BluetoothLeDevice device);

    /// <summary>"MORV" or "TESK": the model that a consumer shows for the device.</summary>
    string? ModelOf(BluetoothLeDevice device);
}
