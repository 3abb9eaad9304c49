using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;
using static TeskSensorApp.Tests.Core.LinkFixture;

namespace TeskSensorApp.Tests.Core;

/// <summary>The TESK procedures, driven message by message: A configuration update, B start
/// logging, C start streaming only, D flash erase, E bulk download start.</summary>
public class TeskProcedureTests
{
    private const string Success = "AA==", Failure = "AQ==";
    private static readonly string Verify6 = "6.Config written and read successfully. Verifying by reading it back:";

    /// <summary>Clears the record, runs one step and returns what it sent and traced.</summary>
    private static (string[] Calls, string[] Trace) Step(LinkFixture link, Action<BluetoothLeMessageHandler> step)
    {
        link.Forget();
        step(link.Handler);
        return ([.. link.Commander.Calls], [.. link.Trace]);
    }

    /// <summary>The record as it must go out: the given one with the clock's Unix time in bytes 0 to 3.</summary>
    private static byte[] Stamped(LinkFixture link, byte[] record)
    {
        var expected = (byte[])record.Clone();
        BitConverter.GetBytes((int)(link.Clock.UtcNow - DateTime.UnixEpoch).TotalSeconds).CopyTo(expected, 0);
        return expected;
    }

    private static string ConfigWrite(byte[] record) => Write(Tesk("1000"), Tesk("1001"), Convert.ToHexString(record));
    private static string WriteTrace(string role, byte[] bytes) =>
        $"Setting TESK device characteristic value for {role}With value :{BitConverter.ToString(bytes)}";

    [Fact]
    public void A_WithoutStreamingWritesStampedRecordVerifiesItAndBecomesReady()
    {
        using var link = new LinkFixture();
        var tesk = link.ConnectTeskReady(streaming: false, mask: 0x05);
        tesk.SteConfigDatatoWrite![4] = 0x0F;
        tesk.SteConfigDatatoWrite[12] = 0xAB;
        link.Clock.Advance(TimeSpan.FromDays(30));

        var expected = Stamped(link, tesk.SteConfigDatatoWrite);
        var (calls, trace) = Step(link, h => h.RequestSteConfigUpdate());
        Assert.Equal([ConfigWrite(expected)], calls);
        Assert.Equal([WriteTrace("IsReadingSteConfigParameters", expected)], trace);
        Assert.Same(tesk.SteConfigDatatoWrite, link.Commander.WrittenArrays[0]);
        Assert.Equal(BluetoothLeDeviceState.UpdatingSteConfiguration, link.State);

        (calls, trace) = Step(link, h => h.OnCentralDidWriteCharacteristic(Tesk("1001")));
        Assert.Equal([ConfigRead], calls);
        Assert.Equal(["OnCentralDidWriteCharacteristic", "5.Config written successfully. Verifying by reading it back:",
            "Requesting characteristic read of :IsReadingSteConfigParameters"], trace);

        (calls, trace) = Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("1001"), B64(expected)));
        Assert.Empty(calls);
        Assert.Equal(["Available memory", "is:720896", Verify6, "7.Config update successfully.", "0.Config update successfully."], trace);
        Assert.Equal(BluetoothLeDeviceState.ReadyForNotifications, link.State);
        Assert.NotSame(tesk.SteConfigDataReceived, tesk.SteConfigDatatoWrite);
    }

    [Fact]
    public void A_WhileStreamingStopsWritesVerifiesAndRestartsTheExperiment()
    {
        using var link = new LinkFixture();
        var tesk = link.ConnectTeskReady(streaming: true, mask: 0x0F);
        tesk.SteConfigDatatoWrite![6] = 0x10;

        var (calls, trace) = Step(link, h => h.RequestSteConfigUpdate());
        Assert.Equal([GenericWrite(32)], calls);
        Assert.Equal(["1.Request stop streaming", "SendStartNotifications", WriteTrace("IsReadingGenericCommands", [32])], trace);

        Assert.Equal([GenericRead], Step(link, h => h.OnCentralDidWriteCharacteristic(Tesk("0004"))).Calls);

        // Results arriving meanwhile leave the update alone.
        link.Handler.OnCentralDidReadCharacteristic(Tesk("1002"), B64(SteResults(running: false)));
        Assert.Equal(BluetoothLeDeviceState.UpdatingSteConfiguration, link.State);

        var expected = Stamped(link, tesk.SteConfigDatatoWrite);
        (calls, trace) = Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("0004"), Success));
        Assert.Equal([ConfigWrite(expected)], calls);
        Assert.Equal(["3.Read generic command status:AA==",
            "4.generic command status says succesful write operation: Requesting write of new config",
            WriteTrace("IsReadingSteConfigParameters", expected)], trace);

        Assert.Equal([ConfigRead], Step(link, h => h.OnCentralDidWriteCharacteristic(Tesk("1001"))).Calls);

        (calls, trace) = Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("1001"), B64(expected)));
        Assert.Equal([GenericWrite(32)], calls);
        Assert.Equal(["Available memory", "is:720896", Verify6, "7.Config update successfully.", "8.Restarting streaming.",
            "SendStartNotifications", WriteTrace("IsReadingGenericCommands", [32])], trace);
        Assert.Equal(BluetoothLeDeviceState.UpdatingSteConfiguration, link.State);

        // The restart's status leads to one more read, which now ends the update.
        Assert.Equal([GenericRead], Step(link, h => h.OnCentralDidWriteCharacteristic(Tesk("0004"))).Calls);
        Assert.Equal([ConfigRead], Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("0004"), Success)).Calls);
        (calls, trace) = Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("1001"), B64(expected)));
        Assert.Equal([Verify6, "7.Config update successfully.", "0.Config update successfully."], trace[2..]);
        Assert.Equal(BluetoothLeDeviceState.ReadyForNotifications, link.State);

        link.Handler.OnCentralDidReadCharacteristic(Tesk("1002"), B64(SteResults(running: true)));
        Assert.Equal(BluetoothLeDeviceState.Notifying, link.State);
    }

    [Fact]
    public void A_AReadBackWithAnotherSensorMaskRestoresTheStateAndShowsTheToast()
    {
        using var link = new LinkFixture();
        link.AddToastBox();
        var tesk = link.ConnectTeskReady(streaming: true, mask: 0x0F);
        tesk.SteConfigDatatoWrite![4] = 0x01;
        link.Handler.RequestSteConfigUpdate();
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0004"));
        link.Handler.OnCentralDidReadCharacteristic(Tesk("0004"), Success);
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("1001"));

        var readBack = (byte[])tesk.SteConfigDatatoWrite.Clone();
        readBack[4] = 0x0F;
        var (calls, trace) = Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("1001"), B64(readBack)));
        Assert.Empty(calls);
        Assert.Equal([Verify6, "7.Config update failed."], trace[2..]);
        Assert.Equal(BluetoothLeDeviceState.Notifying, link.State);
        Assert.True(ToastMessage.IsShowing);
        Assert.Equal("Error updating the sensor", ToastMessage.MessageToShow);
    }

    public static TheoryData<byte, string> RestartBySensors => new()
    {
        { 0x00, ResultsRead },
        { 0x04, GenericWrite(32) },
        { 0xF8, GenericWrite(32) },
    };

    [Theory]
    [MemberData(nameof(RestartBySensors))]
    public void C_StreamingOnlyWritesNoRawValuesAndDefaultRatesThenStartsTheExperiment(byte mask, string restart)
    {
        using var link = new LinkFixture();
        var tesk = link.ConnectTeskReady(streaming: false, mask: mask);
        var original = (byte[])tesk.SteConfigDatatoWrite!.Clone();

        link.Handler.StartStreamingOnly();
        var expected = Stamped(link, original);
        expected[5] = 0;
        expected[30] = 240;
        Assert.Equal([ConfigWrite(expected)], link.Commander.Calls);
        Assert.Equal(BluetoothLeDeviceState.UpdatingSteConfiguration, link.State);

        link.Handler.OnCentralDidWriteCharacteristic(Tesk("1001"));
        var (calls, trace) = Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("1001"), B64(expected)));
        Assert.Equal([restart], calls);
        Assert.Equal([Verify6, "7.Config update successfully.", "8.Restarting streaming."], trace[2..5]);

        link.Handler.OnCentralDidReadCharacteristic(Tesk("1002"), B64(SteResults(running: true)));
        Assert.Equal(BluetoothLeDeviceState.Notifying, link.State);
    }

    [Fact]
    public void B_StartLoggingWithoutStreamingWritesTheRecordAndStartsTheExperiment()
    {
        using var link = new LinkFixture();
        var tesk = link.ConnectTeskReady(streaming: false);
        tesk.SteConfigDatatoWrite![30] = 0x01;
        var slept = link.Clock.Slept;

        link.Handler.StartLogging();
        Assert.Equal([ConfigWrite(Stamped(link, tesk.SteConfigDatatoWrite)), GenericWrite(32)], link.Commander.Calls);
        Assert.Equal(TimeSpan.FromMilliseconds(100), link.Clock.Slept - slept);
        Assert.True(link.Handler.IsUpdatingLogging);

        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0004"));
        var (calls, _) = Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("0004"), Success));
        Assert.Equal([ConfigRead], calls);
        Assert.False(link.Handler.IsUpdatingLogging);

        var (_, trace) = Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("1001"), B64(tesk.SteConfigDatatoWrite)));
        Assert.Equal("0.Config update successfully.", trace[^1]);
        Assert.Equal(BluetoothLeDeviceState.ReadyForNotifications, link.State);
    }

    [Fact]
    public void B_StartLoggingWhileStreamingLeavesTheRestartToTheUpdate()
    {
        using var link = new LinkFixture();
        link.ConnectTeskReady(streaming: true);
        link.Handler.StartLogging();
        Assert.Equal([GenericWrite(32)], link.Commander.Calls);
        Assert.Contains("1.Request stop streaming", link.Trace);
        Assert.False(link.Handler.IsUpdatingLogging);
    }

    [Fact]
    public void StopLoggingTogglesTheExperimentAndEndsWithAConfigurationRead()
    {
        using var link = new LinkFixture();
        link.ConnectTeskReady(streaming: true);
        link.Handler.StopLogging();
        Assert.Equal([GenericWrite(32)], link.Commander.Calls);
        Assert.True(link.Handler.IsUpdatingLogging);
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0004"));
        Assert.Equal([ConfigRead], Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("0004"), Success)).Calls);
        Assert.False(link.Handler.IsUpdatingLogging);
    }

    [Fact]
    public void D_EraseWhileStreamingStopsFirstAndErasesOnlyAfterTheStopSucceeded()
    {
        using var link = new LinkFixture();
        link.ConnectTeskReady(streaming: true);
        var (calls, trace) = Step(link, h => h.RequestEraseOfFlashForTesk());
        Assert.Equal([GenericWrite(32)], calls);
        Assert.Equal("SendingEraseFlash", trace[0]);

        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0004"));
        Assert.Equal([GenericWrite(48)], Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("0004"), Success)).Calls);
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0004"));
        Assert.Equal([ConfigRead], Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("0004"), Success)).Calls);

        link.Handler.OnCentralDidReadCharacteristic(Tesk("1001"), B64(ConfigRecord(0x0F)));
        Assert.Equal(BluetoothLeDeviceState.CheckingIfSteRunning, link.State);
    }

    [Fact]
    public void D_EraseWithoutStreamingErasesAtOnce()
    {
        using var link = new LinkFixture();
        link.ConnectTeskReady(streaming: false);
        link.Handler.RequestEraseOfFlashForTesk();
        Assert.Equal([GenericWrite(48)], link.Commander.Calls);
    }

    [Theory]
    [InlineData(true, new[] { "GenericWrite32", "StartWrite1" })]
    [InlineData(false, new[] { "StartWrite1" })]
    public void E_DownloadStartWritesTheStartAndOnceMoreAfterAStopOfStreaming(bool streaming, string[] first)
    {
        using var link = new LinkFixture();
        link.ConnectTeskReady(streaming);
        link.Handler.RequestStartBulkDataTransfer();
        Assert.Equal(first.Select(c => c == "StartWrite1" ? StartTransferWrite(1) : GenericWrite(32)), link.Commander.Calls);
        if (!streaming)
            return;
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0004"));
        Assert.Equal([StartTransferWrite(1)], Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("0004"), Success)).Calls);
    }

    public static TheoryData<Action<BluetoothLeMessageHandler>, string> FailedStops => new()
    {
        { h => h.RequestSteConfigUpdate(), Failure },
        { h => h.RequestEraseOfFlashForTesk(), Failure },
        { h => h.RequestStartBulkDataTransfer(), "/w==" },
        { h => h.RequestEraseOfFlashForTesk(), "" },
        { h => h.RequestStartBulkDataTransfer(), "" },
    };

    [Theory]
    [MemberData(nameof(FailedStops))]
    public void AFailedOrEmptyStatusEndsTheProcedureWithATrace(Action<BluetoothLeMessageHandler> procedure, string status)
    {
        using var link = new LinkFixture();
        link.ConnectTeskReady(streaming: true);
        procedure(link.Handler);
        var state = link.State;
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0004"));

        var (calls, trace) = Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("0004"), status));
        Assert.Empty(calls);
        Assert.Equal(["3.Read generic command status:" + status, "4.generic command status says failed write operation:"], trace);
        Assert.Equal(state, link.State);
    }

    [Theory]
    [MemberData(nameof(FailedStops))]
    public void AFailedProcedureDoesNotActOnALaterCommand(Action<BluetoothLeMessageHandler> procedure, string status)
    {
        using var link = new LinkFixture();
        link.ConnectTeskReady(streaming: true);
        procedure(link.Handler);
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0004"));
        link.Handler.OnCentralDidReadCharacteristic(Tesk("0004"), status);

        // A later toggle's success must not erase the flash, start a transfer or write a configuration.
        link.Handler.RequestToggleSteForTesk();
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0004"));
        Assert.Equal([ConfigRead], Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("0004"), Success)).Calls);
    }

    [Fact]
    public void A_AFailedCheckEndsTheUpdateSoALaterOneDoesNotRestartStreaming()
    {
        using var link = new LinkFixture();
        var tesk = link.ConnectTeskReady(streaming: false, mask: 0x0F);
        link.Handler.StartStreamingOnly();
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("1001"));
        var readBack = (byte[])tesk.SteConfigDatatoWrite!.Clone();
        readBack[4] = 0x01;
        link.Handler.OnCentralDidReadCharacteristic(Tesk("1001"), B64(readBack));
        Assert.Equal(BluetoothLeDeviceState.ReadyForNotifications, link.State);

        link.Handler.OnCentralDidReadCharacteristic(Tesk("1001"), B64(ConfigRecord(0x0F)));
        link.Handler.OnCentralDidReadCharacteristic(Tesk("1002"), B64(SteResults(running: false)));
        link.Handler.RequestSteConfigUpdate();
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("1001"));
        var (calls, trace) = Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("1001"), B64(tesk.SteConfigDatatoWrite!)));
        Assert.Empty(calls);
        Assert.Equal("0.Config update successfully.", trace[^1]);
        Assert.Equal(BluetoothLeDeviceState.ReadyForNotifications, link.State);
    }

    [Fact]
    public void AProcedureOfAnEarlierLinkDoesNotActOnTheNext()
    {
        using var link = new LinkFixture();
        link.ConnectTeskReady(streaming: true);
        link.Handler.RequestEraseOfFlashForTesk();
        link.Handler.OnCentralDisconnectedDevice(Address);

        link.ConnectTeskReady(streaming: true);
        link.Handler.StopLogging();
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0004"));
        Assert.Equal([ConfigRead], Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("0004"), Success)).Calls);
    }

    public static TheoryData<Action<BluetoothLeMessageHandler>> NeedARecord => new()
    {
        { h => h.RequestSteConfigUpdate() },
        { h => h.StartStreamingOnly() },
        { h => h.StartLogging() },
        { h => h.UpdateSteConfig() },
    };

    [Theory]
    [MemberData(nameof(NeedARecord))]
    public void WithoutARecordReadFromTheDeviceNothingIsWritten(Action<BluetoothLeMessageHandler> procedure)
    {
        using var link = new LinkFixture();
        link.Connect("TESK-1");
        link.Forget();
        procedure(link.Handler);
        Assert.Empty(link.Commander.Calls);
        Assert.Equal(["No STE configuration to write: the device's configuration has not been read"], link.Trace);
        Assert.Equal(BluetoothLeDeviceState.Connected, link.State);
    }
    public static TheoryData<Action<BluetoothLeMessageHandler>> StopFirstProcedures => new()
    {
        { h => h.RequestEraseOfFlashForTesk() },
        { h => h.RequestStartBulkDataTransfer() },
    };

    [Theory]
    [MemberData(nameof(StopFirstProcedures))]
    public void AProcedureActsOnItsOwnStopOnlySoALaterToggleReadsTheConfiguration(Action<BluetoothLeMessageHandler> procedure)
    {
        using var link = new LinkFixture();
        link.ConnectTeskReady(streaming: true);
        procedure(link.Handler);
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0004"));
        Assert.NotEqual([ConfigRead], Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("0004"), Success)).Calls);

        // Done once: a later toggle's success erases nothing and starts no transfer.
        link.Handler.RequestToggleSteForTesk();
        link.Handler.OnCentralDidWriteCharacteristic(Tesk("0004"));
        Assert.Equal([ConfigRead], Step(link, h => h.OnCentralDidReadCharacteristic(Tesk("0004"), Success)).Calls);
    }
}
