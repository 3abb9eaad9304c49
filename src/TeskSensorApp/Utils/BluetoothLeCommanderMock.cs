using Scenic;
using TeskSensorApp.Plugins;

namespace TeskSensorApp.Utils;

/// <summary>The commander of a desktop run: one trace line per call, no radio and no replies;
/// mail goes to the desktop's mail composer.</summary>
public class BluetoothLeCommanderMock : IBluetoothLeCommander
{
    public void Log(string message) => Trace.Log(message);

    public void Initialize() => Trace.Log("Initialize");

    public void DeInitialize() => Trace.Log("DeInitialize");

    public void ScanForPeripheralsWithServices(string[]? serviceUuiDs) => Trace.Log("ScanForPeripheralsWithServices");

    public void StopScan() => Trace.Log("StopScan");

    public void ConnectToPeripheral(string? deviceAddress) => Trace.Log("ConnectToPeripheral");

    public void DisconnectPeripheral(string? deviceAddress) => Trace.Log("DisconnectPeripheral");

    public void ReadCharacteristic(string? deviceAddress, string service, string characteristic) => Trace.Log("ReadCharacteristic");

    public void WriteCharacteristic(string? deviceAddress, string service, string characteristic, byte[] data, int length) =>
        Trace.Log("WriteCharacteristic");

    public void SubscribeCharacteristic(string? deviceAddress, string service, string characteristic) => Trace.Log("SubscribeCharacteristic");

    public void UnSubscribeCharacteristic(string? deviceAddress, string service, string characteristic) => Trace.Log("UnSubscribeCharacteristic");

    /// <summary>The desktop's mail composer, or a stand-in for it.</summary>
    public DesktopMail Mail { get; init; } = new();

    // The trace carries the literal text, not the path: the file name is the user's business.
    public void SendMail(string logFileName)
    {
        Trace.Log("_BtleAdapterSendMail(logFileName)");
        Mail.Send(logFileName);
    }
}
