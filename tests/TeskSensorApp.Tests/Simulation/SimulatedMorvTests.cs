/*
 * Checks what a simulated peripheral sends after a three-byte record is written to its DeviceState
 * characteristic. Streaming builds a SimulatorRig on a manual clock, connects, writes the record,
 * subscribes to the high and low priority characteristics and empties the message list. The tests
 * then advance the clock and count or decode the messages that arrived, so the results depend on
 * simulated time, not on real time.
 */
using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.Simulation;

public class SimulatedMorvTests
{
    private const string Morv = SimulatedWorld.MorvAddress;
    private const string Values = SimulatedMorv.DeviceValuesService;

    /// <summary>
    /// Clearing the messages last drops the scan and connect traffic, so later counts start from
    /// zero. The clock does not move between the write and the return, so a test's run time is
    /// measured from the write.
    /// </summary>
    private static SimulatorRig Streaming(byte[] record)
    {
        var rig = new SimulatorRig();
        rig.Connect(Morv);
        rig.Commander.WriteCharacteristic(Morv, Values, SimulatedMorv.DeviceState, record, record.Length);
        rig.Commander.SubscribeCharacteristic(Morv, Values, SimulatedMorv.HighPriorityValues);
        rig.Commander.SubscribeCharacteristic(Morv, Values, SimulatedMorv.LowPriorityValues);
        rig.Messages.Clear();
        return rig;
    }

    /// <summary>
    /// Over two seconds, 200 payloads mean a period of 10 ms, 20 mean 100 ms and 2 mean one second.
    /// Code 4 sends nothing in that time.
    /// </summary>
    [Theory]
    [InlineData(1, 200)]
    [InlineData(2, 20)]
    [InlineData(3, 2)]
    [InlineData(4, 0)]
    public void PayloadsFollowTheRefreshRateOfTheRecord(byte code, int expectedEach)
    {
        var rig = Streaming(new byte[] { 0x19, 0x0F, code });

        // The first payload comes one period after the write, each a few milliseconds on the air.
        rig.RunSeconds(2.01);

        Assert.Equal(expectedEach, rig.Values("DidUpdateValueForCharacteristic", SimulatedMorv.HighPriorityValues).Count);
        Assert.Equal(expectedEach, rig.Values("DidUpdateValueForCharacteristic", SimulatedMorv.LowPriorityValues).Count);
    }

    /// <summary>
    /// 0x18 and 0x19 differ in the lowest bit, without which nothing is sent even with sensors
    /// selected. Sensor bit 0x01 alone feeds the high priority characteristic and 0x08 alone the
    /// low priority one.
    /// </summary>
    [Theory]
    [InlineData(0x18, 0x0F, false, false)]
    [InlineData(0x19, 0x08, false, true)]
    [InlineData(0x19, 0x01, true, false)]
    public void OnlyStreamingAndSelectedSensorsAreSent(byte streaming, byte sensors, bool motion, bool environment)
    {
        var rig = Streaming(new byte[] { streaming, sensors, 2 });

        rig.RunSeconds(1);

        Assert.Equal(motion, rig.Values("DidUpdateValueForCharacteristic", SimulatedMorv.HighPriorityValues).Count > 0);
        Assert.Equal(environment, rig.Values("DidUpdateValueForCharacteristic", SimulatedMorv.LowPriorityValues).Count > 0);
    }

    [Fact]
    public void UnselectedMotionSensorsReadZero()
    {
        var rig = Streaming(new byte[] { 0x19, 0x01, 2 });

        rig.RunSeconds(0.5);

        var last = rig.Values("DidUpdateValueForCharacteristic", SimulatedMorv.HighPriorityValues)[^1];
        Assert.Equal(17, last.Length);
        // Bytes 4 and 5 form one big-endian value, which must be live. The range 6..16 excludes
        // index 16, so ten bytes are checked for zero and the last byte is left open.
        Assert.NotEqual(0, (last[4] << 8) | last[5]);
        Assert.All(last[6..16], b => Assert.Equal(0, b));
    }

    [Fact]
    public void DeviceStateReadsBackAsWritten()
    {
        var rig = Streaming(new byte[] { 0x19, 0x05, 3 });

        rig.Commander.ReadCharacteristic(Morv, Values, SimulatedMorv.DeviceState);
        rig.RunSeconds(0.1);

        Assert.Equal(new byte[] { 0x19, 0x05, 3 }, rig.Values("DidReadCharacteristic", SimulatedMorv.DeviceState).Single());
    }

    [Fact]
    public void RenameIsFollowedByAResetUnderTheNewName()
    {
        var rig = Streaming(new byte[] { 0x19, 0x0F, 2 });

        rig.Commander.WriteCharacteristic(Morv, Values, SimulatedMorv.DeviceName, "Lab"u8.ToArray(), 3);
        rig.RunSeconds(0.1);
        Assert.Contains("DidWriteCharacteristic~" + SimulatedMorv.DeviceName, rig.Messages);
        Assert.DoesNotContain("DisconnectedPeripheral~" + Morv, rig.Messages);
        rig.RunSeconds(0.3);
        // The write is acknowledged while still connected, and the drop follows within the next
        // 0.3 s. Being the last message also shows that streaming ended with the connection.
        Assert.Equal("DisconnectedPeripheral~" + Morv, rig.Messages[^1]);

        rig.Commander.ScanForPeripheralsWithServices(null);
        rig.RunSeconds(1.5);
        Assert.Contains(rig.Kind("DiscoveredPeripheral"), m => m.StartsWith($"DiscoveredPeripheral~{Morv}~MORV-Lab~", StringComparison.Ordinal));
    }
}
