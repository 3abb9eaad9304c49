using System.Numerics;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Presentation.Chart;

public sealed class ChartSeriesTests : IDisposable
{
    private readonly ChartFixture _app = new();

    public void Dispose() => _app.Dispose();

    private ChartSeries NewSeries() => new(_app.Panel) { Color = Constants.TamixDarkGray, DotColor = Constants.ChartColorGyroX };

    [Fact]
    public void EachPointAddsADotAndEachPairALineInTheSeriesColours()
    {
        var series = NewSeries();
        series.AddDataPoint(new Vector2(0, 1));
        Assert.Equal((1, 1, 0), (series.SeriesData.Count, series.Dots.Count, series.Lines.Count));
        series.AddDataPoint(new Vector2(1, 2));
        Assert.Equal((2, 2, 1), (series.SeriesData.Count, series.Dots.Count, series.Lines.Count));
        Assert.All(series.Dots, d => Assert.Equal(Constants.ChartColorGyroX, d.Color));
        Assert.Equal(Constants.TamixDarkGray, series.Lines[0].Color);
        Assert.Same(_app.Panel, series.Lines[0].SceneObject.Parent);
        // The older dot is drawn over the new line.
        Assert.True(series.Dots[0].SceneObject.RectTransform.GetSiblingIndex() > series.Lines[0].SceneObject.RectTransform.GetSiblingIndex());
        Assert.All(series.Dots, d => Assert.True(d.SceneObject.ActiveSelf));
    }

    [Fact]
    public void UpdateLastPointMovesOnlyTheLastPoint()
    {
        var series = NewSeries();
        series.UpdateLastPoint(new Vector2(5, 5));
        Assert.Empty(series.SeriesData);
        series.AddDataPoint(new Vector2(0, 1));
        series.AddDataPoint(new Vector2(1, 2));
        series.UpdateLastPoint(new Vector2(2, 3));
        Assert.Equal([new Vector2(0, 1), new Vector2(2, 3)], series.SeriesData);
        Assert.Equal(2, series.Dots.Count);
    }

    /// <summary>252 points give 251 segments; all hidden but, in the second case, the oldest.</summary>
    [Theory]
    [InlineData(false, 252)]
    [InlineData(true, 253)]
    public void OnlyHiddenOldestDataIsShed(bool oldestVisible, int pointsAfter)
    {
        var series = NewSeries();
        for (var i = 0; i < 252; i++)
            series.AddDataPoint(new Vector2(i, 0));
        foreach (var image in series.Lines.Concat(series.Dots))
            image.Enabled = false;
        series.Lines[0].Enabled = oldestVisible;
        var oldestLine = series.Lines[0].SceneObject;
        var oldestDot = series.Dots[0].SceneObject;

        series.AddDataPoint(new Vector2(252, 0));

        Assert.Equal(pointsAfter, series.SeriesData.Count);
        Assert.Equal(series.SeriesData.Count, series.Dots.Count);
        Assert.Equal(series.SeriesData.Count - 1, series.Lines.Count);
        Assert.Equal(oldestVisible ? 0f : 1f, series.SeriesData[0].X);
        _app.Frames(1);
        Assert.Equal(!oldestVisible, oldestLine.IsDestroyed && oldestDot.IsDestroyed);
    }

    [Fact]
    public void ClearAllDataLeavesNoObjects()
    {
        var series = NewSeries();
        var before = _app.Panel.ChildCount;
        for (var i = 0; i < 5; i++)
            series.AddDataPoint(new Vector2(i, i));
        series.ClearAllData();
        _app.Frames(1);
        Assert.Equal((0, 0, 0), (series.SeriesData.Count, series.Dots.Count, series.Lines.Count));
        Assert.Equal(before, _app.Panel.ChildCount);
    }
}
