using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using State = TeskSensorApp.Model.BluetoothLeDeviceState;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>Why a scripted connection to the simulated MORV failed on a busy machine: the simulated
/// devices fall silent now and then (the MORV of the default world from about 21 s to 31 s after
/// the radio starts), a script on slow frames reached its tap inside that window, the connect was
/// never answered, and the connect dialog's time-out restarted the plug-in.</summary>
public sealed class SlowMachineTests
{
    [Fact]
    public void A_tap_on_a_listed_device_that_has_fallen_silent_ends_in_the_time_out_and_a_second_plug_in_start()
    {
        using var app = new AppHarness(acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        var entry = app.SearchUntilListed(SimulatedWorld.MorvAddress);
        var morv = app.Simulator.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress);
        app.RunUntil(() => morv.IsSilentAt(app.Clock.UtcNow), seconds: 60, what: "the MORV's first silence");

        entry.GetComponent<Scenic.UI.Button>()!.Press();
        app.Run(TimeSpan.FromSeconds(11));

        Assert.Equal(Constants.Messages.DeviceConnectionFailed, ToastMessage.MessageToShow);
        Assert.Equal(2, app.Trace.Count(l => l == "OnPluginInitialized"));
        Assert.Contains("Error is", app.Trace);
        Assert.NotEqual(State.Notifying, app.State);
    }
}
