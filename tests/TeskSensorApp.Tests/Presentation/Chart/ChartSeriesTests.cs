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

    /// <summary>3,001 points of a wave with a spike now and then, merged down to 402: every one of
    /// 200 equal stretches of time keeps its lowest and highest value, the first and the newest point
    /// stay, the points stay in time order, and one dot per point and one line per pair remain.</summary>
    [Fact]
    public void ThinningKeepsEachStretchsExtremesAndTheEnds()
    {
        var series = NewSeries();
        var childrenBefore = _app.Panel.ChildCount;
        var original = Enumerable.Range(0, 3001)
            .Select(i => new Vector2(i / 10f, i % 97 == 0 ? 50f + i % 13 : MathF.Sin(i / 30f) * 10f - (i % 89 == 0 ? 40f : 0f))).ToList();
        foreach (var point in original)
            series.AddDataPoint(point);

        series.ThinTo(402);

        var kept = series.SeriesData;
        Assert.InRange(kept.Count, 300, 402);
        Assert.Equal(original[0], kept[0]);
        Assert.Equal(original[^1], kept[^1]);
        Assert.True(kept.Zip(kept.Skip(1)).All(pair => pair.First.X < pair.Second.X));
        Assert.All(kept, p => Assert.Contains(p, original));
        for (var stretch = 0; stretch < 200; stretch++)
        {
            var (from, to) = (stretch * 1.5f, (stretch + 1) * 1.5f);
            var inside = original.Where(p => p.X >= from && p.X < to).ToList();
            var shown = kept.Where(p => p.X >= from && p.X < to).ToList();
            Assert.Equal(inside.Max(p => p.Y), shown.Max(p => p.Y));
            Assert.Equal(inside.Min(p => p.Y), shown.Min(p => p.Y));
        }
        Assert.Equal((kept.Count, kept.Count - 1), (series.Dots.Count, series.Lines.Count));
        _app.Context.Player.Tick(1 / 60f);
        Assert.Equal(childrenBefore + 2 * kept.Count - 1, _app.Panel.ChildCount);
    }

    [Fact]
    public void ASeriesWithinItsBudgetIsLeftAsItIs()
    {
        var series = NewSeries();
        for (var i = 0; i < 600; i++)
            series.AddDataPoint(new Vector2(i, i % 7));
        var before = series.SeriesData.ToList();

        series.ThinTo(400);

        Assert.Equal(before, series.SeriesData);
    }

    /// <summary>Points at <paramref name="firstX"/> + i × <paramref name="step"/> with the values
    /// <paramref name="ys"/>, thinned to <paramref name="maxPoints"/>: the points kept, by index. The
    /// first and the newest stay; each of (maxPoints - 2) / 2 equal stretches between them keeps its
    /// lowest and highest point (the first of equal ones), in time order.</summary>
    [Theory]
    // 4 stretches of 4.75 s from 100 s on a flat line: one point each.
    [InlineData(10, 100f, 1f, new float[] { 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3, 3 }, new[] { 0, 1, 5, 10, 15, 19 })]
    // One stretch: its lowest (-3) and its highest (7).
    [InlineData(4, 0f, 1f, new float[] { 0, 5, -3, 2, 7, 1, 4 }, new[] { 0, 2, 4, 6 })]
    // 5 stretches of 2.52 s on a rising line; the last one's end rounds to just past the newest point.
    [InlineData(12, 0f, 0.7f, new float[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17, 18 }, new[] { 0, 1, 3, 4, 7, 8, 10, 11, 14, 15, 17, 18 })]
    // Within half as many again as asked for: nothing merged.
    [InlineData(10, 0f, 1f, new float[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 }, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 })]
    // Fewer than four points asked for leave no stretch to merge into.
    [InlineData(3, 0f, 1f, new float[] { 0, 5, -3, 2, 7, 1, 4 }, new[] { 0, 1, 2, 3, 4, 5, 6 })]
    public void ThinningKeepsTheEndsAndEachStretchsLowestAndHighest(int maxPoints, float firstX, float step, float[] ys, int[] kept)
    {
        var series = NewSeries();
        var original = ys.Select((y, i) => new Vector2(firstX + i * step, y)).ToList();
        foreach (var point in original)
            series.AddDataPoint(point);

        series.ThinTo(maxPoints);

        Assert.Equal(kept.Select(i => original[i]), series.SeriesData);
        Assert.Equal((kept.Length, kept.Length - 1), (series.Dots.Count, series.Lines.Count));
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
