using BenchmarkDotNet.Attributes;
using Scenic;
using Scenic.UI;

namespace TeskSensorApp.Benchmarks;

/// <summary>What a chart costs the frame loop when it adds two objects per point and moves a dot
/// over its new line: one frame in which an image object is added, another moved to the end of its
/// siblings and the oldest added one destroyed, over a scene of images and texts with 200 active
/// behaviours; and collecting the draw list of that scene. Target: the frame costs no rebuild of the
/// behaviour list (flat in the object count) and collecting allocates nothing; a hit test walks
/// the scene backwards without collecting it.</summary>
[MemoryDiagnoser]
public class SceneListsBenchmark
{
    private const int BehaviourCount = 200;
    private readonly Queue<SceneObject> _added = new();
    private readonly List<DrawItem> _items = new();
    private EngineContext _context = null!;
    private SceneObject _panel = null!;

    [Params(2000, 8000)]
    public int Objects { get; set; }

    private sealed class Spinner : Behaviour
    {
        public int Frames { get; private set; }
        public override void Update() => Frames++;
    }

    [GlobalSetup]
    public void Setup()
    {
        _context = EngineContext.ForTest();
        var root = new SceneObject("Canvas");
        root.AddComponent<Canvas>();
        var panels = new List<SceneObject>();
        for (var p = 0; p < 20; p++)
            panels.Add(new SceneObject($"Panel{p}", root));
        _panel = panels[^1];
        for (var i = 0; i < Objects - 21; i++)
        {
            var leaf = new SceneObject($"Leaf{i}", panels[i % panels.Count]);
            leaf.AddComponent<Image>();
            if (i % 3 == 0)
                leaf.AddComponent<Text>().Content = "21.5 °C";
            if (i < BehaviourCount * 9 && i % 9 == 0)
                leaf.AddComponent<Spinner>();
        }
        for (var i = 0; i < 10; i++)
            _added.Enqueue(AddDot());
        _context.Player.Tick(1f / 60f);
    }

    private SceneObject AddDot()
    {
        var dot = new SceneObject("Dot", _panel);
        dot.AddComponent<Image>();
        return dot;
    }

    [GlobalCleanup]
    public void Cleanup() => _context.Dispose();

    [Benchmark]
    public void FrameWithAddedAndMovedObjects()
    {
        _added.Enqueue(AddDot());
        _panel.GetChild(0).RectTransform.SetAsLastSibling();
        _context.Scene.Destroy(_added.Dequeue());
        _context.Player.Tick(1f / 60f);
    }

    [Benchmark]
    public void CollectDrawList() => DrawList.Collect(_context.Scene, _items);

    /// <summary>What the pointer's hover costs each time it moves: the topmost object under it.</summary>
    [Benchmark]
    public SceneObject? HitTest() => _context.EventSystem.Raycast(new System.Numerics.Vector2(640, 360));
}
