using BenchmarkDotNet.Attributes;
using Scenic;
using Scenic.UI;

namespace TeskSensorApp.Benchmarks;

/// <summary>One idle frame over a scene of 2,000 objects (images and texts) with 200 active behaviours.
/// Target: at most 0.2 ms a tick and no managed allocation.</summary>
[MemoryDiagnoser]
public class PlayerTickBenchmark
{
    private const int ObjectCount = 2000;
    private const int BehaviourCount = 200;
    private EngineContext _context = null!;

    private sealed class Spinner : Behaviour
    {
        public int Frames { get; private set; }
        public override void Update() => Frames++;
    }

    [GlobalSetup]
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

    [GlobalCleanup]
    public void Cleanup() => _context.Dispose();

    [Benchmark]
    public void IdleTick() => _context.Player.Tick(1f / 60f);
}
