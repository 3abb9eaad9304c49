namespace TeskSensorApp.Model;

/// <summary>The role a profile gives a characteristic; the connection handler addresses
/// characteristics by role when it sends requests.</summary>
public enum CharacteristicType
{
    None = 0,
    IsStartingNotifications = 1,
    IsSendingSamplingTime = 2,
    IsReadingFirmwareVersion = 3,
    IsResettingPelm = 4,
    IsUseBuiltInSensorFusion = 5,
    IsReadingBatteryStatus = 6,
    IsChangeDeviceName = 7,
    IsReadingHighPriorityValues = 8,
    IsReadinglowPriorityValues = 9,
    IsReadingSystemId = 10,
    IsReadingModeSelection = 11,
    IsReadingGenericCommands = 12,
    IsReadingSteConfigParameters = 13,
    IsReadingSteResults = 14,
    IsStartBulkDataTransfer = 15,
    IsReadingBulkData = 16,
    IsReadingBulDataTransferStatus = 17,
}
