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
            new BlueZOptions { CallTimeout = TimeSpan.FromSeconds(1) },
            fault == "no bus" ? "unix:path=/nonexistent/tesk-test-bus" : null);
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
    public void AFailedConnectionIsReportedAndTheNextOneWorks()
    {
        using var app = new BlueZApp();
        app.Daemon!.FailNext("Connect", "org.bluez.Error.Failed", "le-connection-abort-by-local");
        app.Model.BluetoothState = State.Unknown;
        app.RunUntil(() => app.Handler.DiscoveredDeviceList.ContainsKey(Morv));

        app.Handler.ConnectToPeripheral(Morv);
        app.RunUntil(() => app.Errors.Contains("Error isorg.bluez.Error.Failed: le-connection-abort-by-local"));
        app.RunUntil(() => app.State == State.DiscoveredDevices && app.Handler.DiscoveredDeviceList.ContainsKey(Morv));

        app.Handler.ConnectToPeripheral(Morv);
        app.RunUntil(() => app.State == State.Notifying);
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

        if (fails)
        {
            app.RunUntil(() => app.Errors.Contains("Error isorg.bluez.Error.InProgress: Operation already in progress"));
            app.RunUntil(() => app.State == State.DiscoveredDevices);
        }
        else
        {
            app.RunUntil(() => app.State == State.Notifying);
            Assert.Empty(app.Errors);
        }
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
