using TeskSensorApp.Utils;

namespace TeskSensorApp.Model;

/// <summary>The GATT table of the PELM multi-sensor board. The connection handler never selects
/// it; it holds the two data characteristics the mock player streams.</summary>
public class PelmProfile : BluetoothLeProfile
{
    public static BluetoothLeProfile Create() =>
        new PelmProfile()
            .WithService(new BluetoothLeService("c2967210-7ba4-11e4-82f8-0800200c9a66", "PELM data rate service")
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>(Constants.HighPriorityCharacteristic, "High priority array")
                    .WithSetter(static (pelm, value) => PelmParser.SetHighPriorityValues(value, pelm))
                    .IsNotified(true))
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>(Constants.LowPriorityCharacteristic, "Low priority array")
                    .WithSetter(static (_, _) => { })
                    .IsNotified(true)))
            .WithService(new BluetoothLeService("55b741d0-7ada-11e4-82f8-0800200c9a66", "PELM Control Service")
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>("55b741d1-7ada-11e4-82f8-0800200c9a66", "Start Sensor Sampling and Notifications")
                    .OfType(CharacteristicType.IsStartingNotifications))
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>("55b741d2-7ada-11e4-82f8-0800200c9a66", "Send Sampling Time")
                    .OfType(CharacteristicType.IsSendingSamplingTime))
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>("55b741d3-7ada-11e4-82f8-0800200c9a66", "Reboot PELM")
                    .OfType(CharacteristicType.IsResettingPelm))
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>("55b741d4-7ada-11e4-82f8-0800200c9a66", "Get Firmware Version")
                    .WithSetter(static (pelm, value) => pelm.FirmwareVersion = ByteParser.TryGetVersionString(value))
                    .OfType(CharacteristicType.IsReadingFirmwareVersion))
                .WithCharacteristic(new BluetoothLeCharacteristic<Pelm>("55b741d5-7ada-11e4-82f8-0800200c9a66", "Switch between Sensor Fusion and Raw Data")
                    .OfType(CharacteristicType.IsUseBuiltInSensorFusion)));
}
