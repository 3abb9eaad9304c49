using Scenic;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.Model;

/// <summary>A device seen while scanning, and the base of the device models.</summary>
public class BluetoothLeDevice
{
    public string? DisplayName { get; set; }
    public string? Address { get; set; }
    public int Rssi { get; set; }
    public string? AdvertisementData { get; set; }
    public string? Error { get; set; }
    public BluetoothLeDeviceState BluetoothState { get; set; }
    public string? DummyValuetoDisplay { get; set; }
    public byte[]? NotificationArray { get; set; }
    public LiveRecordController? LiveRecorder;
    public DateTime TimeStamp { get; set; }

    public BluetoothLeDevice() { }

    public BluetoothLeDevice(string? address, string? displayName, int rssi, string? advertisementData)
    {
        Address = address;
        DisplayName = displayName;
        Rssi = rssi;
        AdvertisementData = advertisementData;
        BluetoothState = BluetoothLeDeviceState.Unknown;
        TimeStamp = EngineContext.Current.Clock.UtcNow;
    }

    public override bool Equals(object? obj) =>
        obj is BluetoothLeDevice other && other.GetType() == GetType() && string.Equals(Address, other.Address, StringComparison.Ordinal);

    public override int GetHashCode() => Address is null ? 0 : StringComparer.Ordinal.GetHashCode(Address);
}
