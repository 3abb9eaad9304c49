using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Benchmarks;

/// <summary>The steady rolling chart with every MORV channel at the 10 ms stress rate: each series
/// shows the 10 s window's 600 points (one a frame) and still keeps the segments the window left
/// behind (<see cref="Constants.NumberOfHiddenChartSeriesDataToKeep"/>). The layout of every
/// segment, and the walk of the scene into the draw list. Target: the hidden segments cost the
/// walk next to nothing, so both stay near what the shown points alone cost.</summary>
[MemoryDiagnoser]
public class RollingChartBenchmark
{
    private const int Shown = 600;
    private readonly List<DrawItem> _items = new();
    private EngineContext _context = null!;
    private ChartController _chart = null!;
    private Vector2 _min, _max;

    [GlobalSetup]
    public void Setup()
    {
        _context = EngineContext.ForTest();
        var pelm = new Pelm { IsStreaming = true, IsAcceleroMeterSelected = true, IsGyroScopeSelected = true, IsMagnetoMeterSelected = true, IsEnvironmentSelected = true };
        _chart = ChartFrameBenchmark.EveryChannel(_context, pelm);
        var points = Shown + Constants.NumberOfHiddenChartSeriesDataToKeep;
        foreach (var series in _chart.DataSource!.Series)
            for (var i = 0; i < points; i++)
                series.AddDataPoint(new Vector2(i / 60f, 20 + 10 * MathF.Sin(i / 20f)));
        (_min, _max) = (new Vector2((points - Shown) / 60f, 0), new Vector2(points / 60f, 40));
        _chart.SetWindow(_min, _max);
        _context.Player.Tick(0);
    }

    [GlobalCleanup]
    public void Cleanup() => _context.Dispose();

    [Benchmark]
    public void LayOut() => _chart.SetWindow(_min, _max);

    [Benchmark]
    public int DrawWalk()
    {
        DrawList.Collect(_context.Scene, _items);
        return _items.Count;
    }
}
