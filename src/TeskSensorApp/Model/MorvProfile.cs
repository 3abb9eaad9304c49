/*
 * Builds the table that links each characteristic of the sensor to its decoder and role. An
 * arriving value is matched by UUID and its setter passes the bytes to PelmParser, which stores
 * the result in the Pelm; an outgoing request finds its characteristic by role instead. The role
 * lookup returns the first match, so each role is given to one characteristic only.
 */
namespace TeskSensorApp.Model;

/// <summary>The GATT table of the MORV industrial sensor, decoded into a <see cref="Pelm"/>.</summary>
public class MorvProfile : BluetoothLeProfile
{
    /// <summary>
    /// Each call builds a new, independent table. The setters swap their arguments, because the
    /// parser methods take the bytes first. Only the high and low priority values are marked as
    /// notified, and the device name characteristic has no setter, so nothing here decodes a value
    /// from it. A UUID repeated within one service throws during this call, but one repeated across
    /// two services throws only when Characteristics is first read.
    /// </summary>
    public static BluetoothLeProfile Create() =>
        new MorvProfile()
            .WithService(new BluetoothLeService("0000180f-0000-1000-8000-00805f9b34fb", "Battery Level service")
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>("00002a19-0000-1000-8000-00805f9b34fb", "Battery Level characteristic")
                    .WithSetter(static (pelm, value) => PelmParser.SetBatteryStatus(value, pelm))
                    .OfType(CharacteristicType.IsReadingBatteryStatus)))
            .WithService(new BluetoothLeService("0000180A-0000-1000-8000-00805f9b34fb", "Device information service")
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>("00002a26-0000-1000-8000-00805f9b34fb", "Firmware version string")
                    .WithSetter(static (pelm, value) => PelmParser.TryGetFirmwareStringForMorv(value, pelm))
                    .OfType(CharacteristicType.IsReadingFirmwareVersion)))
            .WithService(new BluetoothLeService("00007500-0000-1000-8000-00805f9b34fb", "Device values")
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>("00007502-0000-1000-8000-00805f9b34fb", "High priority values")
                    .WithSetter(static (pelm, value) => PelmParser.SetHighPriorityValuesForMorv(value, pelm))
                    .OfType(CharacteristicType.IsReadingHighPriorityValues)
                    .IsNotified(true))
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>("00007504-0000-1000-8000-00805f9b34fb", "Low priority values")
                    .WithSetter(static (pelm, value) => PelmParser.SetLowPriorityValuesForMorv(value, pelm))
                    .OfType(CharacteristicType.IsReadinglowPriorityValues)
                    .IsNotified(true))
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>("0000750a-0000-1000-8000-00805f9b34fb", "Read write event notification detection")
                    .WithSetter(static (pelm, value) => PelmParser.SetNotificationStatus(value, pelm))
                    .OfType(CharacteristicType.IsStartingNotifications))
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>("0000750b-0000-1000-8000-00805f9b34fb", "Write Device name characteristic")
                    .OfType(CharacteristicType.IsChangeDeviceName)));
}
