using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using State = TeskSensorApp.Model.BluetoothLeDeviceState;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The log and settings screens of one TESK, asked for from the menu one after the other.</summary>
public class LogScreenAndSettingsScreenTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_screen_asked_for_last_comes_in_place_of_the_other(bool logLast)
    {
        using var app = new DataScreensApp(new SimulationOptions { AirLatency = TimeSpan.Zero });
        app.ConnectAndWait(SimulatedWorld.TeskNewAddress, State.ReadyForNotifications);
        Action first = logLast ? app.OpenSettings : app.OpenLog;
        Action last = logLast ? app.OpenLog : app.OpenSettings;
        first();
        // The log screen reads the configuration again; the settings open once it has come.
        app.RunUntil(() => app.State == State.ReadyForNotifications);
        app.Frames(1);
        Assert.True(logLast ? app.Settings.IsEnabled : app.Log.IsEnabled);

        last();
        app.Frames(2);

        Assert.Equal((logLast, !logLast), (app.Log.IsEnabled, app.Settings.IsEnabled));
        Assert.Equal((logLast, !logLast), (app.Harness.IsTopmost<LogController>(), app.Harness.IsTopmost<SettingsController>()));
    }
}
