using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Simulation;
using TeskSensorApp.Testing;
using Tmds.DBus.Protocol;
using State = TeskSensorApp.Model.BluetoothLeDeviceState;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>What BlueZ and the bus do wrong, and the app's answer: the handler hears an
/// "Error", starts the plug-in again and goes on; never a hang, a crash or a stuck link.</summary>
public class BlueZFaultTests
{
    private const string Morv = SimulatedWorld.MorvAddress;
    private const string InProgress = "org.bluez.Error.InProgress";

    public static TheoryData<string, string> StartFailures => new()
    {
        { "no adapter", "Error isNo Bluetooth adapter found" },
        { "powered off", "Error isThe Bluetooth adapter hci0 is powered off" },
        { "no daemon", "Error isBlueZ (org.bluez) is not on the system bus: is the bluetooth service running?" },
        { "no bus", "Error isCannot reach the system bus at unix:path=/nonexistent/tesk-test-bus: " },
        { "hung daemon", "Error isorg.freedesktop.DBus.Error.NoReply: BlueZ did not answer within 1 s" },
        { "other adapter", "Error isNo Bluetooth adapter hci1 found" },
        { "denied", "Error isThe system bus does not let this user use Bluetooth (its policy denied the call; on most systems the user must be at the computer's own screen or in the group \"bluetooth\"): " },
    };

    [Theory]
    [MemberData(nameof(StartFailures))]
    public void AStartThatCannotWorkIsReportedAndTriedAgainWithoutStoppingTheFrames(string fault, string error)
    {
        using var app = new BlueZApp(
            fault switch
            {
                "no adapter" => new BlueZDaemonOptions { HasAdapter = false },
                "powered off" => new BlueZDaemonOptions { Powered = false },
                _ => null,
            },
            startDaemon: fault != "no daemon",
            new BlueZOptions { CallTimeout = TimeSpan.FromSeconds(1), Adapter = fault == "other adapter" ? "hci1" : null },
            fault == "no bus" ? "unix:path=/nonexistent/tesk-test-bus" : null,
            denied: fault == "denied" ? ["org.freedesktop.DBus.ObjectManager.GetManagedObjects"] : null);
        if (fault == "hung daemon")
            app.Daemon!.Stall("GetManagedObjects");
        var frames = 0;

        app.Model.BluetoothState = State.Unknown;
        app.RunUntil(() => app.Errors.Any(e => e.StartsWith(error, StringComparison.Ordinal)));
        // Frames go on at their pace while the start is tried again.
        app.RunUntil(() => ++frames > 60);

        Assert.Equal(State.Initializing, app.State);
        Assert.StartsWith(error["Error is".Length..], app.Model.Error);
        Assert.Empty(app.FailureTraces);
    }

    [Fact]
    public void AFailedConnectionEndsTheLinkIsReportedAndTheNextOneWorks()
    {
        using var app = new BlueZApp();
        app.Daemon!.FailNext("Connect", "org.bluez.Error.Failed", "Host is down");
        app.Model.BluetoothState = State.Unknown;
        app.RunUntil(() => app.Handler.DiscoveredDeviceList.ContainsKey(Morv));

        app.Handler.ConnectToPeripheral(Morv);
        app.RunUntil(() => app.Errors.Contains("Error isorg.bluez.Error.Failed: Host is down"));
        Assert.Contains("DisconnectedPeripheral~" + Morv, app.Messages);
        app.RunUntil(() => app.State == State.DiscoveredDevices && app.Handler.DiscoveredDeviceList.ContainsKey(Morv));

        app.Handler.ConnectToPeripheral(Morv);
        app.RunUntil(() => app.State == State.Notifying);
        Assert.Empty(app.FailureTraces);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void AConnectTheControllerAbortsIsTriedAgainUpToThreeTimes(int aborts, bool connects)
    {
        using var app = new BlueZApp();
        app.Daemon!.AbortNextConnects(aborts);
        app.Model.BluetoothState = State.Unknown;
        app.RunUntil(() => app.Handler.DiscoveredDeviceList.ContainsKey(Morv));

        app.Handler.ConnectToPeripheral(Morv);

        if (connects)
        {
            app.RunUntil(() => app.State == State.Notifying);
            Assert.Empty(app.Errors);
            Assert.DoesNotContain("DisconnectedPeripheral~" + Morv, app.Messages);
            Assert.Equal(aborts, app.Trace.Count(l => l.StartsWith("BlueZ: connecting to " + Morv + " was aborted", StringComparison.Ordinal)));
        }
        else
        {
            app.RunUntil(() => app.Errors.Contains("Error isorg.bluez.Error.Failed: le-connection-abort-by-local"));
            Assert.Contains("DisconnectedPeripheral~" + Morv, app.Messages);
            Assert.Null(app.Model.Address);
        }
        Assert.Empty(app.FailureTraces);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(4, true)]
    public void ARequestInProgressIsTriedAgainAndFailsOnlyWhenItStaysSo(int times, bool fails)
    {
        using var app = new BlueZApp(commander: new BlueZOptions { InProgressRetries = 3 });
        app.Daemon!.FailNext("ReadValue", InProgress, "Operation already in progress", times);

        app.Model.BluetoothState = State.Unknown;
        app.RunUntil(() => app.Handler.DiscoveredDeviceList.ContainsKey(Morv));
        app.Handler.ConnectToPeripheral(Morv);

        // A request that stays in progress fails alone: the link and its stream go on.
        app.RunUntil(() => app.State == State.Notifying);
        Assert.Equal(fails, app.Trace.Any(l => l.StartsWith("Read of ", StringComparison.Ordinal)
            && l.EndsWith(" failed: org.bluez.Error.InProgress: Operation already in progress", StringComparison.Ordinal)));
        Assert.Empty(app.Errors);
        Assert.Empty(app.FailureTraces);
    }

    [Theory]
    [InlineData("org.bluez.Error.NotPermitted", "Read not permitted")]
    [InlineData("org.bluez.Error.Failed", "Operation failed with ATT error: 0x0e")]
    public void ARefusedReadKeepsTheSessionAndTheValuesStreaming(string error, string message)
    {
        using var app = new BlueZApp();
        var device = app.Daemon!.Peripheral<SimulatedMorv>(Morv);
        app.ConnectAndWait(Morv, State.Notifying);
        // The reads of the connection are done: the refusal meets the battery read.
        app.RunUntil(() => app.Pelm.FirmwareVersion == "2.3.1" && app.Pelm.NotificationArray is not null);

        app.Daemon.FailNext("ReadValue", error, message, path: app.Daemon.CharacteristicPath(Morv, SimulatedMorv.BatteryLevel));
        app.Handler.RequestBatteryStatus();
        app.RunUntil(() => app.Trace.Contains($"Read of IsReadingBatteryStatus failed: {error}: {message}"));
        // Longer than the 1.6 s after which the refusal used to end the session.
        app.RunFor(2);
        var sent = device.HighPrioritySent;
        app.RunUntil(() => device.HighPrioritySent > sent + 5);

        Assert.Equal((State.Notifying, Morv), (app.State, app.Model.Address));
        Assert.DoesNotContain("DisconnectedPeripheral~" + Morv, app.Messages);
        app.Handler.RequestBatteryStatus();
        app.RunUntil(() => app.Pelm.BatteryStatus.Value == device.BatteryPercent);
        Assert.Empty(app.Errors);
        Assert.Empty(app.FailureTraces);
    }

    [Fact]
    public void ALinkDroppedWhenTheRadioStartsAfreshIsReportedAsEnded()
    {
        using var app = new BlueZApp(commander: new BlueZOptions { CallTimeout = TimeSpan.FromSeconds(1) });
        app.ConnectAndWait(Morv, State.Notifying);

        // A hung read is the daemon's fault: the radio starts again, and the link it held is gone.
        app.Daemon!.Stall("ReadValue");
        app.Handler.RequestBatteryStatus();
        app.RunUntil(() => app.Errors.Any(e => e.Contains("NoReply", StringComparison.Ordinal)));
        app.RunUntil(() => app.Trace.Contains("OnDeviceDisconnected: " + Morv));

        Assert.Null(app.Model.Address);
        Assert.Empty(app.FailureTraces);
    }

    [Theory]
    [InlineData(SimulatedWorld.MorvAddress)]
    [InlineData(SimulatedWorld.TeskNewAddress)]
    public void ALinkLostMidNotificationReturnsTheAppToItsInitialScreen(string address)
    {
        using var app = new BlueZApp();
        var device = app.Daemon!.Peripheral<SimulatedPeripheral>(address);
        app.ConnectAndWait(address, address == Morv ? State.Notifying : State.ReadyForNotifications);
        if (device is SimulatedTesk tesk)
        {
            // Mid-download: the flash is sent as a stream of notifications.
            app.StartLoggingAllSensors();
            app.RunUntil(() => tesk.Flash.Records.Count > 50);
            app.Handler.RequestStartBulkDataTransfer();
            app.RunUntil(() => tesk.TransferStatus == TransferStatus.Ongoing);
        }
        else
        {
            var sent = ((SimulatedMorv)device).HighPrioritySent;
            app.RunUntil(() => ((SimulatedMorv)device).HighPrioritySent > sent + 5);
        }

        app.Daemon.DropLink(address, TimeSpan.FromSeconds(1));
        app.RunUntil(() => app.Trace.Contains("OnDeviceDisconnected: " + address));

        Assert.Equal(State.ShowInitialScreen, app.State);
        Assert.Null(app.Model.Address);
        Assert.Empty(app.Errors);
        Assert.Empty(app.FailureTraces);
    }

    public static TheoryData<string, string> LostServices => new()
    {
        { "adapter off", "Error isThe Bluetooth adapter hci0 was powered off" },
        { "daemon gone", "Error isBlueZ (org.bluez) left the system bus" },
        { "bus gone", "Error isThe system bus connection was lost" },
        { "adapter removed", "Error isThe Bluetooth adapter hci0 was removed" },
    };

    [Theory]
    [MemberData(nameof(LostServices))]
    public void LosingBlueZMidSessionEndsTheLinkAndSaysWhy(string fault, string error)
    {
        using var app = new BlueZApp(commander: new BlueZOptions { CallTimeout = TimeSpan.FromSeconds(1) });
        app.ConnectAndWait(Morv, State.Notifying);

        switch (fault)
        {
            case "adapter off":
                app.Daemon!.PowerOff();
                break;
            case "daemon gone":
                app.Daemon!.Dispose();
                break;
            case "adapter removed":
                app.Daemon!.RemoveAdapter();
                break;
            default:
                app.Bus.Dispose();
                break;
        }
        app.RunUntil(() => app.Trace.Contains("OnDeviceDisconnected: " + Morv) && app.Errors.Any(e => e.StartsWith(error, StringComparison.Ordinal)));
        // The start is tried again and fails for as long as BlueZ is not back.
        var frames = 0;
        app.RunUntil(() => ++frames > 60);

        Assert.Equal(State.Initializing, app.State);
        Assert.Null(app.Model.Address);
        Assert.Empty(app.FailureTraces);
    }

    [Fact]
    public async Task OnlyBlueZItselfSpeaksForItsDevices()
    {
        using var app = new BlueZApp();
        app.ConnectAndWait(Morv, State.Notifying);
        app.Daemon!.Freeze();
        var path = app.Daemon.CharacteristicPath(Morv, SimulatedMorv.HighPriorityValues);
        var forged = Enumerable.Repeat((byte)0x7F, 17).ToArray();
        var genuine = Enumerable.Repeat((byte)0x11, 17).ToArray();

        // Another client of the bus poses as BlueZ; a round trip makes sure the bus has passed it on.
        using (var rogue = new DBusConnection(app.Bus.Address))
        {
            await rogue.ConnectAsync();
            var writer = rogue.GetMessageWriter();
            writer.WriteSignalHeader(null, path, "org.freedesktop.DBus.Properties", "PropertiesChanged", "sa{sv}as");
            writer.WriteString("org.bluez.GattCharacteristic1");
            var changed = writer.WriteDictionaryStart();
            writer.WriteDictionaryEntryStart();
            writer.WriteString("Value");
            writer.WriteVariant(VariantValue.Array(forged));
            writer.WriteDictionaryEnd(changed);
            writer.WriteArray(Array.Empty<string>());
            rogue.TrySendMessage(writer.CreateMessage());
            writer.Dispose();
            await rogue.ListServicesAsync();
        }
        app.Daemon.Notify(Morv, SimulatedMorv.HighPriorityValues, genuine);
        app.RunUntil(() => app.Messages.Any(m => m.EndsWith(Convert.ToBase64String(genuine), StringComparison.Ordinal)));

        Assert.DoesNotContain(app.Messages, m => m.Contains(Convert.ToBase64String(forged), StringComparison.Ordinal));
    }

    [Fact]
    public void ASeparatorInAnAdvertisedNameCannotShiftTheMessageFields()
    {
        const string address = "C4:64:E3:51:C8:77";
        using var app = new BlueZApp(devices: [new SimulatedMorv(address, "MORV-a~-20~QUJD", -70, 3, DateTime.UtcNow)]);

        app.Model.BluetoothState = State.Unknown;
        app.RunUntil(() => app.Handler.DiscoveredDeviceList.ContainsKey(address));

        var device = app.Handler.DiscoveredDeviceList[address];
        Assert.Equal("MORV-a--20-QUJD", device.DisplayName);
        Assert.InRange(device.Rssi, SimulatedPeripheral.MinimumRssi, -60);
    }
}
