using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.Simulation;

public class AdvertisingTests
{
    private static List<Advertisement> TenMinutes(SimulatedPeripheral peripheral) =>
        peripheral.AdvertiseUntil(SimulatorRig.Start + TimeSpan.FromMinutes(10)).ToList();

    private static List<SimulatedPeripheral> World(int seed = 1) => SimulatedWorld.CreateDefault(seed, SimulatorRig.Start);

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(19)]
    public void SignalOfTheNearTeskWandersAcrossTheNearestDeviceLimit(int seed)
    {
        var rssi = TenMinutes(World(seed)[1]).Select(a => a.Rssi).ToList();

        // It lies at -47 dBm on the desk: the signal wanders around that, it does not drift away.
        Assert.All(rssi, r => Assert.InRange(r, -47 - 12, -47 + 12));
        Assert.Contains(rssi, r => r >= -45);
        Assert.Contains(rssi, r => r < -45);
    }

    [Fact]
    public void RunningTeskShowsItsAlarmBitSometimes()
    {
        var alarms = TenMinutes(World()[2]).Select(a => (a.Data[9] & 0x04) != 0).ToList();

        Assert.Contains(true, alarms);
        Assert.Contains(false, alarms);
    }

    [Fact]
    public void EveryDeviceFallsSilentForLongerThanADeviceListWaits()
    {
        foreach (var peripheral in World())
        {
            var times = TenMinutes(peripheral).Select(a => a.At).ToList();
            var longestGap = times.Zip(times.Skip(1), (a, b) => b - a).Max();
            Assert.InRange(longestGap, TimeSpan.FromSeconds(4), TimeSpan.FromSeconds(12));
        }
    }

    [Fact]
    public void AnAdvertisementShowsTheDeviceAsItWasWhenItWasSent()
    {
        var tesk = new SimulatedTesk("A", "TESK-0001", -50, 5, SimulatorRig.Start) { HasRandomSilences = false };
        tesk.Configuration.TemperatureHighRaw = 10 * 128;
        tesk.StartExperiment(SimulatorRig.Start);
        var rig = new SimulatorRig(new[] { tesk });
        rig.Commander.Initialize();
        rig.Commander.ScanForPeripheralsWithServices(null);

        // One pump long after the first advertisement and the end of the first window (1 s).
        rig.Run(TimeSpan.FromSeconds(1.5), TimeSpan.FromSeconds(1.5));

        var first = Convert.FromBase64String(rig.Kind("DiscoveredPeripheral").First().Split('~')[4]);
        Assert.Equal(0, first[9] & 0x04);
        Assert.NotEqual(SteViolations.None, tesk.CurrentViolations);
    }

    [Fact]
    public void AConnectedDeviceDoesNotAdvertise()
    {
        var rig = new SimulatorRig();
        rig.Connect(SimulatedWorld.MorvAddress);
        rig.Commander.ScanForPeripheralsWithServices(null);
        rig.Messages.Clear();

        rig.RunSeconds(3);

        Assert.DoesNotContain(rig.Kind("DiscoveredPeripheral"), m => m.Contains(SimulatedWorld.MorvAddress, StringComparison.Ordinal));
        Assert.NotEmpty(rig.Kind("DiscoveredPeripheral"));
    }
}
