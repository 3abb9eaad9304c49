using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The chart view in the whole app on the simulated devices: opened from the menu,
/// each channel switched on and off, the series following the device, pause and the rolling window.</summary>
public sealed class ChartJourneyTests
{
    private static AppHarness Started()
    {
        var app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated }, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        return app;
    }

    private static ChartController Chart(AppHarness app) => app.Get<ChartController>(SceneNames.Panels.Chart);

    [Fact]
    public void WithoutStreamingTheChartStaysClosedWithAToast()
    {
        using var app = Started();
        // A TESK fresh from the factory connects without streaming.
        app.ConnectTo(SimulatedWorld.TeskNewAddress);
        Assert.False(Assert.IsType<TESK>(app.Device).IsStreaming);
        app.Click("ChartButton");
        Assert.Equal(Constants.Messages.NoDataStreaming, ToastMessage.MessageToShow);
        Assert.False(Chart(app).IsEnabled);
        Assert.False(app.IsShown("ChartPanel"));
    }

    [Fact]
    public void EveryMorvChannelFollowsTheStreamedSignalAndSwitchesOff()
    {
        using var app = Started();
        app.ConnectTo(SimulatedWorld.MorvAddress);
        var pelm = Assert.IsType<Pelm>(app.Device);
        app.RunUntil(() => pelm.IsStreaming && pelm.IsEnvironmentSelected && pelm.IsGyroScopeSelected, what: "streaming");
        app.Click("ChartButton");
        var chart = Chart(app);
        Assert.True(app.IsShown("ChartPanel") && app.IsShown("Grid"));
        Assert.True(app.IsShown("HumidityChartButton"));

        var groups = new (string Button, string[] Series)[]
        {
            ("Temperature", ["Temperature"]), ("Humidity", ["Humidity"]), ("Pressure", ["Pressure"]), ("Light", ["Light"]),
            ("Noise", ["Noise"]), ("Magnetometer", ["Magnetic field"]), ("Accelerometer", ["AccX", "AccY", "AccZ"]), ("Gyro", ["GyroX", "GyroY", "GyroZ"]),
        };
        foreach (var (button, names) in groups)
        {
            app.Click(button + SceneNames.Chart.ChannelButtonSuffix);
            app.Run(TimeSpan.FromSeconds(2));
            foreach (var name in names)
            {
                var series = chart.DataSource!.Series.Single(s => s.ChartSeriesName == name);
                Assert.True(series.SeriesData.Count >= 3, $"{name} has {series.SeriesData.Count} points");
                // The newest point is the device's value of this frame.
                Assert.Equal(series.MorvDataSelector!(pelm), series.SeriesData[^1].Y);
                Assert.True(series.Lines.Any(l => l.Enabled), $"{name} draws nothing");
            }
        }
        Assert.Equal(12, chart.DataSource!.Series.Count);
        Assert.True(chart.DataSource.Series.Single(s => s.ChartSeriesName == "AccX").SeriesData.Select(p => p.Y).Distinct().Count() > 3, "the accelerometer moves");
        Assert.Equal($"{pelm.NoiseSensor.DbSpl.Value}\n", app.TextOf("NoiseValueText"));

        foreach (var (button, names) in groups)
        {
            app.Click(button + SceneNames.Chart.ChannelButtonSuffix);
            Assert.DoesNotContain(chart.DataSource.Series, s => names.Contains(s.ChartSeriesName));
        }
        app.Frames();
        Assert.Empty(chart.DataSource.Series);
        Assert.DoesNotContain(chart.SceneObject.Children, c => c.Name.StartsWith("Dot", StringComparison.Ordinal) || c.Name.StartsWith("Line", StringComparison.Ordinal));
        Assert.DoesNotContain(app.Trace, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void PauseResumeAndTheRollingWindowOnAStreamingMorv()
    {
        using var app = Started();
        app.ConnectTo(SimulatedWorld.MorvAddress);
        var pelm = Assert.IsType<Pelm>(app.Device);
        app.RunUntil(() => pelm.IsStreaming && pelm.IsAcceleroMeterSelected, what: "streaming");
        app.Click("ChartButton");
        var chart = Chart(app);
        app.Click("AccelerometerChartButton");
        app.Run(TimeSpan.FromSeconds(30));
        Assert.InRange(chart.CurrentMin.X, 19.5f, 20.5f);
        Assert.InRange(chart.CurrentMax.X, 29.5f, 30.5f);

        app.Click(SceneNames.Chart.ButtonPlay);
        Assert.Equal("Start chart", app.TextOf(SceneNames.Chart.ButtonPlay));
        var series = chart.DataSource!.Series[0];
        var last = series.SeriesData[^1];
        app.Run(TimeSpan.FromSeconds(5));
        Assert.Equal(last, series.SeriesData[^1]);
        app.Click(SceneNames.Chart.ButtonPlay);
        app.Frames();
        Assert.Equal("Stop chart", app.TextOf(SceneNames.Chart.ButtonPlay));
        // The paused five seconds leave no gap in the time axis.
        Assert.InRange(series.SeriesData[^1].X - last.X, 0f, 0.1f);
        Assert.True(app.IsShown("ChartPanel"));
    }

    [Fact]
    public void ARunningTeskPlotsItsMeansAndVariances()
    {
        using var app = Started();
        app.ConnectTo(SimulatedWorld.TeskRunningAddress);
        var tesk = Assert.IsType<TESK>(app.Device);
        app.RunUntil(() => tesk.IsStreaming && tesk.TemperatureSensor.Celsius.Value != 0, 30, "TESK values");
        app.Click("ChartButton");
        var chart = Chart(app);
        Assert.False(app.IsShown("HumidityChartButton"));
        Assert.False(app.IsShown("GyroChartButton"));
        foreach (var button in (ReadOnlySpan<string>)["Temperature", "Light", "Magnetometer", "Accelerometer"])
            app.Click(button + SceneNames.Chart.ChannelButtonSuffix);
        Assert.Equal(["Temperature", "Light", "Magnetic field", "AccX", "AccY", "AccZ", "AccVX", "AccVY", "AccVZ"],
            chart.DataSource!.Series.Select(s => s.ChartSeriesName));
        var temperature = tesk.TemperatureSensor.Celsius.Value;
        app.RunUntil(() => tesk.TemperatureSensor.Celsius.Value != temperature, 30, "a new TESK reading");
        app.Frames();
        foreach (var series in chart.DataSource.Series)
            Assert.Equal(series.TeskDataSelector!(tesk), series.SeriesData[^1].Y);
        Assert.Contains("Variance X", app.TextOf("AccelerometerUnitsText"));
        Assert.Equal(9, chart.DataSource.Series.Count(s => s.Lines.Any(l => l.Enabled)));

        app.Click("AccelerometerChartButton");
        Assert.Equal(["Temperature", "Light", "Magnetic field"], chart.DataSource.Series.Select(s => s.ChartSeriesName));
    }
}
