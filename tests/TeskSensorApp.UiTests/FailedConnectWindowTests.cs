using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;

namespace TeskSensorApp.UiTests;

/// <summary>Connections that do not come about, in the real window: one the device never answers
/// ends with the wait dialog's message and a new search; after one the radio aborted, the nearest
/// device is offered again and connects.</summary>
public sealed class FailedConnectWindowTests
{
    private const string Nearest = SceneNames.DeviceList.NearestDevice;

    [Fact]
    public void AConnectNobodyAnswersEndsWithItsMessageAndANewSearch()
    {
        using var journey = new WindowJourney();
        SimulatedCommander Radio() => journey.App.Simulator!;

        journey.ClickLabelled("Search devices")
            .WaitFor("the MORV listed", () => journey.App.Controller.DeviceHandler?.DiscoveredDeviceList.ContainsKey(SimulatedWorld.MorvAddress) == true)
            .Do("take the MORV out of range", () =>
            {
                var morv = Radio().Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress);
                morv.HasRandomSilences = false;
                morv.GoSilent(journey.Context.Clock.UtcNow, TimeSpan.FromMinutes(2));
            })
            .ClickLabelled("MORV-51C8")
            .WaitFor("the wait dialog", () => journey.IsShown(SceneNames.Panels.Wait))
            .WaitFor("the failure said", () => ToastMessage.MessageToShow == Constants.Messages.DeviceConnectionFailed)
            .WaitFor("a new search", () => journey.IsShown(SceneNames.Panels.DeviceList) && Radio().IsScanning)
            .Run();
    }

    [Fact]
    public void AfterAnAbortedConnectTheNearestDeviceIsOfferedAgainAndConnects()
    {
        using var journey = new WindowJourney();
        SimulatedCommander Radio() => journey.App.Simulator!;
        bool NearestIsTheTesk() => journey.IsShown(Nearest) && journey.TextOf(Nearest + "/DeviceNameText") == "TESK-3A41";

        journey.WaitFor("the radio", () => journey.App.Simulator is not null)
            .Do("carry the fresh TESK close", () =>
            {
                var tesk = Radio().Peripheral<SimulatedTesk>(SimulatedWorld.TeskNewAddress);
                tesk.HasRandomSilences = false;
                tesk.TypicalRssi = -40;
            })
            .ClickLabelled("Search devices")
            .WaitFor("the TESK the nearest device", NearestIsTheTesk)
            .Do("have the radio abort the connect", () => Radio().AbortConnects(SimulatedWorld.TeskNewAddress))
            .Click(Nearest)
            .WaitFor("the connect under way", () => journey.App.Controller.BluetoothDevice?.BluetoothState == BluetoothLeDeviceState.Connecting)
            .WaitFor("a new search", () => journey.IsShown(SceneNames.Panels.DeviceList) && Radio().IsScanning && !journey.IsShown(Nearest))
            .WaitFor("the TESK the nearest device again", NearestIsTheTesk)
            .Click(Nearest)
            .WaitFor("the TESK connected", () => journey.App.Controller.BluetoothDevice is TESK { BluetoothState: BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying })
            .Run();
    }
}
