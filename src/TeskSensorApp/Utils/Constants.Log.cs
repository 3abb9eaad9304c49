using Scenic;

namespace TeskSensorApp.Utils;

public static partial class Constants
{
    /// <summary>Separates the fields of a plug-in message; no field can contain it.</summary>
    public const char MessageSeparator = '~';

    // Kinds of plug-in messages (field 0), compared ordinally.
    public const string CentralInitialized = "Initialized";
    public const string CentralDeInitialized = "DeInitialized";
    public const string CentralError = "Error";
    public const string CentralDiscoveredPeripheral = "DiscoveredPeripheral";
    public const string CentralConnectedPeripheral = "ConnectedPeripheral";
    public const string CentralDisconnectedPeripheral = "DisconnectedPeripheral";
    public const string CentralDiscoveredService = "DiscoveredService";
    public const string CentralDiscoveredCharacteristic = "DiscoveredCharacteristic";
    public const string CentralDidReadCharacteristic = "DidReadCharacteristic";
    public const string CentralDidWriteCharacteristic = "DidWriteCharacteristic";
    public const string CentralDidUpdateValueForCharacteristic = "DidUpdateValueForCharacteristic";
    // A read or write the device refused or failed on a link that stays: the request is done.
    public const string CentralDidFailToReadCharacteristic = "DidFailToReadCharacteristic";
    public const string CentralDidFailToWriteCharacteristic = "DidFailToWriteCharacteristic";
    public const string CentralLog = "Log";

    /// <summary>The message log "ble.log" in the persistent data directory.</summary>
    public static string LogFilePath => Path.Combine(EngineContext.Current.Paths.PersistentDataPath, "ble.log");
}
