using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.Simulation;

public class SimulatedCommanderTests
{
    private const string Morv = SimulatedWorld.MorvAddress;

    [Fact]
    public void InitializeAnswersAfterItsDelayOnly()
    {
        var rig = new SimulatorRig();
        rig.Commander.Initialize();

        rig.Run(TimeSpan.FromMilliseconds(90));
        Assert.Empty(rig.Messages);
        rig.Run(TimeSpan.FromMilliseconds(10));
        Assert.Equal(new[] { "Initialized" }, rig.Messages);
    }

    [Fact]
    public void FailedInitializeReportsErrorThenRecovers()
    {
        var rig = new SimulatorRig();
        rig.Commander.FailNextInitialize("Bluetooth is off");

        rig.Commander.Initialize();
        rig.RunSeconds(0.2);
        rig.Commander.Initialize();
        rig.RunSeconds(0.2);

        Assert.Equal(new[] { "Error~Bluetooth is off", "Initialized" }, rig.Messages);
    }

    [Fact]
    public void ScanReportsEveryDeviceWithNameRssiAndBase64Data()
    {
        var rig = new SimulatorRig();
        rig.Commander.Initialize();
        rig.RunSeconds(0.2);
        rig.Commander.ScanForPeripheralsWithServices(null);
        rig.RunSeconds(1.5);

        var fields = rig.Kind("DiscoveredPeripheral").Select(m => m.Split('~')).ToList();
        Assert.All(fields, f =>
        {
            Assert.Equal(5, f.Length);
            Assert.InRange(int.Parse(f[3]), SimulatedPeripheral.MinimumRssi, SimulatedPeripheral.MaximumRssi);
            Assert.NotEmpty(Convert.FromBase64String(f[4]));
        });
        Assert.Equal(new[] { "HR-Band 7C21", "MORV-51C8", "TESK-3A41", "TESK-5E90", "TESK-7B02" }, fields.Select(f => f[2]).Distinct().Order());
    }

    [Fact]
    public void ConnectionIsFollowedByTheWholeGattTableAndEndsTheScan()
    {
        var rig = new SimulatorRig();
        rig.Connect(Morv);

        var afterConnect = rig.Messages.SkipWhile(m => !m.StartsWith("ConnectedPeripheral", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[]
        {
            "ConnectedPeripheral~" + Morv,
            "DiscoveredService~0000180f-0000-1000-8000-00805f9b34fb",
            "DiscoveredCharacteristic~00002a19-0000-1000-8000-00805f9b34fb",
            "DiscoveredService~0000180a-0000-1000-8000-00805f9b34fb",
            "DiscoveredCharacteristic~00002a26-0000-1000-8000-00805f9b34fb",
            "DiscoveredService~00007500-0000-1000-8000-00805f9b34fb",
            "DiscoveredCharacteristic~00007502-0000-1000-8000-00805f9b34fb",
            "DiscoveredCharacteristic~00007504-0000-1000-8000-00805f9b34fb",
            "DiscoveredCharacteristic~0000750a-0000-1000-8000-00805f9b34fb",
            "DiscoveredCharacteristic~0000750b-0000-1000-8000-00805f9b34fb",
        }, afterConnect);
        Assert.False(rig.Commander.IsScanning);
    }

    [Fact]
    public void RepliesComeInTheOrderOfTheCalls()
    {
        var rig = new SimulatorRig();
        rig.Connect(Morv);
        rig.Messages.Clear();

        rig.Commander.ReadCharacteristic(Morv, SimulatedMorv.DeviceInformationService, SimulatedMorv.FirmwareRevision);
        rig.Commander.WriteCharacteristic(Morv, SimulatedMorv.DeviceValuesService, SimulatedMorv.DeviceState, new byte[] { 0x18, 0x0F, 0x02, 0xEE }, 3);
        rig.Commander.ReadCharacteristic(Morv, SimulatedMorv.BatteryService, SimulatedMorv.BatteryLevel);
        rig.Commander.ReadCharacteristic(Morv, SimulatedMorv.DeviceValuesService, SimulatedMorv.DeviceName);
        rig.RunSeconds(0.1);

        Assert.Equal(new[]
        {
            "DidReadCharacteristic~00002a26-0000-1000-8000-00805f9b34fb~" + Convert.ToBase64String("2.3.1"u8.ToArray()),
            "DidWriteCharacteristic~0000750a-0000-1000-8000-00805f9b34fb",
            "DidReadCharacteristic~00002a19-0000-1000-8000-00805f9b34fb~" + Convert.ToBase64String(new byte[] { 87 }),
            "Log~Simulator: 0000750b-0000-1000-8000-00805f9b34fb cannot be read",
        }, rig.Messages);
        Assert.False(rig.Commander.Peripheral<SimulatedMorv>(Morv).State.Streaming);
    }

    [Fact]
    public void NotificationsKeepTheirCadenceWhileRepliesAreOnTheirWay()
    {
        var rig = new SimulatorRig();
        rig.Connect(Morv);
        rig.Commander.WriteCharacteristic(Morv, SimulatedMorv.DeviceValuesService, SimulatedMorv.DeviceState, new byte[] { 0x19, 0x0F, 1 }, 3);
        rig.Commander.SubscribeCharacteristic(Morv, SimulatedMorv.DeviceValuesService, SimulatedMorv.HighPriorityValues);
        rig.Run(TimeSpan.FromMilliseconds(100), TimeSpan.FromMilliseconds(1));
        var from = rig.Arrivals.Count;

        // A read every 7 ms, so that a reply is always under way while the device streams every 10 ms.
        for (var i = 0; i < 30; i++)
        {
            rig.Commander.ReadCharacteristic(Morv, SimulatedMorv.BatteryService, SimulatedMorv.BatteryLevel);
            rig.Run(TimeSpan.FromMilliseconds(7), TimeSpan.FromMilliseconds(1));
        }

        var arrivals = rig.Arrivals.Skip(from).ToList();
        var notified = arrivals.Where(a => a.Message.StartsWith("DidUpdateValueForCharacteristic~", StringComparison.Ordinal)).Select(a => a.At).ToList();
        Assert.All(notified.Zip(notified.Skip(1), (a, b) => b - a), gap => Assert.Equal(TimeSpan.FromMilliseconds(10), gap));
        var replies = arrivals.Where(a => a.Message.StartsWith("DidReadCharacteristic~", StringComparison.Ordinal)).Select(a => a.At).ToList();
        Assert.All(replies.Zip(replies.Skip(1), (a, b) => b - a), gap => Assert.Equal(TimeSpan.FromMilliseconds(7), gap));
    }

    [Fact]
    public void AnAnswerToACallMadeWhileDeliveringWaitsForTheNextPumpEvenWithoutDelay()
    {
        var clock = new Scenic.ManualClock();
        var delivered = new List<string>();
        SimulatedCommander? commander = null;
        commander = new SimulatedCommander(Array.Empty<SimulatedPeripheral>(), m =>
        {
            delivered.Add(m);
            if (delivered.Count < 3)
                commander!.Initialize();
        }, new SimulationOptions { InitializeDelay = TimeSpan.Zero }, clock);

        commander.Initialize();
        commander.Pump();
        Assert.Single(delivered);
        commander.Pump();
        Assert.Equal(2, delivered.Count);
    }

    [Theory]
    [InlineData(ValueFault.Drop, null)]
    [InlineData(ValueFault.Truncate, "")]
    [InlineData(ValueFault.Garble, "#not-base64#")]
    public void InjectedValueFaultHitsTheNextValueOnly(ValueFault fault, string? faultyValue)
    {
        var rig = new SimulatorRig();
        rig.Connect(Morv);
        rig.Messages.Clear();
        rig.Commander.InjectValueFault(SimulatedMorv.BatteryLevel, fault);

        rig.Commander.ReadCharacteristic(Morv, SimulatedMorv.BatteryService, SimulatedMorv.BatteryLevel);
        rig.Commander.ReadCharacteristic(Morv, SimulatedMorv.BatteryService, SimulatedMorv.BatteryLevel);
        rig.RunSeconds(0.1);

        var expected = new List<string>();
        if (faultyValue is not null)
            expected.Add("DidReadCharacteristic~00002a19-0000-1000-8000-00805f9b34fb~" + faultyValue);
        expected.Add("DidReadCharacteristic~00002a19-0000-1000-8000-00805f9b34fb~Vw==");
        Assert.Equal(expected, rig.Messages);
    }

    [Fact]
    public void ACommandThatNeverCompletesIsNeitherAppliedNorAnswered()
    {
        var rig = new SimulatorRig();
        rig.Connect(Morv);
        rig.Messages.Clear();
        rig.Commander.NeverComplete(SimulatedMorv.DeviceState);

        rig.Commander.WriteCharacteristic(Morv, SimulatedMorv.DeviceValuesService, SimulatedMorv.DeviceState, new byte[] { 0x18, 0x0F, 0x02 }, 3);
        rig.RunSeconds(1);

        Assert.Empty(rig.Messages);
        Assert.True(rig.Commander.Peripheral<SimulatedMorv>(Morv).State.Streaming);
        rig.Commander.WriteCharacteristic(Morv, SimulatedMorv.DeviceValuesService, SimulatedMorv.DeviceState, new byte[] { 0x18, 0x0F, 0x02 }, 3);
        rig.RunSeconds(0.1);
        Assert.Equal(new[] { "DidWriteCharacteristic~0000750a-0000-1000-8000-00805f9b34fb" }, rig.Messages);
    }

    [Fact]
    public void ADroppedLinkIsReportedAndTheDeviceStaysAwayForItsSilence()
    {
        var rig = new SimulatorRig();
        rig.Connect(Morv);
        rig.Messages.Clear();

        rig.Commander.DropLink(Morv, TimeSpan.FromSeconds(10));
        rig.RunSeconds(0.1);
        Assert.Equal(new[] { "DisconnectedPeripheral~" + Morv }, rig.Messages);

        rig.Commander.ConnectToPeripheral(Morv);
        rig.RunSeconds(2);
        Assert.DoesNotContain(rig.Messages, m => m.StartsWith("ConnectedPeripheral", StringComparison.Ordinal));
    }

    [Fact]
    public void DisconnectEndsTheNotifications()
    {
        var rig = new SimulatorRig();
        rig.Connect(Morv);
        rig.Commander.SubscribeCharacteristic(Morv, SimulatedMorv.DeviceValuesService, SimulatedMorv.HighPriorityValues);
        rig.RunSeconds(0.5);
        Assert.NotEmpty(rig.Kind("DidUpdateValueForCharacteristic"));
        rig.Messages.Clear();

        rig.Commander.DisconnectPeripheral(Morv);
        rig.RunSeconds(1);

        Assert.Equal(new[] { "DisconnectedPeripheral~" + Morv }, rig.Messages);
    }

    [Fact]
    public void AnErrorOutOfTheBlueIsSent()
    {
        var rig = new SimulatorRig();
        rig.Commander.SendError("GATT 133");
        rig.RunSeconds(0.1);

        Assert.Equal(new[] { "Error~GATT 133" }, rig.Messages);
    }

    [Fact]
    public void TheSameSeedAndClockGiveTheSameRun()
    {
        static List<string> Script(int seed)
        {
            var rig = new SimulatorRig(options: new SimulationOptions { Seed = seed });
            rig.Connect(Morv);
            rig.Commander.SubscribeCharacteristic(Morv, SimulatedMorv.DeviceValuesService, SimulatedMorv.HighPriorityValues);
            rig.Commander.SubscribeCharacteristic(Morv, SimulatedMorv.DeviceValuesService, SimulatedMorv.LowPriorityValues);
            rig.Commander.ConnectToPeripheral(SimulatedWorld.TeskRunningAddress);
            rig.RunSeconds(1);
            rig.Commander.SubscribeCharacteristic(SimulatedWorld.TeskRunningAddress, SimulatedTesk.SteService, SimulatedTesk.SteResultsCharacteristic);
            rig.RunSeconds(3);
            return rig.Messages;
        }

        Assert.Contains(Script(7), m => m.StartsWith("DidUpdateValueForCharacteristic~" + SimulatedTesk.SteResultsCharacteristic, StringComparison.Ordinal));
        Assert.Equal(Script(7), Script(7));
        Assert.NotEqual(Script(7), Script(8));
    }
}

public class SimulatedCommanderPlayerTests
{
    [Fact]
    public void MessagesReachTheRouterBetweenFramesOfThePlayer()
    {
        using var context = Scenic.EngineContext.ForTest();
        var frames = new List<long>();
        var commander = SimulatedCommander.WithDefaultWorld(_ => frames.Add(context.Time.FrameCount));
        commander.DeliverBetweenFramesOf(context.Player);

        commander.Initialize();
        for (var i = 0; i < 5; i++)
            context.Player.Tick(0.04f);

        // Due after 100 ms: the third frame of 40 ms is the first that begins after it.
        Assert.Equal(new long[] { 3 }, frames);
    }
}
