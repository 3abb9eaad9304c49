using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.View;
using Xunit.Abstractions;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>Runs alone, so the memory it measures is its own.</summary>
[Collection(nameof(MorvSoakTests))]
public class ChartSoakTests
{
    private readonly ITestOutputHelper _output;

    public ChartSoakTests(ITestOutputHelper output) => _output = output;

    /// <summary>Every MORV channel on at the device's fastest rate for an hour with the rolling
    /// window: the objects stay within the visible ten seconds plus the kept hidden segments, the
    /// heap stays where it was, nothing goes wrong. Then, after a reset with the rolling window off,
    /// every point stays in view and the chart grows with the data until each series holds about
    /// two points per unit of the plot's width; from there on it stays within that (five minutes).</summary>
    [Fact]
    public void AnHourOfEveryChannelStaysBoundedWithTheRollingWindow()
    {
        using var app = new SimulatedApp();
        app.StreamMorvAtFastestRate();
        app.Frames(1);
        var chart = app.Context.Scene.Find(SceneNames.Panels.Chart)!.GetComponent<ChartController>()!;
        app.Context.Scene.Find(SceneNames.Controller)!.GetComponent<UiController>()!.Show2DChartView();
        Assert.True(chart.IsEnabled);
        foreach (var group in (ReadOnlySpan<string>)["Light", "Temperature", "Humidity", "Pressure", "Magnetometer", "Accelerometer", "Gyro", "Noise"])
            chart.ToggleSensor(group);
        Assert.Equal(12, chart.DataSource!.Series.Count);
        app.Context.Trace.Clear();

        // Per channel: ten seconds of points, at most one a frame, plus the hidden segments kept.
        var bound = 12 * 2 * (10 * 60 + TeskSensorApp.Utils.Constants.NumberOfHiddenChartSeriesDataToKeep + 2);
        var peak = 0;
        long baseline = 0;
        for (var minute = 1; minute <= 60; minute++)
        {
            for (var second = 0; second < 60; second++)
            {
                app.Run(TimeSpan.FromSeconds(1));
                peak = Math.Max(peak, chart.SceneObject.ChildCount);
            }
            Assert.Empty(app.ErrorTraces);
            Assert.Equal(12, chart.DataSource.Series.Count);
            app.Context.Trace.Clear();
            if (minute == 5)
                baseline = GC.GetTotalMemory(forceFullCollection: true);
        }
        var growth = GC.GetTotalMemory(forceFullCollection: true) - baseline;
        _output.WriteLine($"rolling window: peak {peak} view objects (bound {bound}), heap growth {growth / 1024} KB after 55 minutes");
        Assert.InRange(peak, 12 * 2 * 300, bound);
        Assert.InRange(growth, long.MinValue, 4 * 1024 * 1024);
        Assert.InRange(chart.CurrentMax.X - chart.CurrentMin.X, 9.5f, 10.5f);

        chart.OnReset();
        chart.OnToggleRollingWindow();
        var before = chart.SceneObject.ChildCount;
        app.Run(TimeSpan.FromMinutes(1));
        var afterOne = chart.SceneObject.ChildCount;
        app.Run(TimeSpan.FromMinutes(4));
        var afterFive = chart.SceneObject.ChildCount;
        Assert.Empty(app.ErrorTraces);
        // A series holds at most half as many again as its two points per plot unit before it merges.
        var windowOffBound = before + 12 * 2 * (2 * (int)chart.ScreenSize.X * 3 / 2 + 1);
        _output.WriteLine($"window off: {before} -> {afterOne} -> {afterFive} view objects over five minutes (bound {windowOffBound})");
        Assert.True(afterOne > before, "Without the rolling window the points stay in view.");
        Assert.InRange(afterFive, before + 12 * 2 * (int)chart.ScreenSize.X, windowOffBound);
    }
}
