using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>A click on the device list acts on the entry that was under the pointer when the
/// button went down: while it is held, the list neither moves nor rebinds an entry.</summary>
public sealed class DeviceListPointerTests
{
    [Fact]
    public void AHeldPressKeepsTheListStillAndTheReleaseConnectsThePressedEntry()
    {
        using var app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated }, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        var entry = app.SearchUntilListed(SimulatedWorld.MorvAddress);
        var list = app.Get<DeviceListController>(SceneNames.Panels.DeviceList);
        var listed = list.ListedDevices.Count();
        var place = entry.RectTransform.WorldRect;
        var touch = app.Context.Screen.CanvasToTouch(place.Center);

        app.Context.Input.FeedPointerDown(0, touch);
        app.Frames();
        Assert.True(app.Context.EventSystem.IsPressed(entry.GetComponent<Button>()!));
        // Seconds of advertisements while the button is held: new devices, changing signals.
        app.Run(TimeSpan.FromSeconds(3));
        Assert.Equal(listed, list.ListedDevices.Count());
        Assert.Equal(place, entry.RectTransform.WorldRect);
        Assert.Same(entry, list.EntryOf(list.ListedDevices.Single(d => d.Address == SimulatedWorld.MorvAddress)));

        app.Context.Input.FeedPointerUp(0, touch);
        app.Frames();
        Assert.Equal(SimulatedWorld.MorvAddress, app.Handler._deviceModel.Address);
        Assert.Equal(BluetoothLeDeviceState.Connecting, app.State);

        // Released, the list follows the radio again.
        app.RunUntil(() => app.State is BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying, what: "the MORV ready");
    }
}
