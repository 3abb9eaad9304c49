/*
 * Checks where the chart grid puts its lines and labels, what the labels say, and what stays after
 * the grid is cleared and built again. Most tests create a grid over the fixture's scene, generate
 * it for a chosen size and read the result back from the children of the grid object. One test
 * goes through the chart controller instead, to see the hint and the numbers change as a channel
 * is toggled. Labels get their text from UpdateLabels, which has to follow Generate to have labels
 * to fill.
 */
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

    /// <summary>
    /// Cleared objects can still be listed as children while they wait to be destroyed; without the
    /// filter they would be counted along with their replacements.
    /// </summary>
    private IEnumerable<SceneObject> Named(string name) => GridObject.Children.Where(c => c.Name == name && !c.Scene.IsPendingDestroy(c));

    [Fact]
    public void LinesAndLabelsSitOnTheColumnsAndRows()
    {
        var grid = new ChartGrid(_app.Context.Scene);
        grid.ClearGrid();
        // The frame lets the clearing take effect before new lines are generated under the same
        // object.
        _app.Frames(1);
        grid.Generate(new Vector2(1000, 400));

        // The width is cut into five columns of 200 and the height into four rows of 100, which
        // gives six vertical and five horizontal lines. Each vertical line has a label, but on the
        // value axis only every second row has one: 0, 200 and 400.
        Assert.Equal([0f, 200, 400, 600, 800, 1000], Named("VGridLine").Select(l => l.RectTransform.LocalPosition.X));
        Assert.All(Named("VGridLine"), l => Assert.Equal(new Vector2(2, 400), l.RectTransform.Size));
        Assert.Equal([0f, 100, 200, 300, 400], Named("HGridLine").Select(l => l.RectTransform.LocalPosition.Y));
        Assert.All(Named("HGridLine"), l => Assert.Equal(new Vector2(1000, 2), l.RectTransform.Size));
        Assert.Equal([0f, 200, 400], Named("VLabel").Select(l => l.RectTransform.LocalPosition.Y));
        Assert.All(Named("VLabel"), l => Assert.Equal(90f, l.RectTransform.LocalZAngle, 3));
        Assert.Equal([0f, 200, 400, 600, 800, 1000], Named("HLabel").Select(l => l.RectTransform.LocalPosition.X));
        // A long list of units runs on in one line rather than breaking into the plot.
        Assert.All(GridObject.Children.Select(c => c.GetComponent<Scenic.UI.Text>()).OfType<Scenic.UI.Text>(), t => Assert.False(t.WordWrap));
    }

    /// <summary>On the chart screen: before a channel is chosen the plot says how to start, centred
    /// in the 650 x 468 plot, and no axis carries a number or a unit; a plotted channel takes the hint
    /// away and numbers the axes; without channels again the hint is back.</summary>
    [Fact]
    public void WithoutAChannelThePlotShowsTheHintInsteadOfNumbers()
    {
        _app.Chart.Show();
        _app.Frames(1);
        // Looked up once and read again after each toggle, so the hint has to remain the same
        // object with only its text changing.
        var hint = Named("EmptyHint").Single();
        Assert.Equal(new Vector2(325, 234), new Vector2(hint.RectTransform.LocalPosition.X, hint.RectTransform.LocalPosition.Y));
        AssertShown("Choose a channel below", numbered: false, "", "");

        _app.Chart.ToggleSensor("Temperature");
        _app.Frames(1);
        AssertShown("", numbered: true, "Time (s)", "(°C)");

        _app.Chart.ToggleSensor("Temperature");
        _app.Frames(1);
        // Taking the last channel away blanks the numbers but not the units: the time unit stays
        // and the value unit shrinks to empty brackets, unlike the blank units before the first
        // channel.
        AssertShown("Choose a channel below", numbered: false, "Time (s)", "()");

        void AssertShown(string hintText, bool numbered, string timeUnit, string valueUnit)
        {
            Assert.Equal(hintText, hint.GetComponent<Scenic.UI.Text>()!.Content);
            var labels = _app.Chart.ChartGrid.HLabels.Concat(_app.Chart.ChartGrid.VLabels).Select(l => l.Content).ToList();
            if (numbered)
                Assert.All(labels, l => Assert.True(float.TryParse(l, System.Globalization.CultureInfo.InvariantCulture, out _), $"\"{l}\" is a number"));
            else
                Assert.All(labels, l => Assert.Equal("", l));
            // Six time labels and three value labels. The count matters because Assert.All passes
            // on an empty list.
            Assert.Equal(9, labels.Count);
            Assert.Equal(timeUnit, Named("hUnit").Single().GetComponent<Scenic.UI.Text>()!.Content);
            Assert.Equal(valueUnit, Named("vUnit").Single().GetComponent<Scenic.UI.Text>()!.Content);
        }
    }

    /// <summary>A grid needs its scene, and one not laid out yet takes new labels without failing.</summary>
    [Fact]
    public void AGridNeedsItsSceneAndANewOneTakesLabelsBeforeItIsLaidOut()
    {
        Assert.Throws<ArgumentNullException>(() => new ChartGrid(null!));
        var grid = new ChartGrid(_app.Context.Scene);
        // Both calls run without a prior Generate, once for an empty plot and once with the
        // default, which writes numbers; neither may create labels.
        grid.UpdateLabels(Vector2.Zero, Vector2.One, plotting: false);
        grid.UpdateLabels(Vector2.Zero, Vector2.One);
        Assert.Empty(grid.HLabels);
    }

    [Fact]
    public void LabelsNameTheValueOfTheirLine()
    {
        var grid = new ChartGrid(_app.Context.Scene) { TimeUnit = "Time (s)", ValueUnit = "(lux)" };
        grid.ClearGrid();
        grid.Generate(new Vector2(1000, 400));
        // Labels spread evenly from minimum to maximum: six over 0 to 10 step by 2, three over -1
        // to 1 step by 1, each with two decimals.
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
        // No frame runs between clearing and generating, so the old objects may still be present
        // while the new ones are made.
        grid.ClearGrid();
        grid.Generate(new Vector2(800, 300));
        _app.Frames(1);
        // The smaller size gives the same counts as 1000 x 400; only the spacing depends on the
        // size.
        Assert.Equal((6, 5, 6, 3), (Named("VGridLine").Count(), Named("HGridLine").Count(), Named("HLabel").Count(), Named("VLabel").Count()));
        // The grid's own label lists must be emptied too, or they would hold 12 and 6 and
        // UpdateLabels would write to destroyed labels.
        Assert.Equal((6, 3), (grid.HLabels.Count, grid.VLabels.Count));
    }
}
