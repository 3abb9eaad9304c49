namespace TeskSensorApp.Simulation;

/// <summary>A peripheral of another kind nearby (a heart-rate band): it advertises like the
/// others but is none of the app's devices, so a device list must leave it out.</summary>
public sealed class SimulatedBeacon : SimulatedPeripheral
{
    public const string HeartRateService = "0000180d-0000-1000-8000-00805f9b34fb";
    public const string HeartRateMeasurement = "00002a37-0000-1000-8000-00805f9b34fb";

    private static readonly SimulatedGattTable Table = new SimulatedGattTable()
        .Service(HeartRateService, (HeartRateMeasurement, GattProperties.Notify));

    public SimulatedBeacon(string address, string name, int rssi, int seed, DateTime start) : base(address, name, rssi, seed, start) { }

    public override SimulatedGattTable Gatt => Table;

    // Flags, then the complete list of 16-bit services: heart rate (0x180D).
    public override byte[] AdvertisementData() => new byte[] { 0x02, 0x01, 0x06, 0x03, 0x03, 0x0D, 0x18 };

    protected override byte[] ReadValue(string characteristicUuid) => Array.Empty<byte>();

    protected override void WriteValue(string characteristicUuid, byte[] data, DateTime at) { }

    protected override void Run(DateTime from, DateTime until) { }
}
