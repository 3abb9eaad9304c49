using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Scenic.Raylib;

namespace TeskSensorApp.Benchmarks;

/// <summary>The window host drawing the chart screen of <see cref="ChartFrameBenchmark"/> (every
/// MORV channel, 600 points each, about 14,400 dots and lines) in a hidden window; run it under a
/// display (for example xvfb-run). The main thread's share of a frame at 60 frames a second.</summary>
[MemoryDiagnoser]
public class HostChartBenchmark
{
    private readonly ChartFrameBenchmark _chart = new();
    private HostFont _font = null!;
    private SceneRenderer _renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        _chart.Setup();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "bench");
        _font = HostFont.Load(HostFont.Find(null), _chart.Context.Trace);
        _renderer = new SceneRenderer(_chart.Context, _font);
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _renderer.Dispose();
        _font.Dispose();
        Raylib.CloseWindow();
        _chart.Cleanup();
    }

    [Benchmark]
    public void Frame()
    {
        _chart.ChartFrame();
        _renderer.Prepare();
        Raylib.BeginDrawing();
        _renderer.Present();
        Raylib.EndDrawing();
    }

    /// <summary>The drawing alone, without the buffer swap.</summary>
    [Benchmark]
    public void DrawOnly()
    {
        _renderer.Prepare();
        _renderer.Present();
    }

    /// <summary>The walk of the scene into draw commands alone, as a frame that turns out unchanged costs.</summary>
    [Benchmark]
    public void PrepareOnly() => _renderer.Prepare();
}
