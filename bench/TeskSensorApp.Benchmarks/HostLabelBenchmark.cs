using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Scenic;
using Scenic.Raylib;
using Scenic.UI;

namespace TeskSensorApp.Benchmarks;

/// <summary>One drawn frame of the window host over a canvas of steady labels (a value with its
/// unit, as the value panels show), in a hidden window; run it under a display (for example
/// xvfb-run). The cost of one label is the difference between 1,000 labels and none, divided by 1,000
/// (five layers of 200 places on screen).
/// Target: at most 3 µs a label.</summary>
[MemoryDiagnoser]
public class HostLabelBenchmark
{
    private EngineContext _context = null!;
    private HostFont _font = null!;
    private SceneRenderer _renderer = null!;

    [Params(0, 1000)]
    public int Labels { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _context = EngineContext.ForTest();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "bench");
        _font = HostFont.Load(HostFont.Find(null), _context.Trace);
        _renderer = new SceneRenderer(_context, _font);
        var canvas = new SceneObject("Canvas", _context.Scene);
        canvas.AddComponent<Canvas>();
        for (var i = 0; i < Labels; i++)
        {
            var label = new SceneObject("Label" + i, canvas);
            label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = label.RectTransform.Pivot = Vector2.Zero;
            label.RectTransform.AnchoredPosition = new Vector2(10 + i % 10 * 125, 10 + i / 10 % 20 * 34);
            label.RectTransform.SizeDelta = new Vector2(120, 30);
            var text = label.AddComponent<Text>();
            text.Content = $"{20 + i * 0.1f:0.0} °C";
            text.FontSize = 18;
        }
        _context.Player.Tick(0);
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _font.Dispose();
        Raylib.CloseWindow();
        _context.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        _renderer.Prepare();
        Raylib.BeginDrawing();
        _renderer.Present();
        Raylib.EndDrawing();
    }
}
