using Scenic;

namespace TeskSensorApp.Model;

/// <summary>A characteristic of a profile: its role, whether the app subscribes to it, and what
/// becomes of a value received for it.</summary>
public abstract class BluetoothLeCharacteristic : BluetoothLeItem
{
    protected BluetoothLeCharacteristic(Guid uuid, string displayName) : base(uuid, displayName) { }

    /// <summary>The service that holds it; missing for a placeholder.</summary>
    public BluetoothLeService? Service { get; set; }

    public CharacteristicType Type { get; set; }

    public bool IsReceivingNotifications { get; set; }

    public BluetoothLeCharacteristic OfType(CharacteristicType characteristicType)
    {
        Type = characteristicType;
        return this;
    }

    public BluetoothLeCharacteristic IsNotified(bool isReceivingNotifications)
    {
        IsReceivingNotifications = isReceivingNotifications;
        return this;
    }

    /// <summary>Hands a received value to the device model.</summary>
    public abstract void SetValue(BluetoothLeDevice? device, byte[] message);
}

/// <summary>A characteristic whose values are decoded into one device-model class.</summary>
public class BluetoothLeCharacteristic<TDevice> : BluetoothLeCharacteristic where TDevice : BluetoothLeDevice
{
    private Action<TDevice, byte[]>? _setterAction;

    public BluetoothLeCharacteristic(Guid uuid, string displayName) : base(uuid, displayName) { }

    public BluetoothLeCharacteristic(string uuid, string displayName) : this(ParseUuid(uuid), displayName) { }

    public BluetoothLeCharacteristic WithSetter(Action<TDevice, byte[]> setter)
    {
        _setterAction = setter;
        return this;
    }

    /// <summary>A model of another class is a programming error and fails the cast; a missing
    /// model is passed on as it is.</summary>
    public override void SetValue(BluetoothLeDevice? device, byte[] message) => _setterAction?.Invoke((TDevice)device!, message);
}

/// <summary>Stands in for a characteristic the active profile does not know; its values only leave a trace.</summary>
public class BluetoothLeCharacteristicUnknown : BluetoothLeCharacteristic
{
    public BluetoothLeCharacteristicUnknown(Guid uuid, string displayName) : base(uuid, displayName) { }

    public override void SetValue(BluetoothLeDevice? device, byte[] message) =>
        Trace.Log("A setter of an unknown characteristic was called for value " + device + Convert.ToBase64String(message));
}
