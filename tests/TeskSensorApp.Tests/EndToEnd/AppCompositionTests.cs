using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The composition root wires what the window runs: the handler with the real MORV
/// profile, called every frame, behind the terms of use.</summary>
public sealed class AppCompositionTests
{
    [Fact]
    public void A_replayed_morv_session_is_decoded_into_the_device_model()
    {
        var folder = Directory.CreateTempSubdirectory("replay-").FullName;
        try
        {
            var log = Path.Combine(folder, "session.log");
            var battery = TeskSensorApp.Simulation.SimulatedMorv.BatteryLevel;
            File.WriteAllLines(log,
            [
                $"[0]{Constants.CentralDidUpdateValueForCharacteristic}~{battery}~{Convert.ToBase64String([64])}",
                $"[500]{Constants.CentralDidUpdateValueForCharacteristic}~{battery}~{Convert.ToBase64String([77])}",
            ]);
            using var app = new AppHarness(new AppSetup { ReplayFile = log }, acceptTerms: true, skipIntroduction: true);
            app.Run(TimeSpan.FromSeconds(1));
            Assert.Equal(77, Assert.IsType<Pelm>(app.Device).BatteryStatus.Value);
            Assert.IsType<BluetoothLeCommanderMock>(app.App.Commander);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_handler_runs_every_frame_so_the_connect_button_starts_the_radio()
    {
        using var app = new AppHarness(acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        Assert.Equal(BluetoothLeDeviceState.ShowInitialScreen, app.State);
        app.Press(ConnectScreen.ConnectButtonName);
        app.RunUntil(() => app.State == BluetoothLeDeviceState.DiscoveredDevices, 3, "the scan");
        Assert.True(app.Simulator.IsScanning);
    }

    [Fact]
    public void Until_the_terms_are_accepted_nothing_of_the_link_exists()
    {
        using var app = new AppHarness();
        app.Frames(30);
        Assert.False(app.Ui.IsInitialised);
        Assert.Null(app.Ui.DeviceHandler);
        Assert.Null(app.App.Commander);
        Assert.Null(app.Context.Scene.Find(UiController.ReceiverObjectName));
        Assert.True(app.IsShown(SceneNames.Panels.Eula));
        foreach (var panel in new[] { SceneNames.Panels.Connect, SceneNames.Panels.Help, SceneNames.Panels.DeviceList, SceneNames.Panels.Wait })
            Assert.False(app.IsShown(panel), panel);
    }

    [Fact]
    public void The_simulated_radio_is_marked_in_the_window_and_the_mock_is_not()
    {
        using (var simulated = new AppHarness())
            Assert.True(simulated.IsShown(MainWindow.SimulatedDevicesLabelName));
        using var mock = new AppHarness(new AppSetup { Radio = RadioKind.Mock });
        Assert.Null(mock.Context.Scene.Find(MainWindow.SimulatedDevicesLabelName));
    }
}
