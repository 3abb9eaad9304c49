using TeskSensorApp.Model;
using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The handler's start of streaming with the device's own settings, on the simulated devices.</summary>
public sealed class StartStreamingTests
{
    [Fact]
    public void A_morv_that_does_not_stream_streams_the_sensors_its_record_selects()
    {
        using var app = new SimulatedApp();
        var morv = app.Simulator.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress);
        // Idle, with only the accelerometer and the environment selected, at refresh code 2.
        morv.Write(SimulatedMorv.DeviceState, new MorvDeviceState(false, true, false, false, true, 2).ToBytes(), morv.Now);
        app.ConnectAndWait(SimulatedWorld.MorvAddress, BluetoothLeDeviceState.ReadyForNotifications);
        // The discovery asks for the record twice; the second answer would overwrite the one written.
        app.Run(TimeSpan.FromSeconds(1));
        Assert.False(app.Pelm.IsStreaming);

        app.Handler.StartStreaming();
        // The first values may come before the write's completion that marks the model streaming.
        app.RunUntil(() => app.State == BluetoothLeDeviceState.Notifying && app.Pelm.IsStreaming);

        Assert.Equal(new MorvDeviceState(true, true, false, false, true, 2), morv.State);
        var p = app.Pelm;
        Assert.Equal((true, true, true, false, false), (p.IsStreaming, p.IsAcceleroMeterSelected, p.IsEnvironmentSelected, p.IsGyroScopeSelected, p.IsMagnetoMeterSelected));
    }

    [Fact]
    public void A_fresh_tesk_streams_its_selected_sensors_without_logging()
    {
        using var app = new SimulatedApp();
        var tesk = app.Simulator.Peripheral<SimulatedTesk>(SimulatedWorld.TeskNewAddress);
        app.ConnectAndWait(SimulatedWorld.TeskNewAddress, BluetoothLeDeviceState.ReadyForNotifications);
        Assert.False(tesk.IsRunning);

        app.Handler.StartStreaming();
        app.RunUntil(() => app.State == BluetoothLeDeviceState.Notifying);

        Assert.True(tesk.IsRunning);
        Assert.False(tesk.IsLogging);
        Assert.Equal(0x0F, tesk.Configuration.EnableMask & 0x0F);
        Assert.True(app.Tesk is { IsStreaming: true, IsAcceleroMeterSelected: true, IsLightSelected: true, IsMagnetoMeterSelected: true, IsTemperatureSelected: true });
    }
}
