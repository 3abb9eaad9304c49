using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Presentation.Chart;

/// <summary>The chart's geometry and window rules on hand-made data in a paused chart with a
/// fixed window: clipping each edge, the autoscale over the visible points, the trimming of old
/// hidden points, and the value panel.</summary>
public sealed class ChartMathTests
{
    /// <summary>A paused chart without autoscale or rolling window, plotting one temperature series.</summary>
    private static (ChartFixture App, ChartSeries Series) Still(bool autoscale = false)
    {
        var app = new ChartFixture();
        app.Chart.Show();
        if (!autoscale)
            app.Chart.OnToggleAutoscale();
        app.Chart.OnToggleRollingWindow();
        app.Chart.OnPauseResume();
        app.Chart.ToggleSensor("Temperature");
        return (app, app.SeriesNamed("Temperature"));
    }

    private static Vector2 Position(Image image) => new(image.RectTransform.LocalPosition.X, image.RectTransform.LocalPosition.Y);

    private static void AssertNear(Vector2 expected, Vector2 actual, string what) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{what}: expected {expected}, got {actual}");

    /// <summary>One segment in the window (0, 0)-(10, 10): its drawn ends, read back from the line
    /// and its two dots and turned into chart units, or hidden.</summary>
    [Theory]
    [InlineData(2, 2, 12, 7, true, 2, 2, 10, 6)] // leaves through the right edge
    [InlineData(-4, 1, 6, 6, true, 0, 3, 6, 6)] // enters through the left edge
    [InlineData(0, 8, 10, -2, true, 0, 8, 8, 0)] // leaves through the bottom
    [InlineData(0, -2, 10, 8, true, 2, 0, 10, 8)] // enters through the bottom
    [InlineData(0, 12, 8, 4, true, 2, 10, 8, 4)] // enters through the top
    [InlineData(2, 0, 8, 0, true, 2, 0, 8, 0)] // lies on the bottom edge
    [InlineData(2, 10, 8, 10, true, 2, 10, 8, 10)] // lies on the top edge
    [InlineData(0, 2, 0, 8, true, 0, 2, 0, 8)] // lies on the left edge
    [InlineData(10, 2, 10, 8, true, 10, 2, 10, 8)] // lies on the right edge
    [InlineData(-5, 5, 0, 5, true, 0, 5, 0, 5)] // ends on the left edge
    [InlineData(10, 5, 15, 5, true, 10, 5, 10, 5)] // starts on the right edge
    [InlineData(2, 10, 8, 14, true, 2, 10, 2, 10)] // leaves the top edge upward
    [InlineData(2, 14, 8, 10, true, 8, 10, 8, 10)] // comes down onto the top edge
    [InlineData(2, 0, 8, -4, true, 2, 0, 2, 0)] // leaves the bottom edge downward
    [InlineData(2, -4, 8, 0, true, 8, 0, 8, 0)] // comes up onto the bottom edge
    [InlineData(0, -5, 10, -1, false, 0, 0, 0, 0)] // below
    [InlineData(0, 11, 10, 15, false, 0, 0, 0, 0)] // above
    [InlineData(-9, 5, -1, 5, false, 0, 0, 0, 0)] // before
    [InlineData(-4, 8, 4, 16, false, 0, 0, 0, 0)] // passes beside the upper-left corner
    [InlineData(7, -4, 15, 4, false, 0, 0, 0, 0)] // passes beside the lower-right corner
    public void ASegmentIsDrawnBetweenItsEndsClippedToTheWindow(float x1, float y1, float x2, float y2, bool shown, float fromX, float fromY, float toX, float toY)
    {
        var (app, series) = Still();
        using var _ = app;
        series.AddDataPoint(new Vector2(x1, y1));
        series.AddDataPoint(new Vector2(x2, y2));
        app.Chart.SetWindow(Vector2.Zero, new Vector2(10, 10));

        var line = series.Lines[0];
        Assert.Equal((shown, shown, shown), (line.Enabled, series.Dots[0].Enabled, series.Dots[1].Enabled));
        if (!shown)
            return;
        var scale = app.Chart.ScreenSize / new Vector2(10, 10);
        var start = Position(line);
        var angle = line.RectTransform.LocalZAngle * MathF.PI / 180f;
        var end = start + line.RectTransform.Size.X * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        AssertNear(new Vector2(fromX, fromY), start / scale, "the line's start");
        AssertNear(new Vector2(toX, toY), end / scale, "the line's end");
        AssertNear(start, Position(series.Dots[0]), "the first dot");
        AssertNear(end, Position(series.Dots[1]), "the second dot");
    }

    [Fact]
    public void AutoscaleFitsTheVisiblePointsOnlyWithATenthOfTheirSpanAsMargin()
    {
        var (app, series) = Still(autoscale: true);
        using var _ = app;
        // Seconds 4 to 10 are shown; the points at 4 and 10 count, the extremes just outside do not.
        foreach (var point in new Vector2[] { new(3.9f, 100), new(4, 1), new(5, 2), new(6, 5), new(10, 7), new(10.1f, -100) })
            series.AddDataPoint(point);
        for (var step = 0; step < 40; step++)
            app.Chart.SetWindow(new Vector2(4, app.Chart.CurrentMin.Y), new Vector2(10, app.Chart.CurrentMax.Y));
        // Values 1 to 7: a margin of 0.6 on each side.
        Assert.Equal(0.4f, app.Chart.CurrentMin.Y, 0.001f);
        Assert.Equal(7.6f, app.Chart.CurrentMax.Y, 0.001f);
    }

    /// <summary>Reset on a flat line without autoscale gives a window without height, which maps
    /// nothing onto the plot: the line keeps the place it had rather than going to none.</summary>
    [Fact]
    public void AWindowWithoutHeightLaysNothingOut()
    {
        var (app, series) = Still();
        using var _ = app;
        foreach (var x in new[] { 0f, 1f, 2f })
            series.AddDataPoint(new Vector2(x, 5));
        app.Chart.SetWindow(Vector2.Zero, new Vector2(10, 10));
        var placed = series.Dots.Concat(series.Lines).Select(i => (i.RectTransform.LocalPosition, i.RectTransform.Size)).ToList();

        app.Chart.OnReset();
        app.Frames(1);

        Assert.Equal((new Vector2(0, 5), new Vector2(2, 5)), (app.Chart.CurrentMin, app.Chart.CurrentMax));
        Assert.Equal(placed, series.Dots.Concat(series.Lines).Select(i => (i.RectTransform.LocalPosition, i.RectTransform.Size)));
    }

    [Fact]
    public void AutoscaleLeavesTheValueRangeWhenNoPointIsInTheTimeWindow()
    {
        var (app, series) = Still(autoscale: true);
        using var _ = app;
        series.AddDataPoint(new Vector2(1, 50));
        series.AddDataPoint(new Vector2(2, 60));
        app.Chart.SetWindow(new Vector2(0, 40), new Vector2(10, 70));
        Assert.True(series.Lines[0].Enabled);
        app.Chart.SetWindow(new Vector2(5, -3), new Vector2(10, 7));
        Assert.Equal((new Vector2(5, -3), new Vector2(10, 7)), (app.Chart.CurrentMin, app.Chart.CurrentMax));
        // Nothing of the data is in the window, so nothing of it is drawn.
        Assert.Equal((false, false, false), (series.Lines[0].Enabled, series.Dots[0].Enabled, series.Dots[1].Enabled));
    }

    /// <summary>A segment the window left is passed over by the draw walk as a whole (its line and
    /// dots are switched off as objects, not only as images), and drawn again once the window is back.</summary>
    [Fact]
    public void AHiddenSegmentIsLeftOutOfTheDrawListUntilTheWindowShowsItAgain()
    {
        var (app, series) = Still();
        using var _ = app;
        foreach (var x in new[] { 1f, 2f, 8f })
            series.AddDataPoint(new Vector2(x, 5));
        var drawn = new List<DrawItem>();
        bool Drawn(Image image)
        {
            DrawList.Collect(app.Context.Scene, drawn);
            return drawn.Exists(item => item.Object == image.SceneObject);
        }

        app.Chart.SetWindow(new Vector2(4, 0), new Vector2(10, 10));
        Assert.Equal((false, false), (Drawn(series.Lines[0]), Drawn(series.Dots[0])));
        Assert.Equal((true, true, true), (Drawn(series.Lines[1]), Drawn(series.Dots[1]), Drawn(series.Dots[2])));

        app.Chart.SetWindow(Vector2.Zero, new Vector2(10, 10));
        Assert.True(series.Lines.Concat(series.Dots).All(Drawn));
    }

    /// <summary>Flat points one second apart in a window that starts at <paramref name="windowStart"/>:
    /// the segments ending before it are hidden. Each new point sheds at most the oldest one, and only
    /// while more than 250 segments are hidden.</summary>
    [Theory]
    [InlineData(255, 5, 4)] // 254 hidden: four are shed, then 250 stay
    [InlineData(251, 3, 0)] // 250 hidden: nothing is shed
    public void OldHiddenPointsAreShedOneAtATimeDownTo250HiddenSegments(float windowStart, int added, int shed)
    {
        var (app, series) = Still();
        using var _ = app;
        for (var x = 0; x < 260; x++)
            series.AddDataPoint(new Vector2(x, 0));
        app.Chart.SetWindow(new Vector2(windowStart, -1), new Vector2(400, 1));
        for (var i = 0; i < added; i++)
            series.AddDataPoint(new Vector2(260 + i, 0));

        Assert.Equal(260 + added - shed, series.SeriesData.Count);
        Assert.Equal(shed, series.SeriesData[0].X);
        Assert.Equal((series.SeriesData.Count, series.SeriesData.Count - 1), (series.Dots.Count, series.Lines.Count));
        app.Frames(1); // the shed dots and lines leave the panel at the end of the frame
        Assert.Equal(series.Dots.Count + series.Lines.Count, app.Panel.Children.Count(c => c.Name.StartsWith("Dot", StringComparison.Ordinal) || c.Name.StartsWith("Line", StringComparison.Ordinal)));
    }

    [Fact]
    public void AVisibleOldestSegmentIsKeptHoweverManyLaterOnesAreHidden()
    {
        var (app, series) = Still();
        using var _ = app;
        series.AddDataPoint(new Vector2(0, 0));
        series.AddDataPoint(new Vector2(1, 0));
        for (var x = 2; x < 300; x++)
            series.AddDataPoint(new Vector2(x, 100));
        app.Chart.SetWindow(new Vector2(0, -1), new Vector2(400, 1));
        series.AddDataPoint(new Vector2(300, 100));
        Assert.Equal(301, series.SeriesData.Count);
        Assert.Equal(Vector2.Zero, series.SeriesData[0]);
    }

    [Fact]
    public void ASeriesNeedsItsPanel() => Assert.Throws<ArgumentNullException>(() => new ChartSeries(null!));

    [Fact]
    public void AFlatSignalKeepsItsFirstThreePointsAndMovesTheLastOne()
    {
        using var app = new ChartFixture();
        app.Chart.Show();
        app.Chart.ToggleSensor("Temperature");
        app.Pelm.Environment.Temperature.Value = 21.5f;
        app.Run(0.5);
        var data = app.SeriesNamed("Temperature").SeriesData;
        Assert.Equal(3, data.Count);
        Assert.Equal(0.5f, data[^1].X, 0.02f);
    }

    [Fact]
    public void AValueBelowTheWindowPullsItsBottomDownWithoutAutoscale()
    {
        using var app = new ChartFixture();
        app.Chart.Show();
        app.Chart.OnToggleAutoscale();
        app.Chart.ToggleSensor("Temperature");
        app.Pelm.Environment.Temperature.Value = -30f;
        app.Run(1);
        Assert.Equal(-30f, app.Chart.CurrentMin.Y, 0.01f);
        Assert.Equal(85f, app.Chart.CurrentMax.Y, 0.01f);
    }

    [Fact]
    public void ATeskChannelStretchesTheWindowToItsDeclaredRange()
    {
        using var app = new ChartFixture(ChartFixture.StreamingTesk());
        app.Chart.Show();
        app.Tesk.LightSensor.Lux.Min = -5;
        app.Tesk.LightSensor.Lux.Max = 100;
        app.Chart.ToggleSensor("Light");
        Assert.Equal((new Vector2(0, -5), new Vector2(1, 100)), (app.Chart.CurrentMin, app.Chart.CurrentMax));
    }

    [Fact]
    public void ThePlayAndAutoscaleButtonsSayWhatTheyDoNext()
    {
        using var app = new ChartFixture();
        app.Chart.Show();
        var play = app.Context.Scene.Find("ButtonPlay")!;
        Assert.Equal(Constants.TamixDarkBlue, play.GetComponent<Image>()!.Color);
        app.Chart.OnPauseResume();
        app.Chart.OnPauseResume();
        Assert.Equal(("Stop chart", Constants.TamixDarkBlue), (play.GetComponentInChildren<Text>()!.Content, play.GetComponent<Image>()!.Color));
        var autoscale = app.Context.Scene.Find("ButtonAutoscale")!.GetComponentInChildren<Text>()!;
        Assert.Equal("Autoscale: on", autoscale.Content);
        app.Chart.OnToggleAutoscale();
        app.Chart.OnToggleAutoscale();
        Assert.Equal("Autoscale: on", autoscale.Content);
    }

    public enum Kind { Morv, Tesk }

    /// <summary>The value panel: lowest, highest and current reading of each ranged channel, in its unit.</summary>
    [Theory]
    [InlineData(Kind.Morv, "Temperature", "ThermometerValueText", "-20.0 °C\n85.0 °C\n21.5 °C\n")]
    // One decimal, the half going to the even digit.
    [InlineData(Kind.Morv, "Pressure", "ManometerValueText", "300.0 hPa\n1100.0 hPa\n1013.2 hPa\n")]
    [InlineData(Kind.Morv, "Light", "LightValueText", "0 lux\n200000 lux\n640 lux\n")]
    [InlineData(Kind.Tesk, "Temperature", "ThermometerValueText", "-20.0 °C\n85.0 °C\n21.5 °C\n")]
    [InlineData(Kind.Tesk, "Light", "LightValueText", "0 lux\n200000 lux\n640 lux\n")]
    public void TheValuePanelShowsEachRangedReading(Kind kind, string channel, string textName, string expected)
    {
        using var app = new ChartFixture(kind == Kind.Tesk ? ChartFixture.StreamingTesk() : null);
        app.Chart.Show();
        if (app.Chart.BluetoothDevice is Pelm pelm)
        {
            pelm.Environment.Temperature.Value = 21.5f;
            pelm.Environment.Pressure.Value = 1013.25f;
            pelm.LightSensor.Lux.Value = 640;
        }
        else
        {
            app.Tesk.TemperatureSensor.Celsius.Value = 21.5f;
            app.Tesk.LightSensor.Lux.Value = 640;
        }
        app.Chart.ToggleSensor(channel);
        app.Frames(1);
        Assert.Equal(expected, app.TextNamed(textName).Content);
    }

    /// <summary>The value panel: each axis of the sensors with axes, one line each, and the field's
    /// length (a 3-4-0 field is 5 µT long) after its axes; written whether or not they are plotted.</summary>
    [Theory]
    [InlineData(Kind.Morv, "AccelerometerValueText", "11 mg\n-12 mg\n13 mg\n")]
    [InlineData(Kind.Morv, "GyroValueText", "21\n22\n-23\n")]
    [InlineData(Kind.Morv, "MagnetometerValueText", "3\n-4\n0\n5\n")]
    [InlineData(Kind.Tesk, "MagnetometerValueText", "3\n-4\n0\n5\n")]
    [InlineData(Kind.Tesk, "AccelerometerValueText", "11\n-12\n13\n31\n32\n33\n")]
    public void TheValuePanelShowsEachAxis(Kind kind, string textName, string expected)
    {
        using var app = new ChartFixture(kind == Kind.Tesk ? ChartFixture.StreamingTesk() : null);
        app.Chart.Show();
        if (app.Chart.BluetoothDevice is Pelm pelm)
        {
            (pelm.AccelerometerSensor.XAxis.Value, pelm.AccelerometerSensor.YAxis.Value, pelm.AccelerometerSensor.ZAxis.Value) = (11, -12, 13);
            (pelm.GyroSensor.XAxis.Value, pelm.GyroSensor.YAxis.Value, pelm.GyroSensor.ZAxis.Value) = (21, 22, -23);
            (pelm.MagnetometerSensor.XAxis.Value, pelm.MagnetometerSensor.YAxis.Value) = (3, -4);
        }
        else
        {
            var a = app.Tesk.AccelerometerSensor;
            (a.XAxisMean.Value, a.YAxisMean.Value, a.ZAxisMean.Value) = (11, -12, 13);
            (a.XAxisVariance.Value, a.YAxisVariance.Value, a.ZAxisVariance.Value) = (31, 32, 33);
            (app.Tesk.MagnetometerSensor.XAxis.Value, app.Tesk.MagnetometerSensor.YAxis.Value) = (3, -4);
        }
        app.Frames(1);
        Assert.Equal(expected, app.TextNamed(textName).Content);
    }

    /// <summary>Each channel's header in the value panel is written in the colour its dots are drawn
    /// in, darkened where that colour would not read on the white panel.</summary>
    [Theory]
    [InlineData("Temperature", "ThermometerHeaderText")]
    [InlineData("Pressure", "ManometerHeaderText")]
    [InlineData("Magnetometer", "MagnetometerHeaderText")]
    [InlineData("Light", "LightHeaderText")]
    [InlineData("Noise", "NoiseHeaderText")]
    public void EachHeaderHasItsChannelsColour(string channel, string header)
    {
        using var app = new ChartFixture();
        app.Chart.Show();
        app.Chart.ToggleSensor(channel);
        app.Frames(1);
        Assert.Equal(TextContrast.ReadableOn(app.Source.Series.Single().DotColor, Color32.White), app.TextNamed(header).Color);
    }

    [Fact]
    public void ATesksAccelerometerLegendNamesMeansAndVariances()
    {
        using var app = new ChartFixture(ChartFixture.StreamingTesk());
        app.Chart.Show();
        app.Chart.ToggleSensor("Accelerometer");
        app.Frames(1);
        Assert.Equal("Mean X:\nMean Y:\nMean Z:  \nVariance X:\nVariance Y:\nVariance Z:  ", app.TextNamed("AccelerometerUnitsText").PlainText);
    }
    /// <summary>Every reading set to a value of its own: each channel plots its own reading.</summary>
    [Theory]
    [InlineData(Kind.Morv, "Light=640;Temperature=21.5;Humidity=45.5;Pressure=1013.25;Magnetic field=5;AccX=11;AccY=12;AccZ=13;GyroX=21;GyroY=22;GyroZ=23;Noise=42")]
    [InlineData(Kind.Tesk, "Light=640;Temperature=21.5;Magnetic field=5;AccX=11;AccY=12;AccZ=13;AccVX=31;AccVY=32;AccVZ=33")]
    public void EachChannelPlotsItsOwnReading(Kind kind, string expected)
    {
        using var app = new ChartFixture(kind == Kind.Tesk ? ChartFixture.StreamingTesk() : null);
        app.Chart.Show();
        if (app.Chart.BluetoothDevice is Pelm pelm)
        {
            (pelm.LightSensor.Lux.Value, pelm.Environment.Temperature.Value, pelm.Environment.Humidity.Value, pelm.Environment.Pressure.Value) = (640, 21.5f, 45.5f, 1013.25f);
            (pelm.MagnetometerSensor.XAxis.Value, pelm.MagnetometerSensor.YAxis.Value) = (3, 4);
            (pelm.AccelerometerSensor.XAxis.Value, pelm.AccelerometerSensor.YAxis.Value, pelm.AccelerometerSensor.ZAxis.Value) = (11, 12, 13);
            (pelm.GyroSensor.XAxis.Value, pelm.GyroSensor.YAxis.Value, pelm.GyroSensor.ZAxis.Value) = (21, 22, 23);
            pelm.NoiseSensor.DbSpl.Value = 42;
            foreach (var group in new[] { "Light", "Temperature", "Humidity", "Pressure", "Magnetometer", "Accelerometer", "Gyro", "Noise" })
                app.Chart.ToggleSensor(group);
        }
        else
        {
            var tesk = app.Tesk;
            (tesk.LightSensor.Lux.Value, tesk.TemperatureSensor.Celsius.Value) = (640, 21.5f);
            (tesk.MagnetometerSensor.XAxis.Value, tesk.MagnetometerSensor.YAxis.Value) = (3, 4);
            var a = tesk.AccelerometerSensor;
            (a.XAxisMean.Value, a.YAxisMean.Value, a.ZAxisMean.Value) = (11, 12, 13);
            (a.XAxisVariance.Value, a.YAxisVariance.Value, a.ZAxisVariance.Value) = (31, 32, 33);
            foreach (var group in new[] { "Light", "Temperature", "Magnetometer", "Accelerometer" })
                app.Chart.ToggleSensor(group);
        }
        app.Frames(1);
        var plotted = app.Source.Series.Select(s => s.ChartSeriesName + "=" + s.SeriesData[^1].Y.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(expected.Split(';').Order(), plotted.Order());
    }

    /// <summary>A flat reading moves its last point; a change of at least the channel's step adds one.</summary>
    [Theory]
    [InlineData("Temperature", 0.005f, false)]
    [InlineData("Temperature", 0.02f, true)]
    [InlineData("Light", 0.05f, false)]
    [InlineData("Light", 0.2f, true)]
    [InlineData("Accelerometer", 1f, true)]
    public void AChangeSmallerThanTheChannelsStepMovesTheLastPoint(string channel, float step, bool adds)
    {
        using var app = new ChartFixture();
        app.Chart.Show();
        var pelm = app.Pelm;
        (pelm.Environment.Temperature.Value, pelm.LightSensor.Lux.Value, pelm.AccelerometerSensor.XAxis.Value) = (20, 100, 10);
        app.Chart.ToggleSensor(channel);
        var series = app.SeriesNamed(channel == "Accelerometer" ? "AccX" : channel);
        app.Run(0.25);
        var count = series.SeriesData.Count;
        if (channel == "Accelerometer")
            pelm.AccelerometerSensor.XAxis.Value += (short)step;
        else if (channel == "Light")
            pelm.LightSensor.Lux.Value += step;
        else
            pelm.Environment.Temperature.Value += step;
        app.Frames(1);
        Assert.Equal(count + (adds ? 1 : 0), series.SeriesData.Count);
    }
}
