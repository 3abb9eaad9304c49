namespace TeskSensorApp.Model;

/// <summary>Connection state of the device model; <see cref="ReadyForNotifications"/> and
/// <see cref="Notifying"/> are the two states in which a device is usable.</summary>
public enum BluetoothLeDeviceState
{
    ShowInitialScreen = 0,
    Unknown = 1,
    Initializing = 2,
    Initialized = 3,
    DiscoveringDevices = 4,
    DiscoveredDevices = 5,
    Connecting = 6,
    Connected = 7,
    Disconnected = 8,
    ReadyForNotifications = 9,
    Notifying = 10,
    ReadingModeSelection = 11,
    CheckingIfSteRunning = 12,
    ReadingSteConfiguration = 13,
    UpdatingSteConfiguration = 14,
}
