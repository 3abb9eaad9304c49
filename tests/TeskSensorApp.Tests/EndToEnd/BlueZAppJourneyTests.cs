using System.Diagnostics;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Testing;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The whole app as a desktop starts it, choosing its radio from what the system bus
/// offers: here a private bus with a BlueZ of our own, or without an adapter.</summary>
public sealed class BlueZAppJourneyTests : IDisposable
{
    private readonly PrivateBus _bus = PrivateBus.Start();

    public void Dispose() => _bus.Dispose();

    private BlueZDaemon StartBlueZ(BlueZDaemonOptions? options = null) =>
        BlueZDaemon.StartAsync(_bus.Address, SimulatedWorld.CreateDefault(1, DateTime.UtcNow), options).WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();

    private AppSetup Setup(RadioKind? radio = null) => new() { Radio = radio, BlueZ = new BlueZOptions { BusAddress = _bus.Address, ProbeTimeout = PrivateBus.ProbeTimeout } };

    [Fact]
    public void WithAPoweredAdapterTheAppListsTheRealDevicesAndStreamsFromOne()
    {
        using var daemon = StartBlueZ();
        using var app = new AppHarness(Setup(), acceptTerms: true, skipIntroduction: true);
        Assert.Equal(RadioKind.BlueZ, app.App.Radio);
        Assert.Null(app.Context.Scene.Find(MainWindow.SimulatedDevicesLabelName));

        app.Frames(2);
        app.Press(ConnectScreen.ConnectButtonName);
        var list = app.Get<DeviceListController>(SceneNames.Panels.DeviceList);
        RunUntil(app, () => list.ListedDevices.Count() == 4);
        Assert.Equal(["MORV-51C8", "TESK-3A41", "TESK-5E90", "TESK-7B02"], list.ListedDevices.Select(d => d.DisplayName).Order());

        list.EntryOf(list.ListedDevices.First(d => d.Address == SimulatedWorld.MorvAddress))!.GetComponent<Button>()!.Press();
        RunUntil(app, () => app.State == BluetoothLeDeviceState.Notifying);
        var morv = daemon.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress);
        var sent = morv.HighPrioritySent;
        RunUntil(app, () => morv.HighPrioritySent > sent + 10);
        Assert.Equal("MORV-51C8", app.Device.DisplayName);
        Assert.IsType<BlueZCommander>(app.App.Commander).Dispose();
        Assert.False(morv.IsConnected);
    }

    [Fact]
    public void ForgetDeviceInTheSettingsHasBlueZForgetTheConnectedDevice()
    {
        using var daemon = StartBlueZ();
        using var app = new AppHarness(Setup(), acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        app.Press(ConnectScreen.ConnectButtonName);
        var list = app.Get<DeviceListController>(SceneNames.Panels.DeviceList);
        RunUntil(app, () => list.ListedDevices.Any(d => d.Address == SimulatedWorld.MorvAddress));
        list.EntryOf(list.ListedDevices.First(d => d.Address == SimulatedWorld.MorvAddress))!.GetComponent<Button>()!.Press();
        RunUntil(app, () => app.State == BluetoothLeDeviceState.Notifying);

        app.Click("SettingsButton");
        app.Click(SettingsScreen.ForgetButtonName);
        RunUntil(app, () => app.State == BluetoothLeDeviceState.ShowInitialScreen);

        Assert.Equal([SimulatedWorld.MorvAddress], daemon.Forgotten);
        Assert.Null(app.Device.Address);
    }

    [Fact]
    public void AChangeTheDeviceRefusesIsShownAndTheSessionGoesOn()
    {
        using var daemon = StartBlueZ();
        using var app = new AppHarness(Setup(), acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        app.Press(ConnectScreen.ConnectButtonName);
        var list = app.Get<DeviceListController>(SceneNames.Panels.DeviceList);
        RunUntil(app, () => list.ListedDevices.Any(d => d.Address == SimulatedWorld.MorvAddress));
        list.EntryOf(list.ListedDevices.First(d => d.Address == SimulatedWorld.MorvAddress))!.GetComponent<Button>()!.Press();
        // Its values stream before its state record comes; the settings need the record.
        RunUntil(app, () => app.State == BluetoothLeDeviceState.Notifying && app.Device is Pelm { FirmwareVersion: "2.3.1", NotificationArray: not null });

        daemon.FailNext("WriteValue", "org.bluez.Error.NotPermitted", "Write not permitted",
            path: daemon.CharacteristicPath(SimulatedWorld.MorvAddress, SimulatedMorv.DeviceState));
        app.Click("SettingsButton");
        app.Click(SceneNames.Settings.AccelerometerToggle);
        app.Click(SettingsScreen.OkButtonName);
        RunUntil(app, () => ToastMessage.MessageToShow == "The device did not take the change: org.bluez.Error.NotPermitted: Write not permitted");

        var morv = daemon.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress);
        var sent = morv.HighPrioritySent;
        RunUntil(app, () => morv.HighPrioritySent > sent + 5);
        Assert.Equal((BluetoothLeDeviceState.Notifying, SimulatedWorld.MorvAddress), (app.State, app.Device.Address));
    }

    [Fact]
    public void ForgetDeviceWithoutTheAdapterSaysWhyNothingIsForgotten()
    {
        using var app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated }, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        app.ConnectTo(SimulatedWorld.MorvAddress);

        app.Click("SettingsButton");
        app.Click(SettingsScreen.ForgetButtonName);

        Assert.Equal(Constants.Messages.NothingToForget, ToastMessage.MessageToShow);
        Assert.Equal(SimulatedWorld.MorvAddress, app.Device.Address);
        Assert.Contains("OnForgetDevice", app.Trace);
        Assert.False(app.Get<SettingsController>(SceneNames.Panels.Settings).IsEnabled);
    }

    [Fact]
    public void ARecordingOfABlueZSessionHoldsOnlyWhatBlueZSaid()
    {
        using var daemon = StartBlueZ();
        using var app = new AppHarness(Setup() with { RecordMessages = true }, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        app.Press(ConnectScreen.ConnectButtonName);
        var list = app.Get<DeviceListController>(SceneNames.Panels.DeviceList);
        RunUntil(app, () => list.ListedDevices.Count() == 4);
        // Long enough for the mock stream's eight messages a second to show.
        var until = DateTime.UtcNow.AddSeconds(1);
        RunUntil(app, () => DateTime.UtcNow > until);

        var log = File.ReadAllLines(Constants.LogFilePath);
        Assert.Contains(log, l => l.Contains("]Initialized", StringComparison.Ordinal));
        Assert.All(log, l => Assert.Matches(@"^\[\d+\](Initialized|DiscoveredPeripheral~)", l));
    }

    [Fact]
    public void WithoutAnAdapterTheAppRunsOnTheSimulatedDevicesAndSaysWhy()
    {
        using var daemon = StartBlueZ(new BlueZDaemonOptions { HasAdapter = false });
        using var app = new AppHarness(Setup(), acceptTerms: true, skipIntroduction: true);

        Assert.Equal(RadioKind.Simulated, app.App.Radio);
        app.Frames();
        Assert.Equal(string.Format(Constants.Messages.NoAdapterFallback, "No Bluetooth adapter found"), Assert.Single(app.Context.Trace.Notices));
        Assert.True(ToastMessage.IsShowing);
        Assert.Equal(Constants.Messages.NoAdapterToast, ToastMessage.MessageToShow);
        app.Frames();
        Assert.True(app.Find(MainWindow.SimulatedDevicesLabelName).ActiveInHierarchy);
        Assert.IsType<SimulatedCommander>(app.App.Commander);
    }

    [Fact]
    public void AskingForTheAdapterWhereThereIsNoneFailsWithTheReason()
    {
        var ex = Assert.Throws<RadioUnavailableException>(() => new AppHarness(Setup(RadioKind.BlueZ)));

        Assert.Equal(BlueZProbe.NotOnBus, ex.Message);
    }

    /// <summary>Frames at the pace of the real clock (D-Bus is real I/O), until the condition holds.</summary>
    private static void RunUntil(AppHarness app, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(seconds),
                $"Still waiting after {seconds} s in state {app.State}; the trace ends: {string.Join(" | ", app.Trace.Where(l => !l.Contains("battery", StringComparison.OrdinalIgnoreCase) && !l.Contains("BatteryStatus", StringComparison.Ordinal) && !l.Contains("high priority", StringComparison.Ordinal)).TakeLast(40))}");
            var now = clock.Elapsed;
            app.Context.Player.Tick((float)Math.Max((now - last).TotalSeconds, 1e-4));
            last = now;
        }
    }
}
