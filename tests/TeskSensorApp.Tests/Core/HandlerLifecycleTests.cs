using TeskSensorApp.Model;
using static TeskSensorApp.Tests.Core.LinkFixture;

namespace TeskSensorApp.Tests.Core;

public class HandlerLifecycleTests
{
    [Fact]
    public void InitialisedPluginScansWithoutFilterOverAnEmptyList()
    {
        using var link = new LinkFixture();
        link.Handler.OnCentralDiscoveredDevice("old", "MORV-old", "-70", "");
        link.Handler.OnPluginError("stale");
        link.Handler.OnPluginInitialized();
        Assert.Equal(BluetoothLeDeviceState.DiscoveringDevices, link.State);
        Assert.Null(link.Model.Error);
        Assert.Empty(link.Handler.DiscoveredDeviceList);
        Assert.Equal(["Scan(null)"], link.Commander.Calls);
        Assert.Equal(["stale", "OnPluginInitialized"], link.Trace);

        link.Handler.ScanForPeripheralsWithServices(["a", "b"]);
        Assert.Equal("Scan(a|b)", link.Commander.Calls[^1]);
    }

    [Theory]
    [InlineData("-45", -45)]
    [InlineData("+12", 12)]
    [InlineData("0", 0)]
    [InlineData("strong", -100)]
    [InlineData("", -100)]
    [InlineData(" -60", -100)]
    [InlineData("-60.5", -100)]
    public void SignalStrengthIsADecimalIntegerOrMinus100(string rssi, int expected)
    {
        using var link = new LinkFixture();
        link.Handler.OnPluginInitialized();
        link.Handler.OnCentralDiscoveredDevice("AA", "MORV-1", rssi, "AQI=");
        Assert.Equal(expected, link.Handler.GetDevice("AA")!.Rssi);
        Assert.Equal(BluetoothLeDeviceState.DiscoveredDevices, link.State);
    }

    [Theory]
    [InlineData(BluetoothLeDeviceState.DiscoveringDevices, BluetoothLeDeviceState.DiscoveredDevices)]
    [InlineData(BluetoothLeDeviceState.DiscoveredDevices, BluetoothLeDeviceState.DiscoveredDevices)]
    [InlineData(BluetoothLeDeviceState.Connecting, BluetoothLeDeviceState.Connecting)]
    [InlineData(BluetoothLeDeviceState.Connected, BluetoothLeDeviceState.Connected)]
    [InlineData(BluetoothLeDeviceState.Notifying, BluetoothLeDeviceState.Notifying)]
    [InlineData(BluetoothLeDeviceState.ShowInitialScreen, BluetoothLeDeviceState.ShowInitialScreen)]
    public void AnAdvertisementAfterItsScanEndedIsListedButLeavesTheState(BluetoothLeDeviceState before, BluetoothLeDeviceState after)
    {
        using var link = new LinkFixture();
        link.Model.BluetoothState = before;
        link.Handler.OnCentralDiscoveredDevice("AA", "MORV-1", "-60", "AQI=");
        Assert.Equal(after, link.State);
        Assert.Equal(-60, link.Handler.GetDevice("AA")!.Rssi);
    }

    [Fact]
    public void RepeatedAdvertisementsUpdateOneEntryAndTheListKeepsFirstSeenOrder()
    {
        using var link = new LinkFixture();
        link.Handler.OnCentralDiscoveredDevice("AA", "MORV-1", "-80", "AQI=");
        var first = link.Handler.GetDevice("AA")!;
        var firstSeen = first.TimeStamp;
        link.Handler.OnCentralDiscoveredDevice("BB", "TESK-2", "-50", "");
        link.Clock.Advance(TimeSpan.FromSeconds(3));
        link.Handler.OnCentralDiscoveredDevice("AA", "MORV-renamed", "-40", "AgM=");

        Assert.Equal(["AA", "BB"], link.Handler.GetRecentlyDiscoveredDevices().Select(d => d.Address));
        Assert.Same(first, link.Handler.DiscoveredDeviceList["AA"]);
        Assert.Equal(("MORV-renamed", -40, "AgM=", BluetoothLeDeviceState.Unknown), (first.DisplayName, first.Rssi, first.AdvertisementData, first.BluetoothState));
        Assert.Equal(firstSeen + TimeSpan.FromSeconds(3), first.TimeStamp);

        var copy = link.Handler.GetRecentlyDiscoveredDevices();
        link.Handler.ClearDiscoveredDevices();
        Assert.Equal(2, copy.Count);
        Assert.Empty(link.Handler.DiscoveredDeviceList);
    }

    [Fact]
    public void AnUnlistedAddressIsNotFound()
    {
        using var link = new LinkFixture();
        Assert.Null(link.Handler.GetDevice("XX"));
        link.Handler.OnCentralDiscoveredDevice("AA", "MORV-1", "-80", "");
        Assert.Null(link.Handler.GetDevice("XX"));
        Assert.Equal(["Not found: XX available: ", "Not found: XX available: [AA, TeskSensorApp.Model.BluetoothLeDevice]"], link.Trace);
    }

    [Fact]
    public void ConnectingSendsTheAddressAsGivenAndWaitsForThePlugin()
    {
        using var link = new LinkFixture();
        link.Handler.ConnectToPeripheral(Address);
        Assert.Equal([$"Connect({Address})"], link.Commander.Calls);
        Assert.Equal((Address, BluetoothLeDeviceState.Connecting), (link.Model.Address, link.State));
    }

    [Fact]
    public void AConnectionFromAnUnlistedDeviceChangesNothing()
    {
        using var link = new LinkFixture(withChart: true);
        var chart = link.Chart!;
        var model = link.Model;
        link.Handler.ConnectToPeripheral("ZZ");
        link.Handler.OnCentralConnectedPeripheral("ZZ");
        Assert.Equal(BluetoothLeDeviceState.Connecting, link.State);
        Assert.Same(model, link.Model);
        Assert.Empty(chart.Calls);
        Assert.Equal(["OnDeviceConnectedPeripheral: ZZ", "Not found: ZZ available: "], link.Trace);
    }

    public enum Kind { Pelm, Tesk }

    [Theory]
    [InlineData(LinkFixture.Start.Morv, "MORV-1", Kind.Pelm, false)]
    [InlineData(LinkFixture.Start.Morv, "TESK-1", Kind.Tesk, true)]
    [InlineData(LinkFixture.Start.Morv, "Thermo-7", Kind.Pelm, false)]
    [InlineData(LinkFixture.Start.Morv, "", Kind.Pelm, false)]
    [InlineData(LinkFixture.Start.Morv, "tesk-1", Kind.Pelm, false)]
    [InlineData(LinkFixture.Start.Tesk, "TESK-2", Kind.Tesk, false)]
    [InlineData(LinkFixture.Start.Tesk, "MORV-2", Kind.Pelm, true)]
    [InlineData(LinkFixture.Start.Tesk, "PELM-3", Kind.Tesk, false)]
    [InlineData(LinkFixture.Start.Pelm, "MORV-4", Kind.Pelm, false)]
    public void TheNamePrefixChoosesTheKindAndModelAndProfileAreReplacedTogether(LinkFixture.Start start, string name, Kind expected, bool replaced)
    {
        using var link = new LinkFixture(start, withChart: true);
        var (model, profile) = (link.Model, link.Handler.Profile);
        model.DummyValuetoDisplay = "kept";
        var chart = link.Chart!;
        link.Handler.OnPluginInitialized();
        link.Handler.OnCentralDiscoveredDevice(Address, name, "-60", "AQI=");
        link.Handler.ConnectToPeripheral(Address);
        link.Context.Trace.Clear();
        link.Handler.OnCentralConnectedPeripheral(Address);

        Assert.Equal(replaced, !ReferenceEquals(model, link.Model));
        Assert.Equal(replaced, !ReferenceEquals(profile, link.Handler.Profile));
        Assert.IsType(expected == Kind.Tesk ? typeof(TESK) : typeof(Pelm), link.Model);
        Assert.IsType(expected == Kind.Tesk ? typeof(TESKProfile) : start == LinkFixture.Start.Pelm ? typeof(PelmProfile) : typeof(MorvProfile), link.Handler.Profile);
        Assert.Equal((name, Address, BluetoothLeDeviceState.Connected), (link.Model.DisplayName, link.Model.Address, link.State));
        Assert.Equal(replaced ? null : "kept", link.Model.DummyValuetoDisplay);
        Assert.Equal(["OnStart"], chart.Calls);

        string[] expectedTrace = [$"OnDeviceConnectedPeripheral: {Address}", $"Connected to {Address}"];
        if (replaced && expected == Kind.Pelm)
            expectedTrace = [.. expectedTrace, "device model TeskSensorApp.Model.TESK", "device model after updateTeskSensorApp.Model.Pelm"];
        Assert.Equal(expectedTrace, link.Trace);
    }

    [Fact]
    public void WithoutAChartScreenTheHandlerGoesOn()
    {
        using var link = new LinkFixture();
        link.Connect("MORV-1");
        link.Handler.OnCentralDisconnectedDevice(Address);
        Assert.Equal(BluetoothLeDeviceState.ShowInitialScreen, link.State);
    }

    [Fact]
    public void DisconnectLeavesTheReadyStatesBeforeThePluginAnswers()
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        link.Handler.Disconnect();
        Assert.Equal(BluetoothLeDeviceState.ShowInitialScreen, link.State);
        Assert.Equal([$"Disconnect({Address})"], link.Commander.Calls);
    }

    [Fact]
    public void DisconnectionPausesThenClearsTheDeviceDataInPlace()
    {
        using var link = new LinkFixture(withChart: true);
        link.ConnectMorvNotifying();
        var chart = link.Chart!;
        // Only what the disconnection asks of it.
        chart.Calls.Clear();
        var pelm = link.Pelm;
        pelm.FirmwareVersion = "1.0";
        pelm.BatteryStatus.Value = 80;
        pelm.Environment.Temperature.Value = 21;
        pelm.Environment.Humidity.Value = 40;
        pelm.Environment.Pressure.Value = 1000;
        pelm.LightSensor.Lux.Value = 300;
        pelm.NoiseSensor.DbSpl.Value = 50;
        foreach (var sensor in (ThreeAxisSensor[])[pelm.AccelerometerSensor, pelm.GyroSensor, pelm.MagnetometerSensor])
            (sensor.XAxis.Value, sensor.YAxis.Value, sensor.ZAxis.Value) = (1, 2, 3);
        pelm.IsRenaming = true;
        pelm.ShowHelp = true;
        var slept = link.Clock.Slept;

        link.Handler.OnCentralDisconnectedDevice("another address");

        Assert.Same(pelm, link.Model);
        Assert.Equal(TimeSpan.FromMilliseconds(500), link.Clock.Slept - slept);
        Assert.Equal(["OnDeviceDisconnected: another address"], link.Trace);
        Assert.Equal((BluetoothLeDeviceState.ShowInitialScreen, "Device disconnected", "", null, -100),
            (link.State, pelm.DummyValuetoDisplay, pelm.DisplayName, pelm.Address, pelm.Rssi));
        Assert.Null(pelm.NotificationArray);
        Assert.Null(pelm.FirmwareVersion);
        Assert.False(pelm.IsAcceleroMeterSelected || pelm.IsGyroScopeSelected || pelm.IsMagnetoMeterSelected || pelm.IsEnvironmentSelected);
        Assert.False(pelm.IsStreaming || pelm.IsRenaming);
        Assert.True(pelm.ShowHelp);
        Assert.Equal([0f, 0, 0, 0, 0, 0], [pelm.BatteryStatus.Value, pelm.Environment.Temperature.Value, pelm.Environment.Humidity.Value,
            pelm.Environment.Pressure.Value, pelm.LightSensor.Lux.Value, pelm.NoiseSensor.DbSpl.Value]);
        Assert.All((ThreeAxisSensor[])[pelm.AccelerometerSensor, pelm.GyroSensor, pelm.MagnetometerSensor],
            s => Assert.Equal((0, 0, 0), ((int)s.XAxis.Value, (int)s.YAxis.Value, (int)s.ZAxis.Value)));
        Assert.Equal(["OnStop", "UpdateButtonStatus", "InitializeSeries"], chart.Calls);
        Assert.Empty(link.Handler.DiscoveredDeviceList);

        // The characteristics of the old link are forgotten: readiness needs a new discovery.
        link.Handler.OnCentralDiscoveredCharacteristic(Morv("750a"));
        Assert.False(link.Handler.IsReadyToStartNotifications());
    }

    [Fact]
    public void DisconnectionOfATeskOnlyStopsItsStreaming()
    {
        using var link = new LinkFixture();
        var tesk = link.ConnectTeskReady(streaming: true);
        tesk.FirmwareVersion = "2.0";
        link.Handler.OnCentralDisconnectedDevice(Address);
        Assert.False(tesk.IsStreaming);
        Assert.Equal(("2.0", true, BluetoothLeDeviceState.ShowInitialScreen), (tesk.FirmwareVersion, tesk.IsAcceleroMeterSelected, link.State));
    }

    [Fact]
    public void DeInitialisationDropsEverythingAndTheNextFrameInitialisesAgain()
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        link.Handler.OnCentralDiscoveredDevice("BB", "MORV-2", "-60", "");
        link.Handler.OnPluginDeInitialized();
        Assert.Equal(BluetoothLeDeviceState.Unknown, link.State);
        Assert.Empty(link.Handler.DiscoveredDeviceList);
        Assert.False(link.Handler.IsReadyToStartNotifications());

        link.Handler.Update();
        Assert.Equal(BluetoothLeDeviceState.Initializing, link.State);
        Assert.Equal(["Initialize"], link.Commander.Calls);
        Assert.Equal(["OnPluginDeInitialized", "Error is"], link.Trace);
    }

    [Fact]
    public void APluginErrorReinitialisesOncePerSecondUntilInitializedAndIsTracedWhenItChanges()
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        link.Handler.Update();
        Assert.Empty(link.Commander.Calls);

        link.Handler.OnPluginError("Bluetooth off");
        Assert.Equal(BluetoothLeDeviceState.Notifying, link.State);
        link.Handler.Update();
        Assert.Equal(BluetoothLeDeviceState.Initializing, link.State);
        link.Clock.Advance(TimeSpan.FromMilliseconds(990));
        link.Handler.Update();
        Assert.Equal(["Initialize"], link.Commander.Calls);
        link.Clock.Advance(TimeSpan.FromMilliseconds(10));
        link.Handler.Update();
        link.Handler.Update();
        Assert.Equal(["Initialize", "Initialize"], link.Commander.Calls);
        Assert.Equal(["Bluetooth off", "Error isBluetooth off"], link.Trace);

        link.Handler.OnPluginError("Adapter gone");
        link.Clock.Advance(TimeSpan.FromSeconds(1));
        link.Handler.Update();
        Assert.Equal(["Bluetooth off", "Error isBluetooth off", "Adapter gone", "Error isAdapter gone"], link.Trace);

        link.Handler.OnPluginInitialized();
        link.Handler.Update();
        Assert.Equal(["Initialize", "Initialize", "Initialize", "Scan(null)"], link.Commander.Calls);
        Assert.Equal(BluetoothLeDeviceState.DiscoveringDevices, link.State);

        // The same error after a recovery is news again.
        link.Handler.OnPluginError("Bluetooth off");
        link.Clock.Advance(TimeSpan.FromSeconds(1));
        link.Handler.Update();
        Assert.Equal("Error isBluetooth off", link.Trace[^1]);
    }

    [Fact]
    public void AnErrorWithoutTextIsNoError()
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        link.Handler.OnPluginError("");
        link.Handler.Update();
        Assert.Equal(BluetoothLeDeviceState.Notifying, link.State);
        Assert.Empty(link.Commander.Calls);
    }

    [Fact]
    public void DeInitializeLogAndMailOnlyPassThrough()
    {
        using var link = new LinkFixture();
        link.Handler.DeInitialize();
        link.Handler.SendMail("/data/TESK_Log_x.csv");
        link.Handler.OnLog("plug-in says hi");
        Assert.Equal(["DeInitialize", "SendMail(/data/TESK_Log_x.csv)"], link.Commander.Calls);
        Assert.Equal(["plug-in says hi"], link.Trace);
        Assert.Equal(BluetoothLeDeviceState.ShowInitialScreen, link.State);
    }
}
