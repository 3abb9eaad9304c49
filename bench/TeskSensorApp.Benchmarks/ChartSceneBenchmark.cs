using BenchmarkDotNet.Attributes;
using Scenic;
using Scenic.UI;

namespace TeskSensorApp.Benchmarks;

/// <summary>What a chart's points cost the scene when its panel holds thousands of dots and lines
/// (every MORV channel, the rolling window at the 10 ms stress rate, or the time window off): a
/// frame in which each of twelve series adds a line and a dot, moves its previous dot over the new
/// line and drops its oldest dot and line; and a merge that drops 1,300 of the oldest objects at
/// once (and adds as many back, so the panel keeps its size). Target: both flat in the number of
/// children, no scan of the whole panel per object.</summary>
[MemoryDiagnoser]
public class ChartSceneBenchmark
{
    private const int Series = 12;
    private const int Merged = 1300;
    private readonly Queue<SceneObject> _objects = new();
    private readonly SceneObject[] _lastDots = new SceneObject[Series];
    private EngineContext _context = null!;
    private SceneObject _panel = null!;

    [Params(17000, 36000)]
    public int Children { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _context = EngineContext.ForTest();
        var root = new SceneObject("Canvas", _context.Scene);
        root.AddComponent<Canvas>();
        _panel = new SceneObject("ChartPanel", root);
        for (var i = 0; i < Children; i++)
            _objects.Enqueue(Add(i % 2 == 0 ? "Line" : "Dot"));
        for (var s = 0; s < Series; s++)
            _lastDots[s] = Add("Dot");
        _context.Player.Tick(1f / 60f);
    }

    private SceneObject Add(string name)
    {
        var node = new SceneObject(name, _panel);
        node.AddComponent<Image>();
        return node;
    }

    [GlobalCleanup]
    public void Cleanup() => _context.Dispose();

    [Benchmark]
    public void FrameOfNewPoints()
    {
        for (var s = 0; s < Series; s++)
        {
            _objects.Enqueue(Add("Line"));
            _lastDots[s].RectTransform.SetAsLastSibling();
            _objects.Enqueue(_lastDots[s]);
            _lastDots[s] = Add("Dot");
            _context.Scene.Destroy(_objects.Dequeue());
            _context.Scene.Destroy(_objects.Dequeue());
        }
        _context.Player.Tick(1f / 60f);
    }

    [Benchmark]
    public void MergeOfOldestPoints()
    {
        for (var i = 0; i < Merged; i++)
        {
            _context.Scene.Destroy(_objects.Dequeue());
            _objects.Enqueue(Add("Dot"));
        }
        _context.Player.Tick(1f / 60f);
    }
}
