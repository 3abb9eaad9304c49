using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;
using static TeskSensorApp.Tests.Core.LinkFixture;

namespace TeskSensorApp.Tests.Core;

public class HandlerRequestTests
{
    private static readonly string DeviceInfo = Morv("180a"), Values = Morv("7500"), Settings = Tesk("0000"), Bulk = Tesk("3000");
    private const string PelmControl = "55b741d0-7ada-11e4-82f8-0800200c9a66";
    private static string PelmCharacteristic(int n) => $"55b741d{n}-7ada-11e4-82f8-0800200c9a66";

    /// <summary>A request on a connected device of the fixture's kind: the commander calls and trace lines it gives.</summary>
    public static TheoryData<LinkFixture.Start, Action<BluetoothLeMessageHandler>, string[], string[]> Requests => new()
    {
        { LinkFixture.Start.Morv, h => h.RequestFirmwareVersion(), [Read(DeviceInfo, Morv("2a26"))],
            ["ReadVersion", "Requesting characteristic read of :IsReadingFirmwareVersion"] },
        { LinkFixture.Start.Tesk, h => h.RequestFirmwareVersion(), [Read(DeviceInfo, Morv("2a26"))],
            ["ReadVersion", "Requesting characteristic read of :IsReadingFirmwareVersion"] },
        { LinkFixture.Start.Morv, h => h.SendReset(), [], ["SendReset", "Setting TESK device characteristic value for IsResettingPelmWith value :01"] },
        { LinkFixture.Start.Pelm, h => h.SendReset(), [Write(PelmControl, PelmCharacteristic(3), "01")],
            ["SendReset", "Setting TESK device characteristic value for IsResettingPelmWith value :01"] },
        { LinkFixture.Start.Morv, h => h.SendSamplingTime(500), [], ["SendSamplingRate 500", "Setting TESK device characteristic value for IsSendingSamplingTimeWith value :F4-01-00-00"] },
        { LinkFixture.Start.Pelm, h => h.SendSamplingTime(70000), [Write(PelmControl, PelmCharacteristic(2), "70110100")],
            ["SendSamplingRate 70000", "Setting TESK device characteristic value for IsSendingSamplingTimeWith value :70-11-01-00"] },
        { LinkFixture.Start.Morv, h => h.RequestNotificationStatus(), [Read(Values, Morv("750a"))],
            ["Getting notification status", "Requesting characteristic read of :IsStartingNotifications"] },
        { LinkFixture.Start.Morv, h => h.RequestBatteryStatus(), [Read(Morv("180f"), Morv("2a19"))],
            ["RequestBatteryStatus()", "readBatteryStatusCharacteristic", "Requesting characteristic read of :IsReadingBatteryStatus"] },
        { LinkFixture.Start.Tesk, h => h.RequestBatteryStatus(), [],
            ["RequestBatteryStatus()", "readBatteryStatusCharacteristic", "Requesting characteristic read of :IsReadingBatteryStatus"] },
        { LinkFixture.Start.Tesk, h => h.RequestDeviceStateUpdateForMorv(), [], ["SendStartNotificationsMorv"] },
        { LinkFixture.Start.Tesk, h => h.RequestToggleSteForTesk(), [GenericWrite(32)],
            ["SendStartNotifications", "Setting TESK device characteristic value for IsReadingGenericCommandsWith value :20"] },
        { LinkFixture.Start.Tesk, h => h.RequestResetThresholdFlags(), [GenericWrite(33)],
            ["Setting TESK device characteristic value for IsReadingGenericCommandsWith value :21"] },
        { LinkFixture.Start.Tesk, h => h.RequestSteConfigRead(), [ConfigRead], ["Requesting characteristic read of :IsReadingSteConfigParameters"] },
        { LinkFixture.Start.Tesk, h => h.RequestStopBulkDataTransfer(), [StartTransferWrite(0)],
            ["Setting TESK device characteristic value for IsStartBulkDataTransferWith value :00", "Bulk data transfer stop requested"] },
        { LinkFixture.Start.Tesk, h => h.RequestBulkTransferStatus(), [Read(Bulk, Tesk("3002"))], ["Requesting characteristic read of :IsReadingBulDataTransferStatus"] },
        { LinkFixture.Start.Tesk, h => h.SendReadCharacteristicCommand(CharacteristicType.IsResettingPelm), [], ["Requesting characteristic read of :IsResettingPelm"] },
        { LinkFixture.Start.Morv, h => h.RequestSteConfigRead(), [], ["Requesting characteristic read of :IsReadingSteConfigParameters"] },
        { LinkFixture.Start.Morv, h => h.SendTeskGenericCommand(48), [], ["SendStartNotifications", "Setting TESK device characteristic value for IsReadingGenericCommandsWith value :30"] },
        { LinkFixture.Start.Morv, h => h.RequestEraseOfFlashForTesk(), [], [] },
        { LinkFixture.Start.Morv, h => h.StartLogging(), [], [] },
        { LinkFixture.Start.Morv, h => h.StopLogging(), [], [] },
        { LinkFixture.Start.Morv, h => h.StartStreamingOnly(), [], [] },
        { LinkFixture.Start.Morv, h => h.RequestSteConfigUpdate(), [], [] },
        { LinkFixture.Start.Morv, h => h.UpdateSteConfig(), [], [] },
        { LinkFixture.Start.Morv, h => h.RequestStartBulkDataTransfer(), [], [] },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void EachRequestSendsItsCommandAtOnce(LinkFixture.Start start, Action<BluetoothLeMessageHandler> request, string[] calls, string[] trace)
    {
        using var link = new LinkFixture(start);
        link.Connect(start == LinkFixture.Start.Tesk ? "TESK-1" : "MORV-1");
        link.Forget();
        request(link.Handler);
        Assert.Equal(calls, link.Commander.Calls);
        Assert.Equal(trace, link.Trace);
    }

    [Fact]
    public void TheMorvStateRecordIsWrittenAsTheModelHoldsIt()
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        link.Pelm.NotificationArray![0] = 25;
        link.Handler.RequestDeviceStateUpdateForMorv();
        Assert.Equal([Write(Values, Morv("750a"), "190F02")], link.Commander.Calls);
        Assert.Same(link.Pelm.NotificationArray, link.Commander.WrittenArrays[0]);
    }

    [Fact]
    public void WithoutAProfileNothingIsSent()
    {
        using var link = new LinkFixture();
        var handler = new BluetoothLeMessageHandler(new TESK { BluetoothState = BluetoothLeDeviceState.Notifying }, null, link.Commander);
        handler.RequestFirmwareVersion();
        handler.SendReset();
        handler.SendChangeName("x");
        handler.RequestNotificationStatus();
        handler.RequestBatteryStatus();
        handler.RequestToggleSteForTesk();
        handler.OnCentralDidReadCharacteristic(Tesk("0003"), "AA==");
        handler.OnCentralDiscoveredCharacteristic(Tesk("3002"));
        // Neither requests nor reports of a device act before there is a profile to read them by.
        handler.SendSamplingTime(1000);
        handler.SubscribeToNotifications();
        handler.RequestSteConfigRead();
        handler.RequestBulkTransferStatus();
        handler.OnCentralDiscoveredService(Tesk("3000"));
        handler.OnCentralDidWriteCharacteristic(Tesk("0003"));
        handler.OnCentralDidFailCharacteristic(Tesk("0003"), "busy", isWrite: true);
        Assert.False(handler.IsReadyToStartNotifications());
        Assert.Empty(link.Commander.Calls);
        Assert.Equal(["RequestBatteryStatus()", "SendStartNotifications", $"Discovered charactersictic :{Tesk("3002")}"], link.Trace);
    }

    [Fact]
    public void AMorvNameGoesOutInAsciiWithAQuestionMarkForEachOtherLetter()
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        link.Handler.SendChangeName("MORV-Brücke");
        Assert.Equal([Write(Values, Morv("750b"), Convert.ToHexString("MORV-Br?cke"u8))], link.Commander.Calls);
        Assert.True(link.Pelm.IsRenaming);
        Assert.Equal("MORV-1", link.Pelm.DisplayName);
    }

    [Fact]
    public void ATeskTakesItsNewNameOnceTheWriteCompletes()
    {
        using var link = new LinkFixture();
        var tesk = link.ConnectTeskReady(streaming: false);
        link.Handler.SendChangeName("Pump");
        Assert.Equal([Write(Settings, Tesk("0005"), "50756D70")], link.Commander.Calls);
        Assert.Equal((true, "TESK-1"), (tesk.IsRenaming, tesk.DisplayName));

        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0005"));
        Assert.Equal((false, "TESK-Pump"), (tesk.IsRenaming, tesk.DisplayName));
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0005"));
        Assert.Equal("TESK-Pump", tesk.DisplayName);
    }

    [Fact]
    public void EveryRequestGoesOutWithoutWaitingForTheLastToComplete()
    {
        using var link = new LinkFixture();
        link.ConnectTeskReady(streaming: false);
        link.Handler.ProcessCommands();
        Assert.Empty(link.Commander.Calls);

        link.Handler.RequestToggleSteForTesk();
        link.Handler.RequestToggleSteForTesk();
        Assert.Equal([GenericWrite(32), GenericWrite(32)], link.Commander.Calls);

        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0004"));
        Assert.Equal(GenericRead, link.Commander.Calls[^1]);
        Assert.Equal(3, link.Commander.Calls.Count);
    }
    /// <summary>The stream switch: a MORV's state record goes out with streaming on; a TESK with no
    /// sensor on gets all four switched on in its record first.</summary>
    [Theory]
    [InlineData(0x00, 0x0F, true)]
    [InlineData(0x08, 0x08, false)]
    public void TheStreamSwitchStartsATeskWithEverySensorWhenNoneIsOn(byte mask, byte enabled, bool allOn)
    {
        using var link = new LinkFixture();
        var tesk = link.ConnectTeskReady(streaming: false, mask);
        link.Handler.StartStreaming();
        Assert.Equal(enabled, tesk.SteConfigDatatoWrite![4]);
        Assert.Equal(allOn ? (true, true, true, true) : (false, false, false, true),
            (tesk.IsAcceleroMeterSelected, tesk.IsLightSelected, tesk.IsMagnetoMeterSelected, tesk.IsTemperatureSelected));
        Assert.StartsWith($"Write({Address}, {Tesk("1000")}, {Tesk("1001")}, ", Assert.Single(link.Commander.Calls));
    }

    [Fact]
    public void TheStreamSwitchWritesAMorvsStateRecordWithStreamingOn()
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        link.Pelm.NotificationArray![0] = 0x18;
        link.Handler.StartStreaming();
        Assert.Equal([Write(Values, Morv("750a"), "190F02")], link.Commander.Calls);
    }

    [Fact]
    public void ANameWrittenOnAnEarlierLinkIsNotTakenOnTheNext()
    {
        using var link = new LinkFixture();
        link.ConnectTeskReady(streaming: false);
        link.Handler.SendChangeName("Pump");
        link.Handler.OnCentralDisconnectedDevice(Address);

        var tesk = link.ConnectTeskReady(streaming: false);
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0005"));
        Assert.Equal("TESK-1", tesk.DisplayName);
    }

    /// <summary>A refused write is the person's change and is shown; a failed read is traced only.</summary>
    [Theory]
    [InlineData(true, "Write of IsChangeDeviceName failed: busy", "The device did not take the change: busy")]
    [InlineData(false, "Read of IsChangeDeviceName failed: busy", "")]
    public void AFailedWriteIsShownAndAFailedReadTraced(bool isWrite, string trace, string toast)
    {
        using var link = new LinkFixture();
        link.AddToastBox();
        link.ConnectMorvNotifying();
        link.Handler.OnCentralDidFailCharacteristic(Morv("750b"), "busy", isWrite);
        Assert.Equal([trace], link.Trace);
        Assert.Equal(toast, ToastMessage.MessageToShow);
        Assert.Empty(link.Commander.Calls);
    }

    [Fact]
    public void AClosedSearchStopsTheScanAndForgetsTheDevicesFound()
    {
        using var link = new LinkFixture();
        link.Handler.OnPluginInitialized();
        link.Handler.OnCentralDiscoveredDevice(Address, "MORV-1", "-60", "AQI=");
        link.Forget();
        link.Handler.StopScanning();
        Assert.Equal(["StopScan"], link.Commander.Calls);
        Assert.Empty(link.Handler.DiscoveredDeviceList);
        Assert.Equal(BluetoothLeDeviceState.ShowInitialScreen, link.State);
    }

    [Fact]
    public void OnlyNotifiedValuesAreCountedAsStored()
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        var before = link.Handler.NotificationsStored;
        link.Handler.OnCentralDidReadCharacteristic(Morv("7502"), B64(new byte[17]));
        link.Handler.OnCentralDidReadCharacteristic(Morv("7502"), B64(new byte[17]));
        link.Handler.OnCentralDidReadCharacteristic(Morv("7504"), B64(Convert.FromHexString("00E6138800018A88002D000001F400")));
        link.Handler.OnCentralDidReadCharacteristic(Morv("2a19"), B64(80));
        link.Handler.OnCentralDidReadCharacteristic(Morv("2a26"), B64("1.2"u8.ToArray()));
        Assert.Equal(before + 3, link.Handler.NotificationsStored);
    }
    [Fact]
    public void ARadioWithoutADeviceCacheHasNothingToForget()
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        Assert.False(link.Handler.ForgetDevice());
        Assert.Empty(link.Commander.Calls);
    }

    [Fact]
    public void AFailureReportOfAnUnknownCharacteristicIsDroppedWithATrace()
    {
        using var link = new LinkFixture();
        link.ConnectMorvNotifying();
        link.Handler.OnCentralDidFailCharacteristic("not-a-uuid", "busy", isWrite: true);
        Assert.StartsWith("Dropped OnCentralDidFailCharacteristic(not-a-uuid, busy): ", Assert.Single(link.Trace));
        Assert.Empty(link.Commander.Calls);
    }
}
