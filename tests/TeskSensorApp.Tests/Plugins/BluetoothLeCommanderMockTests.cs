/*
 * Checks the commander that stands in for a radio by writing trace lines. A table runs its calls
 * one by one and compares the whole trace, so an extra line fails as well as a missing one. The
 * other tests join it to real partners: DesktopMail for sending a log, and
 * BluetoothLeMessageHandler, which waits for an answer the mock does not give.
 */
using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Plugins;

public class BluetoothLeCommanderMockTests
{
    /// <summary>
    /// Log writes its text as given; the other rows expect the bare method name, so arguments, null
    /// ones included, leave no mark in the trace.
    /// </summary>
    public static TheoryData<Action<IBluetoothLeCommander>, string> Calls => new()
    {
        { c => c.Log("free text"), "free text" },
        { c => c.Initialize(), "Initialize" },
        { c => c.DeInitialize(), "DeInitialize" },
        { c => c.ScanForPeripheralsWithServices(null), "ScanForPeripheralsWithServices" },
        { c => c.ScanForPeripheralsWithServices(["a", "b"]), "ScanForPeripheralsWithServices" },
        { c => c.StopScan(), "StopScan" },
        { c => c.ConnectToPeripheral("AA"), "ConnectToPeripheral" },
        { c => c.DisconnectPeripheral(null), "DisconnectPeripheral" },
        { c => c.ReadCharacteristic("AA", "s", "c"), "ReadCharacteristic" },
        { c => c.WriteCharacteristic("AA", "s", "c", [1, 2], 2), "WriteCharacteristic" },
        { c => c.SubscribeCharacteristic("AA", "s", "c"), "SubscribeCharacteristic" },
        { c => c.UnSubscribeCharacteristic("AA", "s", "c"), "UnSubscribeCharacteristic" },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void EveryCallWritesExactlyItsOneTraceLine(Action<IBluetoothLeCommander> call, string expected)
    {
        using var context = EngineContext.ForTest();
        call(new BluetoothLeCommanderMock());
        Assert.Equal([expected], context.Trace.Lines);
    }

    [Fact]
    public void MailGoesToTheDesktopsComposerAfterTheMocksOwnLine()
    {
        using var context = EngineContext.ForTest();
        // The Unix command "true" takes the composer's place: it ignores its arguments and ends
        // with 0, so no mail window opens.
        new BluetoothLeCommanderMock { Mail = new DesktopMail("true") }.SendMail("/data/TESK_Log_x.csv");
        Assert.Equal(["_BtleAdapterSendMail(logFileName)", "Mail: true --attach /data/TESK_Log_x.csv"], context.Trace.Lines);
    }

    [Fact]
    public void ADesktopRunThatPressesConnectReachesInitializingAndStaysThere()
    {
        using var context = EngineContext.ForTest();
        var handler = new BluetoothLeMessageHandler(new Pelm(), MorvProfile.Create(), new BluetoothLeCommanderMock());
        handler._deviceModel.BluetoothState = BluetoothLeDeviceState.Unknown;
        // Several frames are run so that a handler that repeated Initialize while waiting would
        // leave more than one such line in the trace.
        for (int frame = 0; frame < 5; frame++)
            handler.Update();
        Assert.Equal(BluetoothLeDeviceState.Initializing, handler._deviceModel.BluetoothState);
        Assert.Equal(["Error is", "Initialize"], context.Trace.Lines);
    }
}
