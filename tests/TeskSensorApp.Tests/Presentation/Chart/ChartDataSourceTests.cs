/*
 * Checks how a chart data source adds, keeps and removes one series per channel, and how that
 * switches the header, value and unit texts and the selection marks on the panel. Each test builds
 * its own source over the panel of a fresh fixture, because xUnit creates a new class instance per
 * test and disposes it afterwards. The small helpers read the scene by object name, so what is
 * checked is the state a user would see, next to what the source reports about itself.
 */
using Scenic;
using TeskSensorApp.Presentation.Controllers.Chart;

namespace TeskSensorApp.Tests.Presentation.Chart;

public sealed class ChartDataSourceTests : IDisposable
{
    private readonly ChartFixture _app = new();

    public void Dispose() => _app.Dispose();

    private ChartDataSource NewSource() => new(_app.Panel);

    private bool Shown(string name) => _app.TextNamed(name).Enabled;

    /// <summary>
    /// The null-forgiving operators make a misspelt or missing object throw, so an absent mark
    /// cannot pass for a switched-off one.
    /// </summary>
    private bool Mark(string name) => _app.Context.Scene.Find(name)!.GetComponent<Scenic.UI.Image>()!.Enabled;

    [Fact]
    public void ASourceNeedsItsPanel() => Assert.Throws<ArgumentNullException>(() => new ChartDataSource(null!));

    [Fact]
    public void AddingAPlottedChannelAgainReturnsTheSameSeries()
    {
        var source = NewSource();
        var first = source.AddChartSeriesForMorv(ChartSensorType.AccelerometerX);
        // Same compares references: a second series with equal content would fail here, so points
        // already collected stay with the channel.
        Assert.Same(first, source.AddChartSeriesForMorv(ChartSensorType.AccelerometerX));
        Assert.Single(source.Series);
        Assert.Equal(("AccX", 1f), (first!.ChartSeriesName, first.Sensitivity));
        Assert.True(Shown("AccelerometerHeaderText") && Shown("AccelerometerValueText") && Shown("AccelerometerUnitsText"));
        Assert.True(_app.Context.Scene.Find("AccelerometerXChartSelection")!.GetComponent<Scenic.UI.Image>()!.Enabled);
    }

    [Fact]
    public void AChannelTheKindLacksFailsAndLeavesTheMapAsItWas()
    {
        var source = NewSource();
        // Light goes in first so that the single series counted below shows that the failed add
        // neither removed nor added anything.
        source.AddChartSeriesForTesk(ChartSensorType.Light);
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => source.AddChartSeriesForTesk(ChartSensorType.Humidity));
        Assert.Equal("type", error.ParamName);
        // Contains looks for a whole trace line here, so the text must match exactly, including
        // the absent space before the channel name.
        Assert.Contains("Trying to addHumidity", _app.Context.Trace.Lines);
        Assert.False(source.IsSensorEnabled(ChartSensorType.Humidity));
        Assert.Single(source.Series);
        Assert.Throws<ArgumentOutOfRangeException>(() => source.AddChartSeriesForMorv(ChartSensorType.AccelerometerVarianceX));
    }

    [Fact]
    public void RemovingOneAxisHidesTheSharedTextsAndTheRemovedSlotIsReused()
    {
        var source = NewSource();
        source.AddChartSeriesForMorv(ChartSensorType.AccelerometerX);
        source.AddChartSeriesForMorv(ChartSensorType.AccelerometerY);
        source.AddChartSeriesForMorv(ChartSensorType.Light);
        // An axis not plotted leaves the shared texts to those that are.
        source.RemoveChartSeries(ChartSensorType.AccelerometerZ);
        Assert.True(Shown("AccelerometerHeaderText") && Shown("AccelerometerValueText") && Shown("AccelerometerUnitsText"));
        // Removing X hides the texts shared by the axes although Y is still plotted; only the
        // selection marks tell the two axes apart afterwards.
        source.RemoveChartSeries(ChartSensorType.AccelerometerX);
        Assert.False(Shown("AccelerometerHeaderText") || Shown("AccelerometerValueText") || Shown("AccelerometerUnitsText"));
        Assert.True(source.IsSensorEnabled(ChartSensorType.AccelerometerY));
        Assert.Equal((false, true), (Mark("AccelerometerXChartSelection"), Mark("AccelerometerYChartSelection")));
        source.AddChartSeriesForMorv(ChartSensorType.Noise);
        // The series stood as AccX, AccY, Light; removing AccX freed the first place and Noise
        // took it. Appending would give AccY, Light, Noise.
        Assert.Equal(["Noise", "AccY", "Light"], source.Series.Select(s => s.ChartSeriesName));
        source.ClearAll();
        Assert.Empty(source.Series);
        // Clearing a source that is already empty must not throw.
        source.ClearAll();
        Assert.False(Shown("LightHeaderText"));
    }

    [Fact]
    public void TheFieldChannelPlotsTheVectorLengthWithTheResistanceRange()
    {
        var pelm = _app.Pelm;
        pelm.MagnetometerSensor.XAxis.Value = 30;
        pelm.MagnetometerSensor.YAxis.Value = 40;
        pelm.MagnetometerSensor.ZAxis.Value = 0;
        var source = NewSource();
        var series = source.AddChartSeriesForMorv(ChartSensorType.Magnetometer)!;
        // The length of (30, 40, 0) is the square root of 900 + 1600, which is 50.
        Assert.Equal(50f, series.MorvDataSelector!(pelm));
        Assert.Equal((0f, 2000f), (series.MorvMinSelector!(pelm), series.MorvMaxSelector!(pelm)));
        Assert.Equal("hPa", source.AddChartSeriesForMorv(ChartSensorType.Pressure)!.MorvUnitSelector!(pelm));
    }

    [Fact]
    public void GroupTypesAreRecordedWithoutASeries()
    {
        var source = NewSource();
        // A group type yields null instead of a series, yet counts as enabled until removed, so
        // callers must check the result and removal must cope with an entry that has no series.
        Assert.Null(source.AddChartSeriesForMorv(ChartSensorType.Gyro));
        Assert.True(source.IsSensorEnabled(ChartSensorType.Gyro));
        Assert.Empty(source.Series);
        source.RemoveChartSeries(ChartSensorType.Gyro);
        Assert.False(source.IsSensorEnabled(ChartSensorType.Gyro));
    }
}
