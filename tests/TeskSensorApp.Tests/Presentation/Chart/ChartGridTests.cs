using System.Numerics;
using Scenic;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.Tests.Presentation.Chart;

public sealed class ChartGridTests : IDisposable
{
    private readonly ChartFixture _app = new();

    public void Dispose() => _app.Dispose();

    private SceneObject GridObject => _app.Context.Scene.Find(SceneNames.Chart.Grid)!;

    private IEnumerable<SceneObject> Named(string name) => GridObject.Children.Where(c => c.Name == name && !c.Scene.IsPendingDestroy(c));

    [Fact]
    public void LinesAndLabelsSitOnTheColumnsAndRows()
    {
        var grid = new ChartGrid(_app.Context.Scene);
        grid.ClearGrid();
        _app.Frames(1);
        grid.Generate(new Vector2(1000, 400));

        Assert.Equal([0f, 200, 400, 600, 800, 1000], Named("VGridLine").Select(l => l.RectTransform.LocalPosition.X));
        Assert.All(Named("VGridLine"), l => Assert.Equal(new Vector2(2, 400), l.RectTransform.Size));
        Assert.Equal([0f, 100, 200, 300, 400], Named("HGridLine").Select(l => l.RectTransform.LocalPosition.Y));
        Assert.All(Named("HGridLine"), l => Assert.Equal(new Vector2(1000, 2), l.RectTransform.Size));
        Assert.Equal([0f, 200, 400], Named("VLabel").Select(l => l.RectTransform.LocalPosition.Y));
        Assert.All(Named("VLabel"), l => Assert.Equal(90f, l.RectTransform.LocalZAngle, 3));
        Assert.Equal([0f, 200, 400, 600, 800, 1000], Named("HLabel").Select(l => l.RectTransform.LocalPosition.X));
    }

    [Fact]
    public void LabelsNameTheValueOfTheirLine()
    {
        var grid = new ChartGrid(_app.Context.Scene) { TimeUnit = "Time (s)", ValueUnit = "(lux)" };
        grid.ClearGrid();
        grid.Generate(new Vector2(1000, 400));
        grid.UpdateLabels(new Vector2(0, -1), new Vector2(10, 1));
        Assert.Equal(["0.00", "2.00", "4.00", "6.00", "8.00", "10.00"], grid.HLabels.Select(l => l.Content));
        Assert.Equal(["-1.00", "0.00", "1.00"], grid.VLabels.Select(l => l.Content));
        Assert.Equal("Time (s)", Named("hUnit").Single().GetComponent<Scenic.UI.Text>()!.Content);
        Assert.Equal("(lux)", Named("vUnit").Single().GetComponent<Scenic.UI.Text>()!.Content);
    }

    [Fact]
    public void RegeneratingLeavesOneSet()
    {
        var grid = new ChartGrid(_app.Context.Scene);
        grid.Generate(new Vector2(1000, 400));
        grid.ClearGrid();
        grid.Generate(new Vector2(800, 300));
        _app.Frames(1);
        Assert.Equal((6, 5, 6, 3), (Named("VGridLine").Count(), Named("HGridLine").Count(), Named("HLabel").Count(), Named("VLabel").Count()));
        Assert.Equal((6, 3), (grid.HLabels.Count, grid.VLabels.Count));
    }
}
