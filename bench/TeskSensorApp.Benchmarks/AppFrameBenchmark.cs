using BenchmarkDotNet.Attributes;
using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Benchmarks;

/// <summary>One whole app frame, started through the composition root, with a MORV streaming at its
/// fastest rate (10 ms): the controller's frame step, every update controller (gauges, LEDs,
/// buttons, board views, calibration) and the router's drain. Target: at most 50 µs a frame, and
/// no allocation in a frame in which no value changed.
/// The frames tick the player, so they include the simulated radio, which makes up the plug-in's
/// messages between frames and allocates for that (about 0.4 KB a frame even when it has nothing to
/// send); <see cref="IdleAppSteps"/> runs the app's own steps of such a frame without it.</summary>
[MemoryDiagnoser]
public class AppFrameBenchmark
{
    private const float FrameSeconds = 1 / 60f;
    private EngineContext _context = null!;
    private Presentation.Controllers.UiController _ui = null!;
    private Core.BluetoothLeMessageRouter _router = null!;

    [GlobalSetup(Target = nameof(StreamingFrame))]
    public void StreamingSetup() => Start(streaming: true);

    [GlobalSetup(Targets = [nameof(IdleFrame), nameof(IdleAppSteps)])]
    public void IdleSetup() => Start(streaming: false);

    private void Start(bool streaming)
    {
        _context = EngineContext.ForTest();
        _context.Preferences.SetInt(Constants.EulaAcceptanceKey, 1);
        _context.Preferences.SetInt(Constants.DontShowAgainKey, 1);
        var app = AppComposition.Build(_context, new AppSetup { Radio = RadioKind.Simulated });
        Frames(2);
        _ui = app.Controller;
        _router = _ui.MessageRouter!;
        var handler = _ui.DeviceHandler!;
        handler._deviceModel.BluetoothState = BluetoothLeDeviceState.Unknown;
        Until(() => handler.DiscoveredDeviceList.ContainsKey(SimulatedWorld.MorvAddress));
        handler.ConnectToPeripheral(SimulatedWorld.MorvAddress);
        Until(() => handler._deviceModel.BluetoothState == BluetoothLeDeviceState.Notifying);
        // Every sensor at the fastest refresh, 10 ms; or streaming off, so no value changes.
        var pelm = (Pelm)handler._deviceModel;
        pelm.NotificationArray = new MorvDeviceState(streaming, true, true, true, true, Constants.RefreshRateValues["10 ms"]).ToBytes();
        handler.RequestDeviceStateUpdateForMorv();
        // Long enough for the needles and the board to come to rest and every text to be made once.
        Frames(600);
    }

    [GlobalCleanup]
    public void Cleanup() => _context.Dispose();

    /// <summary>A frame in which the MORV's notifications of the last 16 ms arrive and every gauge changes.</summary>
    [Benchmark]
    public void StreamingFrame() => _context.Player.Tick(FrameSeconds);

    /// <summary>A frame of the same app with streaming off: nothing arrives and no value changes.</summary>
    [Benchmark]
    public void IdleFrame() => _context.Player.Tick(FrameSeconds);

    /// <summary>The app's own part of an idle frame: the controller's frame step (with every update
    /// controller) and the router's drain, with nothing from the radio.</summary>
    [Benchmark]
    public void IdleAppSteps()
    {
        _ui.Update();
        _router.Update();
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            _context.Player.Tick(FrameSeconds);
    }

    private void Until(Func<bool> condition)
    {
        for (var i = 0; i < 60 * 30 && !condition(); i++)
            _context.Player.Tick(FrameSeconds);
        if (!condition())
            throw new InvalidOperationException("The simulated MORV did not come up.");
    }
}
