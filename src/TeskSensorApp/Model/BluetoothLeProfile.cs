namespace TeskSensorApp.Model;

/// <summary>The characteristic table of one device family: services and characteristics in the
/// order they were added, found by UUID when values arrive and by role when requests go out.</summary>
public abstract class BluetoothLeProfile
{
    public const string UnknownCharacteristicName = "Unknown characteristic";

    private OrderedDictionary<Guid, BluetoothLeCharacteristic>? _characteristics;

    public OrderedDictionary<Guid, BluetoothLeService> Services { get; set; } = new();

    /// <summary>Adds the service under its UUID; a second service with that UUID is an error.</summary>
    public BluetoothLeProfile WithService(BluetoothLeService service)
    {
        Services.Add(service.UUID, service);
        return this;
    }

    /// <summary>Every characteristic of every service, built on first use and kept from then on.
    /// Two characteristics with one UUID anywhere in the profile are an error.</summary>
    public OrderedDictionary<Guid, BluetoothLeCharacteristic> Characteristics
    {
        get
        {
            if (_characteristics is null)
            {
                var all = new OrderedDictionary<Guid, BluetoothLeCharacteristic>();
                foreach (var service in Services.Values)
                    foreach (var characteristic in service.Characteristics.Values)
                        all.Add(characteristic.UUID, characteristic);
                _characteristics = all;
            }
            return _characteristics;
        }
    }

    /// <summary>The profile's characteristic with this UUID, or a new placeholder; a text that is
    /// not a UUID is a <see cref="FormatException"/>.</summary>
    public BluetoothLeCharacteristic GetCharacteristic(string characteristicUuid)
    {
        var uuid = BluetoothLeItem.ParseUuid(characteristicUuid);
        return Characteristics.TryGetValue(uuid, out var characteristic)
            ? characteristic
            : new BluetoothLeCharacteristicUnknown(uuid, UnknownCharacteristicName);
    }

    public BluetoothLeCharacteristic? GetCharacteristicOfType(CharacteristicType characteristicType)
    {
        foreach (var characteristic in Characteristics.Values)
            if (characteristic.Type == characteristicType)
                return characteristic;
        return null;
    }
}
