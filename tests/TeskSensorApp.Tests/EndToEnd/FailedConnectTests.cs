using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>Connections that do not come about, on a radio as strict as a real one: it stops
/// scanning at the connect, advertisements already on their way still arrive, and a connect is
/// either never answered (the device went out of range) or aborted as BlueZ reports it.</summary>
public sealed class FailedConnectTests : IDisposable
{
    private readonly AppHarness _app = new(acceptTerms: true, skipIntroduction: true);

    public FailedConnectTests() => _app.Frames(2);

    public void Dispose() => _app.Dispose();

    private const string NearestName = SceneNames.DeviceList.NearestDevice + "/DeviceNameText";

    [Fact]
    public void A_click_while_an_advertisement_is_on_its_way_keeps_the_connection_its_wait_dialog_and_its_time_out()
    {
        var entry = _app.SearchUntilListed(SimulatedWorld.MorvAddress);
        var morv = _app.Simulator.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress);
        morv.HasRandomSilences = false;
        // Out of range from now on: the connect is never answered.
        morv.GoSilent(_app.Clock.UtcNow, TimeSpan.FromSeconds(60));
        var touch = _app.Context.Screen.CanvasToTouch(entry.RectTransform.WorldRect.Center);
        _app.Context.Input.FeedPointerDown(0, touch);
        _app.Frames();
        // Held until another device's advertisement is on its way: it lands just after the release.
        _app.RunUntil(() => _app.Simulator.PendingMessages > 0, 3, "an advertisement on its way");

        _app.Context.Input.FeedPointerUp(0, touch);
        _app.Frames();

        Assert.False(_app.Simulator.IsScanning);
        Assert.Equal(BluetoothLeDeviceState.Connecting, _app.State);
        Assert.True(_app.IsShown(SceneNames.Panels.Wait));
        Assert.False(_app.IsShown(SceneNames.Panels.DeviceList));
        var tapped = _app.Clock.UtcNow;
        _app.RunUntil(() => ToastMessage.IsShowing, 11, "the failure toast");
        // Ten seconds, and the half second the time-out holds the app before it starts over.
        Assert.InRange((_app.Clock.UtcNow - tapped).TotalSeconds, 10, 10.6);
        Assert.Equal(Constants.Messages.DeviceConnectionFailed, ToastMessage.MessageToShow);
        _app.RunUntil(() => _app.Simulator.IsScanning && _app.IsShown(SceneNames.Panels.DeviceList), 2, "a new search");
    }

    public enum Failure { NeverAnswered, Aborted }

    [Theory]
    [InlineData(Failure.NeverAnswered)]
    [InlineData(Failure.Aborted)]
    public void After_a_failed_connect_the_nearest_device_button_comes_back_and_connects(Failure failure)
    {
        var tesk = _app.Simulator.Peripheral<SimulatedTesk>(SimulatedWorld.TeskNewAddress);
        tesk.HasRandomSilences = false;
        tesk.TypicalRssi = -40;
        _app.SearchUntilListed(SimulatedWorld.TeskNewAddress);
        _app.RunUntil(() => _app.IsShown(SceneNames.DeviceList.NearestDevice), 10, "the nearest-device button");
        Assert.Equal("TESK-3A41", _app.TextOf(NearestName));

        if (failure == Failure.NeverAnswered)
            tesk.GoSilent(_app.Clock.UtcNow, TimeSpan.FromSeconds(11));
        else
            _app.Simulator.AbortConnects(SimulatedWorld.TeskNewAddress);
        _app.Click(SceneNames.DeviceList.NearestDevice);
        Assert.Equal(BluetoothLeDeviceState.Connecting, _app.State);
        _app.RunUntil(() => _app.Simulator.IsScanning && BluetoothLeMessageHandler.IsScanning(_app.State), 12, "a new search");
        // Nothing of the failed search is offered before the device is heard again.
        Assert.False(_app.IsShown(SceneNames.DeviceList.NearestDevice));
        _app.RunUntil(() => _app.Handler.DiscoveredDeviceList.ContainsKey(SimulatedWorld.TeskNewAddress), 5, "the TESK heard again");

        _app.RunUntil(() => _app.IsShown(SceneNames.DeviceList.NearestDevice), 3, "the nearest-device button back");
        Assert.Equal("TESK-3A41", _app.TextOf(NearestName));
        _app.Click(SceneNames.DeviceList.NearestDevice);
        _app.RunUntil(() => _app.Device is TESK { BluetoothState: BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying }, 15, "the TESK");
        Assert.Equal(SimulatedWorld.TeskNewAddress, _app.Device.Address);
    }
}
