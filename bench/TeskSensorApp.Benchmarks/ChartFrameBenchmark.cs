using System.Numerics;
using BenchmarkDotNet.Attributes;
using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.View;

namespace TeskSensorApp.Benchmarks;

/// <summary>One frame of the chart screen with every MORV channel plotted, 600 points each in the
/// visible window: sampling every channel, laying out every segment, the grid labels and the value
/// panel. The signal moves less than each channel's threshold, so the frame updates the last
/// points instead of adding new ones and the scene stays the same from frame to frame.
/// Target: at most 1 ms a frame.</summary>
[MemoryDiagnoser]
public class ChartFrameBenchmark
{
    private const int PointsPerChannel = 600;
    private EngineContext _context = null!;
    private ChartController _chart = null!;
    private Pelm _pelm = null!;
    private int _frame;

    private sealed class OpenLayout : Presentation.Controllers.ILayoutController
    {
        public Presentation.Controllers.IPelmLayoutChild? TopmostDialog
        {
            get => null;
            set => value!.IsEnabled = true;
        }

        public void Show<T>() where T : class, Presentation.Controllers.IPelmLayoutChild { }
    }

    [GlobalSetup]
    public void Setup()
    {
        _context = EngineContext.ForTest();
        _pelm = new Pelm { IsStreaming = true, IsAcceleroMeterSelected = true, IsGyroScopeSelected = true, IsMagnetoMeterSelected = true, IsEnvironmentSelected = true };
        _chart = EveryChannel(_context, _pelm);
        foreach (var series in _chart.DataSource!.Series)
            for (var i = 0; i < PointsPerChannel; i++)
                series.AddDataPoint(new Vector2(i / 60f, 20 + 10 * MathF.Sin(i / 20f)));
        _chart.OnToggleRollingWindow();
        _chart.SetWindow(new Vector2(0, 0), new Vector2(PointsPerChannel / 60f, 40));
        _context.Player.Tick(0);
    }

    /// <summary>The chart screen, shown, with every channel of <paramref name="pelm"/> switched on and no points yet.</summary>
    internal static ChartController EveryChannel(EngineContext context, Pelm pelm)
    {
        var chart = ChartScreen.Build(context.Scene);
        chart.BluetoothDevice = pelm;
        chart.LayoutController = new OpenLayout();
        context.Player.Tick(0);
        chart.Show();
        foreach (var group in (ReadOnlySpan<string>)["Light", "Temperature", "Humidity", "Pressure", "Magnetometer", "Accelerometer", "Gyro", "Noise"])
            chart.ToggleSensor(group);
        return chart;
    }

    /// <summary>The chart's engine context, for benchmarks that draw it.</summary>
    public EngineContext Context => _context;

    [GlobalCleanup]
    public void Cleanup() => _context.Dispose();

    [Benchmark]
    public void ChartFrame()
    {
        _pelm.AccelerometerSensor.XAxis.Value = (short)(_frame++ & 1);
        _chart.Update();
    }
}
