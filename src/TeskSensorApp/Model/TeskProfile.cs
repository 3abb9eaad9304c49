namespace TeskSensorApp.Model;

/// <summary>The GATT table of the TESK condition-monitoring sensor, decoded into a <see cref="TESK"/>.</summary>
public class TESKProfile : BluetoothLeProfile
{
    public static BluetoothLeProfile Create() =>
        new TESKProfile()
            .WithService(new BluetoothLeService("0000180A-0000-1000-8000-00805f9b34fb", "Device information service")
                .WithCharacteristic(new BluetoothLeCharacteristic<TESK>("00002a26-0000-1000-8000-00805f9b34fb", "Firmware version string")
                    .WithSetter(static (tesk, value) => PelmParser.TryGetFirmwareStringForTesk(value, tesk))
                    .OfType(CharacteristicType.IsReadingFirmwareVersion)))
            .WithService(new BluetoothLeService("02a65821-0000-1000-2000-e7a2e7a2e7a2", "Service TESK settings")
                .WithCharacteristic(new BluetoothLeCharacteristic<TESK>("02a65821-0003-1000-2000-e7a2e7a2e7a2", "Characteristic 'Mode Selection'")
                    .WithSetter(static (tesk, value) => PelmParser.TryGetModeSelection(value, tesk))
                    .OfType(CharacteristicType.IsReadingModeSelection))
                .WithCharacteristic(new BluetoothLeCharacteristic<TESK>("02a65821-0004-1000-2000-e7a2e7a2e7a2", "Characteristic 'TESK generic commands'")
                    .WithSetter(static (tesk, value) => PelmParser.TryReadGenericCommandsStatus(value, tesk))
                    .OfType(CharacteristicType.IsReadingGenericCommands))
                .WithCharacteristic(new BluetoothLeCharacteristic<TESK>("02a65821-0005-1000-2000-e7a2e7a2e7a2", "Characteristic 'TESK Device Name'")
                    .OfType(CharacteristicType.IsChangeDeviceName)))
            .WithService(new BluetoothLeService("02a65821-1000-1000-2000-e7a2e7a2e7a2", "Service 'Short Term Experiment'")
                .WithCharacteristic(new BluetoothLeCharacteristic<TESK>("02a65821-1001-1000-2000-e7a2e7a2e7a2", "Characteristic 'STE Configuration Parameters'")
                    .WithSetter(static (tesk, value) => PelmParser.TryReadSteConfigParameters(value, tesk))
                    .OfType(CharacteristicType.IsReadingSteConfigParameters))
                .WithCharacteristic(new BluetoothLeCharacteristic<TESK>("02a65821-1002-1000-2000-e7a2e7a2e7a2", "Characteristic 'STE Results'")
                    .WithSetter(static (tesk, value) => PelmParser.TryReadSteResults(value, tesk))
                    .OfType(CharacteristicType.IsReadingSteResults)
                    .IsNotified(true)))
            .WithService(new BluetoothLeService("02a65821-3000-1000-2000-e7a2e7a2e7a2", "Service 'Bulk Data Transfer'")
                .WithCharacteristic(new BluetoothLeCharacteristic<TESK>("02a65821-3001-1000-2000-e7a2e7a2e7a2", "Characteristic 'Bulk Data Transfer Control'")
                    .OfType(CharacteristicType.IsStartBulkDataTransfer))
                .WithCharacteristic(new BluetoothLeCharacteristic<TESK>("02a65821-3002-1000-2000-e7a2e7a2e7a2", "Characteristic 'Bulk Data Transfer Status'")
                    .WithSetter(static (tesk, value) => PelmParser.ReadBulkDataTransferStatus(value, tesk))
                    .OfType(CharacteristicType.IsReadingBulDataTransferStatus))
                .WithCharacteristic(new BluetoothLeCharacteristic<TESK>("02a65821-3003-1000-2000-e7a2e7a2e7a2", "Characteristic 'Bulk Data Transfer Data Flow'")
                    .WithSetter(static (tesk, value) => PelmParser.ReadBulkDataPacket(value, tesk))
                    .OfType(CharacteristicType.IsReadingBulkData)
                    .IsNotified(true)));
}
