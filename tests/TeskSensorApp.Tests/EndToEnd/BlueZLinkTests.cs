using TeskSensorApp.Simulation;
using State = TeskSensorApp.Model.BluetoothLeDeviceState;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The real router, handler, profiles and models on the BlueZ commander, against a
/// BlueZ of our own on a private bus.</summary>
public class BlueZLinkTests
{
    private const string Morv = SimulatedWorld.MorvAddress;

    [Fact]
    public void MorvReachesNotifyingAndStreamsIntoTheModel()
    {
        using var app = new BlueZApp();

        app.ConnectAndWait(Morv, State.Notifying);
        var device = app.Daemon!.Peripheral<SimulatedMorv>(Morv);
        var sent = device.HighPrioritySent;
        app.RunUntil(() => device.HighPrioritySent > sent + 10);

        Assert.Equal("MORV-51C8", app.Pelm.DisplayName);
        Assert.Equal("2.3.1", app.Pelm.FirmwareVersion);
        Assert.Empty(app.FailureTraces);
        Assert.Empty(app.Errors);
    }
}
