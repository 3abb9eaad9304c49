using TeskSensorApp.Model;
using static TeskSensorApp.Tests.Core.LinkFixture;

namespace TeskSensorApp.Tests.Core;

public class HandlerDiscoveryTests
{
    private static readonly string FirmwareRead = Read(Morv("180a"), Morv("2a26"));
    private static readonly string StatusRead = Read(Morv("7500"), Morv("750a"));
    private static readonly string[] MorvSubscriptions = [Subscribe(Morv("7500"), Morv("7502")), Subscribe(Morv("7500"), Morv("7504"))];

    /// <summary>Report orders, some with repeats and one unknown characteristic.</summary>
    public static TheoryData<string[]> MorvOrders => new()
    {
        { ["2a19", "2a26", "7502", "7504", "750a", "750b"] },
        { ["750a", "750b", "7504", "2a26", "7502", "2a19"] },
        { ["7502", "7502", "750a", "9999", "7504", "2a19"] },
        { ["7504", "2a26", "750a", "750a", "7502", "750b"] },
        { ["750b", "7502", "7504", "2a19", "2a26", "750a"] },
    };

    [Theory]
    [MemberData(nameof(MorvOrders))]
    public void AMorvDeviceAsksForItsStatusOnlyOnceBothStreamsAndTheStatusAreKnown(string[] order)
    {
        using var link = new LinkFixture();
        link.Connect("MORV-1");
        link.Forget();
        var needed = new HashSet<string> { "7502", "7504", "750a" };
        var known = new HashSet<string>();
        var asked = false;
        foreach (var number in order)
        {
            var calls = link.Commander.Calls.Count;
            var slept = link.Clock.Slept;
            link.Handler.OnCentralDiscoveredCharacteristic(Morv(number));
            known.Add(number);
            var sent = link.Commander.Calls.Skip(calls).ToList();

            string[] expected = number switch
            {
                "750a" => MorvSubscriptions,
                "2a26" => [FirmwareRead],
                _ => [],
            };
            var ready = needed.IsSubsetOf(known);
            var asks = ready && !asked;
            asked |= asks;
            if (asks)
                expected = [.. expected, StatusRead];
            Assert.Equal(expected, sent);
            Assert.Equal(ready, link.Handler.IsReadyToStartNotifications());
            Assert.Equal((number == "750a" ? 200 : 0) + (asks ? 50 : 0), (link.Clock.Slept - slept).TotalMilliseconds);
            Assert.Equal(BluetoothLeDeviceState.Connected, link.State);
        }
        Assert.Contains($"Discovered charactersictic :{Morv(order[^1])}", link.Trace);
        Assert.Equal("Requesting sensor notification status", link.Model.DummyValuetoDisplay);

        link.Handler.OnCentralDidReadCharacteristic(Morv("750a"), B64(0x18, 0x05, 0x03));
        Assert.Equal(BluetoothLeDeviceState.ReadyForNotifications, link.State);
        Assert.Equal((false, true, false, true, (byte)3), (link.Pelm.IsStreaming, link.Pelm.IsAcceleroMeterSelected,
            link.Pelm.IsGyroScopeSelected, link.Pelm.IsMagnetoMeterSelected, link.Pelm.RefreshRateIndex));

        // Ready: a further report asks for nothing more.
        var before = link.Commander.Calls.Count;
        link.Handler.OnCentralDiscoveredCharacteristic(Morv("750b"));
        Assert.Equal(before, link.Commander.Calls.Count);

        link.Handler.OnCentralDidReadCharacteristic(Morv("7504"), B64(Convert.FromHexString("00E6138800018A88002D000001F400")));
        Assert.Equal(BluetoothLeDeviceState.Notifying, link.State);
        Assert.Equal(23.0f, link.Pelm.Environment.Temperature.Value);
    }

    [Fact]
    public void SubscriptionsAreTracedAndSpacedInProfileOrder()
    {
        using var link = new LinkFixture();
        link.Connect("MORV-1");
        link.Forget();
        link.Handler.SubscribeToNotifications();
        Assert.Equal(MorvSubscriptions, link.Commander.Calls);
        Assert.Equal(["Subscribing to High priority values", "Subscribing to Low priority values"], link.Trace);
    }

    [Fact]
    public void ServicesAreOnlyTraced()
    {
        using var link = new LinkFixture();
        link.Handler.OnCentralDiscoveredService("0000180A-0000-1000-8000-00805F9B34FB");
        link.Handler.OnCentralDiscoveredService(Tesk("1000"));
        Assert.Equal([
            "OnDeviceDiscoveredService: 0000180A-0000-1000-8000-00805F9B34FB",
            $"OnDeviceDiscoveredService: {Tesk("1000")}",
            $"Device Service not recognized: {Tesk("1000")}"], link.Trace);
        Assert.Empty(link.Commander.Calls);
    }

    [Fact]
    public void ATeskDeviceStartsUpThroughModeSelectionAndConfigurationToNotifying()
    {
        using var link = new LinkFixture();
        link.Connect("TESK-1");
        link.Forget();
        var tesk = link.TeskModel;

        foreach (var uuid in TeskCharacteristics[..^1])
            link.Handler.OnCentralDiscoveredCharacteristic(uuid);
        Assert.Equal([Read(Morv("180a"), Morv("2a26")), ModeRead], link.Commander.Calls);
        Assert.Equal(BluetoothLeDeviceState.ReadingModeSelection, link.State);
        var slept = link.Clock.Slept;
        link.Handler.OnCentralDiscoveredCharacteristic(TeskCharacteristics[^1]);
        Assert.Equal(TimeSpan.FromMilliseconds(50), link.Clock.Slept - slept);
        Assert.Equal(2, link.Commander.Calls.Count);

        // A device that has not started is put into the short-term experiment mode and asked again.
        link.Handler.OnCentralDidReadCharacteristic(Tesk("0003"), B64(255));
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0003"));
        Assert.Equal([Write(Tesk("0000"), Tesk("0003"), "00"), ModeRead], link.Commander.Calls[2..]);
        Assert.Equal(BluetoothLeDeviceState.ReadingModeSelection, link.State);

        link.Handler.OnCentralDidReadCharacteristic(Tesk("0003"), B64(0));
        Assert.Equal(BluetoothLeDeviceState.ReadingSteConfiguration, link.State);
        Assert.Equal(ConfigRead, link.Commander.Calls[^1]);

        link.Context.Trace.Clear();
        slept = link.Clock.Slept;
        link.Handler.OnCentralDidReadCharacteristic(Tesk("1001"), B64(ConfigRecord(0x05)));
        Assert.Equal(BluetoothLeDeviceState.CheckingIfSteRunning, link.State);
        Assert.Same(tesk.SteConfigDataReceived, tesk.SteConfigDatatoWrite);
        Assert.Equal([Subscribe(Tesk("1000"), Tesk("1002")), Subscribe(Tesk("3000"), Tesk("3003")), ResultsRead], link.Commander.Calls[^3..]);
        Assert.Equal(TimeSpan.FromMilliseconds(300), link.Clock.Slept - slept);
        Assert.Equal(["Available memory", "is:720896", "CheckingIfSteRunning",
            "Subscribing to Characteristic 'STE Results'", "Subscribing to Characteristic 'Bulk Data Transfer Data Flow'",
            "Requesting characteristic read of :IsReadingSteResults"], link.Trace);

        link.Handler.OnCentralDidReadCharacteristic(Tesk("1002"), B64(SteResults(running: true)));
        Assert.Equal(BluetoothLeDeviceState.Notifying, link.State);
        link.Handler.OnCentralDidReadCharacteristic(Tesk("1002"), B64(SteResults(running: false)));
        Assert.Equal(BluetoothLeDeviceState.ReadyForNotifications, link.State);
    }

    [Fact]
    public void BulkDataChangesTheModelButNeverTheState()
    {
        using var link = new LinkFixture();
        link.ConnectTeskReady(streaming: false);
        var packet = new byte[20];
        packet[4] = 9;
        link.Handler.OnCentralDidReadCharacteristic(Tesk("3003"), B64(packet));
        Assert.Equal((FileDownloadStatus.Ongoing, 9), (link.TeskModel.LogFileTransfer.Status, link.TeskModel.LogFileTransfer.NumberOfPackets));
        Assert.Equal(BluetoothLeDeviceState.ReadyForNotifications, link.State);
        Assert.Empty(link.Commander.Calls);
    }

    [Fact]
    public void AValueForACharacteristicTheProfileLacksOnlyLeavesATrace()
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        link.Handler.OnCentralDidReadCharacteristic("C2967211-7BA4-11E4-82F8-0800200C9A66", B64(1, 0, 2, 0, 3, 0, 4, 0, 5, 0, 6, 0));
        Assert.Equal(["A setter of an unknown characteristic was called for value TeskSensorApp.Model.PelmAQACAAMABAAFAAYA"], link.Trace);
        Assert.Equal(0, link.Pelm.AccelerometerSensor.XAxis.Value);
    }

    [Fact]
    public void AnEmptyValueIsAValueOfNoBytes()
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        link.Handler.OnCentralDidReadCharacteristic(Morv("2a26"), "");
        Assert.Equal("", link.Pelm.FirmwareVersion);
    }

    public static TheoryData<Action<TeskSensorApp.Core.BluetoothLeMessageHandler>, string> Malformed => new()
    {
        { h => h.OnCentralDidReadCharacteristic("not-a-uuid", "AQI="), "Dropped OnCentralDidReadCharacteristic(not-a-uuid, AQI=): FormatException: " },
        { h => h.OnCentralDidReadCharacteristic(Morv("7502"), "%%%"), $"Dropped OnCentralDidReadCharacteristic({Morv("7502")}, %%%): FormatException: " },
        { h => h.OnCentralDidReadCharacteristic(Morv("7504"), "AQ=="), $"Dropped OnCentralDidReadCharacteristic({Morv("7504")}, AQ==): ArgumentException: " },
        { h => h.OnCentralDidReadCharacteristic(Morv("2a19"), ""), $"Dropped OnCentralDidReadCharacteristic({Morv("2a19")}, ): IndexOutOfRangeException: " },
        { h => h.OnCentralDiscoveredCharacteristic("7502"), "Dropped OnCentralDiscoveredCharacteristic(7502): FormatException: " },
        { h => h.OnCentralDidWriteCharacteristic("{x}"), "Dropped OnCentralDidWriteCharacteristic({x}): FormatException: " },
        { h => h.OnCentralDiscoveredService("svc"), "Dropped OnCentralDiscoveredService(svc): FormatException: " },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void AMalformedMessageIsDroppedWithOneLineAndTheLinkGoesOn(Action<TeskSensorApp.Core.BluetoothLeMessageHandler> message, string tracePrefix)
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        link.Handler.OnCentralDidReadCharacteristic(Morv("7504"), B64(Convert.FromHexString("00E6138800018A88002D000001F400")));
        link.Handler.OnCentralDidReadCharacteristic(Morv("2a19"), B64(77));
        link.Handler.RequestFirmwareVersion();
        link.Forget();

        message(link.Handler);

        var dropped = Assert.Single(link.Trace, line => line.StartsWith("Dropped", StringComparison.Ordinal));
        Assert.StartsWith(tracePrefix, dropped);
        Assert.Equal((23.0f, 500f, (short)77, BluetoothLeDeviceState.Notifying),
            (link.Pelm.Environment.Temperature.Value, link.Pelm.LightSensor.Lux.Value, link.Pelm.BatteryStatus.Value, link.State));

        link.Handler.OnCentralDidReadCharacteristic(Morv("7502"), B64(Convert.FromHexString("0064FF9C03E8FFFF017FF8000005000A55")));
        Assert.Equal((100, 10), ((int)link.Pelm.AccelerometerSensor.XAxis.Value, (int)link.Pelm.MagnetometerSensor.ZAxis.Value));
    }

    [Fact]
    public void AFailingSetterLeavesWhatItStoredAndSkipsTheStateReaction()
    {
        using var link = new LinkFixture();
        link.Connect("MORV-1");
        // A two-byte state record: the first flag is decoded, then the record runs out.
        link.Handler.OnCentralDidReadCharacteristic(Morv("750a"), B64(0x01, 0x01));
        Assert.True(link.Pelm.IsAcceleroMeterSelected);
        Assert.Equal(BluetoothLeDeviceState.Connected, link.State);
    }

    [Fact]
    public void APelmWriteOfTheStateRecordRecomputesTheFlags()
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        link.Pelm.NotificationArray = [0x00, 0x08, 0x07];
        link.Handler.OnCentralDidWriteCharacteristic(Morv("750a"));
        Assert.Equal((false, false, true, (byte)7), (link.Pelm.IsStreaming, link.Pelm.IsAcceleroMeterSelected, link.Pelm.IsEnvironmentSelected, link.Pelm.RefreshRateIndex));
        Assert.Equal(["OnCentralDidWriteCharacteristic"], link.Trace);
        Assert.Empty(link.Commander.Calls);
    }

    [Fact]
    public void AWrittenMorvNameAsksForAResetThatTheMorvProfileCannotSend()
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        link.Handler.OnCentralDidWriteCharacteristic(Morv("750b"));
        Assert.Equal("Device rename sent successfully. Sending reset", link.Model.DummyValuetoDisplay);
        Assert.Equal(["OnCentralDidWriteCharacteristic", "SendReset", "Setting TESK device characteristic value for IsResettingPelmWith value :01"], link.Trace);
        Assert.Empty(link.Commander.Calls);
    }
    /// <summary>Characteristics a MORV reports after the status and both streams: the status is asked once all the same.</summary>
    public static TheoryData<string[]> LaterReports => new()
    {
        { ["750b"] },
        { ["750b", "2a19", "2a26"] },
        { ["2a26", "2a26"] },
    };

    [Theory]
    [MemberData(nameof(LaterReports))]
    public void A_streaming_switch_made_once_the_morv_is_ready_is_not_undone_by_a_status_read_of_its_discovery(string[] later)
    {
        using var link = new LinkFixture();
        link.Connect("MORV-1");
        foreach (var number in (string[])["7502", "7504", "750a", .. later])
            link.Handler.OnCentralDiscoveredCharacteristic(Morv(number));
        var statusReads = link.Commander.Calls.Count(c => c == StatusRead);
        link.Forget();

        // The device answers each status read with its record as it was when asked: idle, accelerometer and magnetometer on.
        link.Handler.OnCentralDidReadCharacteristic(Morv("750a"), B64(0x18, 0x05, 0x03));
        Assert.Equal(BluetoothLeDeviceState.ReadyForNotifications, link.State);
        // Ready: the person switches streaming on, and the device takes the record written.
        link.Pelm.NotificationArray![0] = 0x19;
        link.Handler.RequestDeviceStateUpdateForMorv();
        for (var answer = 1; answer < statusReads; answer++)
            link.Handler.OnCentralDidReadCharacteristic(Morv("750a"), B64(0x18, 0x05, 0x03));
        link.Handler.OnCentralDidWriteCharacteristic(Morv("750a"));

        Assert.Equal((true, true, false, true), (link.Pelm.IsStreaming, link.Pelm.IsAcceleroMeterSelected, link.Pelm.IsGyroScopeSelected, link.Pelm.IsMagnetoMeterSelected));
        Assert.Equal(1, statusReads);
        Assert.Equal([Write(Morv("7500"), Morv("750a"), "190503")], link.Commander.Calls);
    }
    [Fact]
    public void The_morv_state_is_asked_again_after_a_failed_read_and_on_the_next_link()
    {
        using var link = new LinkFixture();
        link.Connect("MORV-1");
        foreach (var number in (string[])["7502", "7504", "750a"])
            link.Handler.OnCentralDiscoveredCharacteristic(Morv(number));
        link.Forget();

        link.Handler.OnCentralDiscoveredCharacteristic(Morv("750b"));
        Assert.Empty(link.Commander.Calls);
        // A refused write is no answer to the read.
        link.Handler.OnCentralDidFailCharacteristic(Morv("750a"), "busy", isWrite: true);
        link.Handler.OnCentralDiscoveredCharacteristic(Morv("2a26"));
        Assert.DoesNotContain(StatusRead, link.Commander.Calls);
        link.Forget();
        link.Handler.OnCentralDidFailCharacteristic(Morv("750a"), "busy", isWrite: false);
        link.Handler.OnCentralDiscoveredCharacteristic(Morv("2a19"));
        Assert.Equal([StatusRead], link.Commander.Calls);

        link.Handler.OnCentralDisconnectedDevice(Address);
        link.Connect("MORV-1");
        link.Forget();
        foreach (var number in (string[])["7502", "7504", "750a"])
            link.Handler.OnCentralDiscoveredCharacteristic(Morv(number));
        Assert.Equal([.. MorvSubscriptions, StatusRead], link.Commander.Calls);
    }
    [Fact]
    public void A_new_scan_forgets_the_characteristics_of_the_last_link()
    {
        using var link = new LinkFixture();
        link.Connect("MORV-1");
        foreach (var uuid in MorvCharacteristics)
            link.Handler.OnCentralDiscoveredCharacteristic(uuid);

        // The radio starts over without reporting the link's end, and the MORV is connected again.
        link.Connect("MORV-1");
        Assert.False(link.Handler.IsReadyToStartNotifications());
        link.Forget();
        link.Handler.OnCentralDiscoveredCharacteristic(Morv("750a"));
        Assert.Equal(MorvSubscriptions, link.Commander.Calls);
    }
}
