using TeskSensorApp.Plugins;

namespace TeskSensorApp.Tests.Core;

/// <summary>Writes every commander call down as one text, arguments as given.</summary>
public sealed class RecordingCommander : IBluetoothLeCommander
{
    public List<string> Calls { get; } = new();

    /// <summary>The byte arrays handed to writes, in order, to check identity.</summary>
    public List<byte[]> WrittenArrays { get; } = new();

    public void Log(string message) => Calls.Add($"Log({message})");
    public void Initialize() => Calls.Add("Initialize");
    public void DeInitialize() => Calls.Add("DeInitialize");
    public void ScanForPeripheralsWithServices(string[]? serviceUuiDs) =>
        Calls.Add($"Scan({(serviceUuiDs is null ? "null" : string.Join("|", serviceUuiDs))})");
    public void StopScan() => Calls.Add("StopScan");
    public void ConnectToPeripheral(string? deviceAddress) => Calls.Add($"Connect({deviceAddress})");
    public void DisconnectPeripheral(string? deviceAddress) => Calls.Add($"Disconnect({deviceAddress ?? "null"})");
    public void ReadCharacteristic(string? deviceAddress, string service, string characteristic) =>
        Calls.Add($"Read({deviceAddress}, {service}, {characteristic})");

    public void WriteCharacteristic(string? deviceAddress, string service, string characteristic, byte[] data, int length)
    {
        WrittenArrays.Add(data);
        Calls.Add($"Write({deviceAddress}, {service}, {characteristic}, {Convert.ToHexString(data)}, {length})");
    }

    public void SubscribeCharacteristic(string? deviceAddress, string service, string characteristic) =>
        Calls.Add($"Subscribe({deviceAddress}, {service}, {characteristic})");
    public void UnSubscribeCharacteristic(string? deviceAddress, string service, string characteristic) =>
        Calls.Add($"UnSubscribe({deviceAddress}, {service}, {characteristic})");
    public void SendMail(string logFileName) => Calls.Add($"SendMail({logFileName})");
}
