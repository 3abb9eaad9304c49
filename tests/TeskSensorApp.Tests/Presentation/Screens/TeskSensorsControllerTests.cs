/*
 * Checks that the sensor buttons change the configuration of a simulated TESK, and that they are
 * blocked under a dialog or during logging. The constructor connects the device first and then
 * hands the app's model and handler to the controller. Each toggle is written to the device over
 * several frames, so tests let frames run before reading the configuration on the simulated side.
 */
using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Tests.EndToEnd;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Presentation.Screens;

public sealed class TeskSensorsControllerTests : IDisposable
{
    /// <summary>
    /// Adds nothing to its base; it is there to take the topmost place in the layout.
    /// </summary>
    private sealed class Dialog : DialogControllerBase;

    private readonly SimulatedApp _app = new();
    private readonly TestLayout _layout = new();
    private readonly TESKSensorsController _sensors;
    private readonly SimulatedTesk _device;

    public TeskSensorsControllerTests()
    {
        new SceneObject(ToastMessage.MessageBoxObjectName, _app.Context.Scene).AddComponent<ToastMessage>();
        _sensors = new SceneObject("UiController", _app.Context.Scene).AddComponent<TESKSensorsController>();
        _sensors.LayoutController = _layout;
        _app.ConnectAndWait(SimulatedWorld.TeskNewAddress, BluetoothLeDeviceState.ReadyForNotifications);
        _sensors.StartTeskSensorController(_app.Model, _app.Handler);
        _device = _app.Simulator.Peripheral<SimulatedTesk>(SimulatedWorld.TeskNewAddress);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>Until the configuration update is through and the device is ready again.</summary>
    private void Settle()
    {
        // Right after a toggle the state may still be the ready one from before it, and the wait
        // below would end at once. These frames let the update begin.
        _app.Frames(2);
        _app.RunUntil(() => _app.State is BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying);
    }

    [Fact]
    public void SwitchingASensorOnStartsStreamingAndSwitchingItOffOnlyWrites()
    {
        Assert.True(_device.Configuration.IsEnabled(SteConfigurationRecord.Light));
        // Light starts switched on, so this first toggle switches it off. That is written, but the
        // device must not start running.
        _sensors.ToggleSensor(TESKSensorsController.LightIndex);
        Settle();
        Assert.False(_device.Configuration.IsEnabled(SteConfigurationRecord.Light));
        Assert.False(_device.IsRunning);

        _sensors.ToggleSensor(TESKSensorsController.LightIndex);
        _app.RunUntil(() => _device.IsRunning);
        Assert.True(_device.Configuration.IsEnabled(SteConfigurationRecord.Light));
    }

    [Theory]
    [InlineData(TESKSensorsController.MagnetometerIndex, SteConfigurationRecord.Magnetometer)]
    [InlineData(TESKSensorsController.TemperatureIndex, SteConfigurationRecord.Temperature)]
    [InlineData(TESKSensorsController.AccelerometerIndex, SteConfigurationRecord.Accelerometer)]
    public void EachButtonFlipsItsSensor(int index, byte sensor)
    {
        _sensors.ToggleSensor(index);
        Settle();
        Assert.False(_device.Configuration.IsEnabled(sensor));
        // Of the low four bits, just the toggled one may be clear. A sensor bit of 0x02, for
        // example, would leave 0x0F & ~0x02 = 0x0D.
        Assert.Equal(0x0F & ~sensor, _device.Configuration.EnableMask & 0x0F);
    }

    [Fact]
    public void NothingChangesUnderAnOpenDialogOrWhileLogging()
    {
        var dialog = TestLayout.AddDialog<Dialog>(_app.Context, "SettingsPanel");
        _layout.TopmostDialog = dialog;
        _sensors.ToggleSensor(TESKSensorsController.LightIndex);
        // Clears the dialog, so the logging set next is the only thing left to block the second
        // toggle.
        _layout.TopmostDialog = null;
        ((TESK)_app.Model).IsLogging = true;
        _sensors.ToggleSensor(TESKSensorsController.LightIndex);
        Assert.Equal(Constants.Messages.StopLoggingFirst, ToastMessage.MessageToShow);
        // Gives a write that should not have been sent time to arrive before the configuration is
        // checked.
        _app.Frames(30);
        Assert.True(_device.Configuration.IsEnabled(SteConfigurationRecord.Light));
    }
}
