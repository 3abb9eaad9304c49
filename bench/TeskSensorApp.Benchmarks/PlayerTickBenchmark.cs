using BenchmarkDotNet.Attributes;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Benchmarks;

/// <summary>One idle frame over a scene of 2,000 objects (images and texts) with 200 active behaviours.
/// Target: at most 0.2 ms a tick and no managed allocation. And one frame of the whole app, started
/// through the composition root as the window starts it, with a simulated MORV streaming.
/// Target: at most 1 ms a tick, a small share of the 16.7 ms a frame has at 60 Hz.</summary>
[MemoryDiagnoser]
public class PlayerTickBenchmark
{
    private const int ObjectCount = 2000;
    private const int BehaviourCount = 200;
    private EngineContext _context = null!;
    private EngineContext _app = null!;

    private sealed class Spinner : Behaviour
    {
        public int Frames { get; private set; }
        public override void Update() => Frames++;
    }

    [GlobalSetup(Target = nameof(IdleTick))]
    public void Setup()
    {
        _context = EngineContext.ForTest();
        var panels = new List<SceneObject>();
        for (var r = 0; r < 10; r++)
        {
            var root = new SceneObject($"Canvas{r}");
            root.AddComponent<Canvas>();
            for (var p = 0; p < 10; p++)
                panels.Add(new SceneObject($"Panel{r}_{p}", root));
        }
        var created = 10 + panels.Count;
        var behaviours = 0;
        for (var i = 0; created < ObjectCount; i++, created++)
        {
            var leaf = new SceneObject($"Leaf{i}", panels[i % panels.Count]);
            leaf.AddComponent<Image>();
            if (i % 3 == 0)
                leaf.AddComponent<Text>().Content = "21.5 °C";
            if (behaviours < BehaviourCount && i % 9 == 0)
            {
                leaf.AddComponent<Spinner>();
                behaviours++;
            }
        }
        // Settle Start and the behaviour cache, so the measured ticks are idle ones.
        _context.Player.Tick(1f / 60f);
    }

    [GlobalSetup(Target = nameof(AppTickWithStreamingMorv))]
    public void SetupApp()
    {
        _app = EngineContext.ForTest();
        _app.Preferences.SetInt(Constants.EulaAcceptanceKey, 1);
        _app.Preferences.SetInt(Constants.DontShowAgainKey, 1);
        var app = AppComposition.Build(_app, new AppSetup { Radio = RadioKind.Simulated });
        _app.Player.Tick(1f / 60f);
        app.Controller.BluetoothDevice!.BluetoothState = BluetoothLeDeviceState.Unknown;
        for (var frame = 0; frame < 600 && app.Controller.DeviceHandler!.DiscoveredDeviceList.Count == 0; frame++)
            _app.Player.Tick(1f / 60f);
        app.Controller.DeviceHandler!.ConnectToPeripheral(SimulatedWorld.MorvAddress);
        for (var frame = 0; frame < 600 && app.Controller.BluetoothDevice is not Pelm { BluetoothState: BluetoothLeDeviceState.Notifying }; frame++)
            _app.Player.Tick(1f / 60f);
        if (app.Controller.BluetoothDevice is not Pelm { BluetoothState: BluetoothLeDeviceState.Notifying })
            throw new InvalidOperationException("The simulated MORV did not start streaming.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _context?.Dispose();
        _app?.Dispose();
    }

    [Benchmark]
    public void IdleTick() => _context.Player.Tick(1f / 60f);

    [Benchmark]
    public void AppTickWithStreamingMorv()
    {
        _app.Player.Tick(1f / 60f);
        // The decoder traces every payload; keep the captured log from growing.
        _app.Trace.Clear();
    }
}
