using System.Buffers.Binary;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Testing;
using TeskSensorApp.Tests.Simulation;
using Tmds.DBus.Protocol;
using State = TeskSensorApp.Model.BluetoothLeDeviceState;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The real router, handler, profiles and models on the BlueZ commander, against a
/// BlueZ of our own on a private bus.</summary>
public class BlueZLinkTests
{
    private const string Morv = SimulatedWorld.MorvAddress;
    private const string FreshTesk = SimulatedWorld.TeskNewAddress;
    private const string RunningTesk = SimulatedWorld.TeskRunningAddress;

    [Fact]
    public void ScanListsEveryDeviceWithLiveSignalAndItsOwnAdvertisementBytes()
    {
        using var app = new BlueZApp();
        app.Model.BluetoothState = State.Unknown;
        var rssi = new Dictionary<string, HashSet<int>>();

        app.RunUntil(() =>
        {
            foreach (var (address, device) in app.Handler.DiscoveredDeviceList)
                (rssi.TryGetValue(address, out var seen) ? seen : rssi[address] = new HashSet<int>()).Add(device.Rssi);
            return rssi.Count == 5 && rssi.Values.All(r => r.Count >= 3);
        });

        Assert.Equal(State.DiscoveredDevices, app.State);
        Assert.Equal("le", app.Daemon!.DiscoveryFilter["Transport"].GetString());
        Assert.True(app.Daemon.DiscoveryFilter["DuplicateData"].GetBool());
        Assert.Equal(-127, app.Daemon.DiscoveryFilter["RSSI"].GetInt16());
        var list = app.Handler.DiscoveredDeviceList;
        Assert.Equal("MORV-51C8", list[Morv].DisplayName);
        Assert.Equal("TESK-3A41", list[FreshTesk].DisplayName);
        // What the device sent, then its name as a scan response carries it.
        foreach (var address in new[] { Morv, FreshTesk, SimulatedWorld.BeaconAddress })
        {
            var device = app.Daemon.Peripheral<SimulatedPeripheral>(address);
            Assert.Equal([.. device.AdvertisementData(), (byte)(device.Name.Length + 1), 0x09, .. System.Text.Encoding.UTF8.GetBytes(device.Name)],
                Convert.FromBase64String(list[address].AdvertisementData!));
        }
        // The running TESK's status byte (running, no logging) sits where the device list reads the alarm bit.
        Assert.Equal(1, Convert.FromBase64String(list[RunningTesk].AdvertisementData!)[9] & 0x03);
        Assert.Empty(app.FailureTraces);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void MorvStreamsIntoTheModelWhateverOrderBlueZReportsInAndConnectsAgainAfterADisconnect(bool servicesResolvedFirst, bool deviceRemoved)
    {
        using var app = new BlueZApp(new BlueZDaemonOptions { ServicesResolvedFirst = servicesResolvedFirst, RemoveDeviceOnDisconnect = deviceRemoved });
        app.ConnectAndWait(Morv, State.Notifying);
        var device = app.Daemon!.Peripheral<SimulatedMorv>(Morv);
        var sent = device.HighPrioritySent;
        app.RunUntil(() => device.HighPrioritySent > sent + 10);

        // With the devices' clocks stopped, the last sample measured is the last one the app gets.
        app.Daemon.Freeze();
        var m = device.LastMotion;
        var pelm = app.Pelm;
        app.RunUntil(() => (pelm.AccelerometerSensor.XAxis.Value, pelm.GyroSensor.ZAxis.Value, pelm.MagnetometerSensor.YAxis.Value) == (m.AccelX, m.GyroZ, m.MagY));
        Assert.Equal("MORV-51C8", pelm.DisplayName);
        Assert.Equal("2.3.1", pelm.FirmwareVersion);
        app.Handler.RequestBatteryStatus();
        app.RunUntil(() => pelm.BatteryStatus.Value == device.BatteryPercent);

        app.Handler.Disconnect();
        app.RunUntil(() => app.Trace.Contains("OnDeviceDisconnected: " + Morv));
        Assert.Equal(State.ShowInitialScreen, app.State);
        Assert.Null(app.Model.Address);

        app.Daemon.Dispose();
        Assert.Empty(app.FailureTraces);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void MorvShowsItsBatteryThroughTheBatteryPluginAsTheBatteryService()
    {
        using var app = new BlueZApp(new BlueZDaemonOptions { BatteryPlugin = true });
        var device = app.Daemon!.Peripheral<SimulatedMorv>(Morv);
        app.ConnectAndWait(Morv, State.Notifying);
        Assert.Contains("DiscoveredService~" + SimulatedMorv.BatteryService, app.Messages);
        Assert.Contains("DiscoveredCharacteristic~" + SimulatedMorv.BatteryLevel, app.Messages);

        app.Handler.RequestBatteryStatus();
        app.RunUntil(() => app.Pelm.BatteryStatus.Value == device.BatteryPercent);

        // A change of Battery1.Percentage is a notification of the battery level.
        app.Commander.SubscribeCharacteristic(Morv, SimulatedMorv.BatteryService, SimulatedMorv.BatteryLevel);
        app.RunFor(0.1);
        device.BatteryAtPowerOn = 41;
        app.RunUntil(() => app.Messages.Contains("DidUpdateValueForCharacteristic~" + SimulatedMorv.BatteryLevel + "~" + Convert.ToBase64String([41])));
        app.RunUntil(() => app.Pelm.BatteryStatus.Value == 41);
        Assert.DoesNotContain(app.Trace, l => l.Contains("is not a characteristic", StringComparison.Ordinal));
        Assert.Empty(app.Errors);
        Assert.Empty(app.FailureTraces);
    }

    [Fact]
    public void AConnectThatAnswersOnlyOnceTheServicesResolveStreams()
    {
        using var app = new BlueZApp(new BlueZDaemonOptions { ServiceResolveTime = TimeSpan.FromSeconds(1.5) });

        app.ConnectAndWait(Morv, State.Notifying);

        Assert.Equal("MORV-51C8", app.Pelm.DisplayName);
        Assert.Empty(app.Errors);
        Assert.Empty(app.FailureTraces);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task AnotherClientsDiscoveryAndConnectionLiveBesideTheApps(bool panelConnectedFirst)
    {
        using var app = new BlueZApp(new BlueZDaemonOptions { ServiceResolveTime = TimeSpan.FromSeconds(1) });
        var device = app.Daemon!.Peripheral<SimulatedMorv>(Morv);
        var panel = new DBusConnection(app.Bus.Address);
        await panel.ConnectAsync();
        // The desktop's own Bluetooth panel discovers too.
        await Call(panel, BlueZDaemon.AdapterPath, "org.bluez.Adapter1", "StartDiscovery");
        app.Model.BluetoothState = State.Unknown;
        app.RunUntil(() => app.Handler.DiscoveredDeviceList.ContainsKey(Morv));

        // The panel's connection is under way when the app asks (BlueZ says "in progress", and the
        // services resolving for the panel complete the app's connection too), or made already
        // (BlueZ says "already connected", which is as good).
        var panelConnect = Call(panel, app.Daemon.DevicePath(Morv), "org.bluez.Device1", "Connect");
        app.RunUntil(() => device.IsConnected);
        if (panelConnectedFirst)
            await panelConnect;
        app.Handler.ConnectToPeripheral(Morv);
        app.RunUntil(() => app.State == State.Notifying);
        await panelConnect;

        // The app ended its own discovery only; the panel's ends when the panel leaves.
        Assert.True(app.Daemon.IsDiscovering);
        panel.Dispose();
        app.RunUntil(() => !app.Daemon.IsDiscovering);
        var sent = device.HighPrioritySent;
        app.RunUntil(() => device.HighPrioritySent > sent + 5 && app.State == State.Notifying);
        Assert.Equal(Morv, app.Model.Address);
        Assert.Empty(app.Errors);
        Assert.Empty(app.FailureTraces);
    }

    private static Task Call(DBusConnection connection, string path, string @interface, string member)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.bluez", path, @interface, member);
        return connection.CallMethodAsync(writer.CreateMessage());
    }

    [Fact]
    public void ATeskWhoseUuidsBlueZMergedKeepsItsStatusByteWhereTheListReadsIt()
    {
        using var app = new BlueZApp();
        var device = app.Daemon!.Peripheral<SimulatedTesk>(RunningTesk);
        app.ConnectAndWait(RunningTesk, State.Notifying);
        app.Handler.Disconnect();
        app.RunUntil(() => app.Trace.Contains("OnDeviceDisconnected: " + RunningTesk));

        // Listed again: BlueZ now lists the services it resolved among the device's UUIDs.
        app.Messages.Clear();
        app.Model.BluetoothState = State.Unknown;
        app.RunUntil(() => app.Messages.Any(m => m.StartsWith("DiscoveredPeripheral~" + RunningTesk, StringComparison.Ordinal)));
        app.Daemon.Freeze();
        app.RunFor(0.3);
        var listed = app.Handler.DiscoveredDeviceList[RunningTesk].AdvertisementData!;

        // Flags and manufacturer data at the device's own offsets (the status byte 9 says running),
        // then the lists: 0x180A, and the three services of 128 bits.
        var own = device.AdvertisementData();
        var rebuilt = Convert.FromBase64String(listed);
        Assert.Equal(own[..9], rebuilt[..9]);
        Assert.Equal(1, rebuilt[9] & 0x01);
        Assert.Equal(new byte[] { 0x03, 0x03, 0x0A, 0x18, 0x31, 0x07 }, rebuilt[own.Length..(own.Length + 6)]);
    }

    [Fact]
    public void AForgottenDeviceIsRemovedFromBlueZAndFoundAfresh()
    {
        using var app = new BlueZApp();
        app.ConnectAndWait(Morv, State.Notifying);

        app.Commander.ForgetDevice(Morv);
        app.RunUntil(() => app.Trace.Contains("OnDeviceDisconnected: " + Morv));
        // The link ends before BlueZ hears the removal.
        app.RunUntil(() => app.Daemon!.Forgotten.Count > 0);

        Assert.Equal([Morv], app.Daemon!.Forgotten);
        app.Model.BluetoothState = State.Unknown;
        app.RunUntil(() => app.Handler.DiscoveredDeviceList.ContainsKey(Morv));
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void ADisconnectedMorvConnectsAgain()
    {
        using var app = new BlueZApp(new BlueZDaemonOptions { RemoveDeviceOnDisconnect = true });
        app.ConnectAndWait(Morv, State.Notifying);
        app.Handler.Disconnect();
        app.RunUntil(() => app.Trace.Contains("OnDeviceDisconnected: " + Morv));

        app.ConnectAndWait(Morv, State.Notifying);

        Assert.Equal("MORV-51C8", app.Pelm.DisplayName);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void TeskRunsItsProceduresAndItsDownloadEqualsTheFlash()
    {
        using var app = new BlueZApp();
        var device = app.Daemon!.Peripheral<SimulatedTesk>(FreshTesk);
        app.ConnectAndWait(FreshTesk, State.ReadyForNotifications);
        Assert.Equal(SimulatedTesk.ModeShortTermExperiment, device.Mode);
        Assert.Equal("1.8.0", app.Tesk.FirmwareVersion);

        // Thresholds: only the one changed goes back to the device.
        var expected = device.Configuration.ToBytes(0, 0);
        BinaryPrimitives.WriteInt16LittleEndian(expected.AsSpan(28), 10 * 128);
        BinaryPrimitives.WriteInt16LittleEndian(app.Tesk.SteConfigDatatoWrite.AsSpan(28), 10 * 128);
        app.Handler.RequestSteConfigUpdate();
        app.RunUntil(() => app.Trace.Contains("0.Config update successfully."));
        app.RunUntil(() => app.State == State.ReadyForNotifications);
        Assert.Equal(expected, device.Configuration.ToBytes(0, 0));

        app.StartLoggingAllSensors();
        app.RunUntil(() => device.Flash.Records.Count(r => r is TemperatureFlashRecord) >= 2);

        PelmParser.ResetBulkDataTransferStatus(app.Tesk);
        app.Handler.RequestStartBulkDataTransfer();
        app.RunUntil(() => app.Tesk.LogFileTransfer.Status == FileDownloadStatus.Finished, seconds: 60);
        Assert.False(device.IsRunning);
        var log = Assert.Single(Directory.GetFiles(app.Context.Paths.PersistentDataPath, "TESK_Log_TESK-3A41_*_UTC.bin"));
        Assert.Equal(FileConversionStatus.Success, new BinaryToCsvConverter().Convert(log, true, true, true, true, "1.8.0"));
        var csv = File.ReadAllLines(log[..^4] + ".csv");
        var data = csv.SkipWhile(l => !l.StartsWith("Measurement Type", StringComparison.Ordinal)).Skip(1).SkipLast(5).ToList();
        Assert.Equal(FlashReport.DataLines(device.Flash), data);
        Assert.Empty(app.FailureTraces);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void TeskStreamsOnlyAndAnEraseStopsTheExperimentFirst()
    {
        using var app = new BlueZApp();
        var device = app.Daemon!.Peripheral<SimulatedTesk>(FreshTesk);
        app.ConnectAndWait(FreshTesk, State.ReadyForNotifications);

        app.Handler.StartStreamingOnly();
        app.RunUntil(() => app.State == State.Notifying && device.IsRunning);
        var window = device.LastResults;
        app.RunUntil(() => device.LastResults != window && app.Tesk.TemperatureSensor.Celsius.Value == device.LastResults.Temperature * 0.0078125f);
        Assert.False(device.IsLogging);

        // BlueZ echoes a read as a change of the value; only the device's own notifications count as such.
        int Reads() => app.Messages.Count(m => m.StartsWith("DidReadCharacteristic~" + SimulatedTesk.SteResultsCharacteristic, StringComparison.Ordinal));
        var reads = Reads();
        app.Commander.ReadCharacteristic(FreshTesk, SimulatedTesk.SteService, SimulatedTesk.SteResultsCharacteristic);
        app.RunUntil(() => Reads() == reads + 1);
        app.Daemon.Freeze();
        var notified = app.Daemon.NotificationsSent;
        app.RunUntil(() => app.Messages.Count(m => m.StartsWith("DidUpdateValueForCharacteristic~", StringComparison.Ordinal)) >= notified);
        app.RunFor(0.2);
        Assert.Equal(notified, app.Messages.Count(m => m.StartsWith("DidUpdateValueForCharacteristic~", StringComparison.Ordinal)));

        app.Handler.RequestEraseOfFlashForTesk();
        app.RunUntil(() => app.State == State.ReadyForNotifications && app.Tesk.AvailableMemory == TeskFlashLog.Capacity);
        Assert.False(device.IsRunning);
        Assert.Equal(new byte[] { 32, 32, 48 }, device.ReceivedCommands);
        Assert.Empty(app.Errors);
    }

    [Fact]
    public void ARunningTeskGoesStraightToNotifyingAndIsLetGoWhenTheAppEnds()
    {
        using var app = new BlueZApp();

        var device = app.Daemon!.Peripheral<SimulatedTesk>(RunningTesk);

        app.ConnectAndWait(RunningTesk, State.Notifying);
        Assert.DoesNotContain(SimulatedTesk.CommandToggleSte, device.ReceivedCommands);

        // An app that ends leaves no device connected behind it.
        app.Commander.Dispose();
        Assert.False(device.IsConnected);
    }

    [Fact]
    public void MailGoesToTheDesktopsComposer()
    {
        using var app = new BlueZApp();
        app.Commander.Mail = new DesktopMail("true");
        var file = Path.Combine(app.Context.Paths.PersistentDataPath, "TESK_Log_TESK-3A41_20261224_010000_UTC.csv");

        app.Commander.SendMail(file);

        Assert.Contains("Mail: true --attach " + file, app.Trace);
    }
}
