namespace TeskSensorApp.Plugins;

/// <summary>The app's only way out to the radio. Calls return nothing: every outcome comes back
/// later as a plug-in message. Services and characteristics are lower-case 8-4-4-4-12 UUID texts;
/// addresses are the plug-in's own texts, passed back unchanged (missing while no device is known).</summary>
public interface IBluetoothLeCommander
{
    void Log(string message);

    void Initialize();

    void DeInitialize();

    /// <summary>A missing array means no service filter.</summary>
    void ScanForPeripheralsWithServices(string[]? serviceUuiDs);

    void StopScan();

    void ConnectToPeripheral(string? deviceAddress);

    void DisconnectPeripheral(string? deviceAddress);

    void ReadCharacteristic(string? deviceAddress, string service, string characteristic);

    void WriteCharacteristic(string? deviceAddress, string service, string characteristic, byte[] data, int length);

    void SubscribeCharacteristic(string? deviceAddress, string service, string characteristic);

    void UnSubscribeCharacteristic(string? deviceAddress, string service, string characteristic);

    /// <summary>Offers the file at this full path to the user's mail client.</summary>
    void SendMail(string logFileName);
}
