namespace TeskSensorApp.Model;

/// <summary>A GATT service of a profile with its characteristics in the order they were added.</summary>
public class BluetoothLeService : BluetoothLeItem
{
    public BluetoothLeService(Guid uuid, string displayName) : base(uuid, displayName) { }

    public BluetoothLeService(string uuid, string displayName) : this(ParseUuid(uuid), displayName) { }

    public OrderedDictionary<Guid, BluetoothLeCharacteristic> Characteristics { get; set; } = new();

    /// <summary>Adds the characteristic under its UUID (a second one with that UUID is an error) and makes this its service.</summary>
    public BluetoothLeService WithCharacteristic(BluetoothLeCharacteristic characteristic)
    {
        Characteristics.Add(characteristic.UUID, characteristic);
        characteristic.Service = this;
        return this;
    }
}
