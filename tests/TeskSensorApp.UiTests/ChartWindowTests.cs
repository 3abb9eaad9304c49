using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Chart;

namespace TeskSensorApp.UiTests;

/// <summary>The chart in the real window on the simulated MORV: the person connects, opens the chart
/// and switches every channel on; each channel's dots are drawn inside the plot in the colour its
/// button's bar shows, the channels of one button in colours of their own.</summary>
public sealed class ChartWindowTests
{
    private static readonly string[] Groups = ["Temperature", "Light", "Magnetometer", "Accelerometer", "Humidity", "Pressure", "Noise", "Gyro"];

    [Fact]
    public void Every_MORV_channel_draws_in_the_colour_of_its_button()
    {
        using var journey = new WindowJourney();
        ChartController Chart() => journey.Find<ChartController>(SceneNames.Panels.Chart);
        IReadOnlyList<ChartSeries> Plotted() => Chart().DataSource?.Series ?? [];
        var added = new Dictionary<string, ChartSeries[]>();

        journey.ClickLabelled("Search devices")
            .ClickLabelled("MORV-51C8")
            .WaitFor("the MORV streaming", () => journey.App.Controller.BluetoothDevice is TeskSensorApp.Model.Pelm { IsStreaming: true })
            .Click("ChartButton")
            .WaitFor("the chart shown", () => journey.IsShown(SceneNames.Panels.Chart));
        foreach (var group in Groups)
        {
            var before = 0;
            journey.Do("count the channels before " + group, () => before = Plotted().Count)
                .Click(group + SceneNames.Chart.ChannelButtonSuffix)
                .WaitFor(group + " plotted", () => Plotted().Count > before)
                .Do("note the channels of " + group, () => added[group] = Plotted().Skip(before).ToArray());
        }
        journey.WaitFor("every channel drawn with a line", () => Plotted().All(s => s.Lines.Any(l => l.Enabled)))
            .Run();

        var plot = journey.Pixels(SceneNames.Panels.Chart);
        foreach (var group in Groups)
        {
            var button = journey.Object(group + SceneNames.Chart.ChannelButtonSuffix);
            var marks = button.Children.Where(c => c.Name.EndsWith("ChartSelection", StringComparison.Ordinal))
                .Select(c => c.GetComponent<Image>()!).Where(i => i.Enabled).Select(i => i.Color).ToArray();
            var colours = added[group].Select(s => s.DotColor).ToArray();
            Assert.True(colours.Length == colours.Distinct().Count(), $"{group}: {string.Join(", ", added[group].Select(s => s.ChartSeriesName + " " + s.DotColor))}");
            Assert.True(colours.Length == marks.Length && colours.ToHashSet().SetEquals(marks), $"{group}: drawn in {string.Join(", ", added[group].Select(s => s.ChartSeriesName + " " + s.Color))}, its bar shows {string.Join(", ", marks)}");
            foreach (var series in added[group])
            {
                Assert.All(series.Lines, line => Assert.Equal(series.Color, line.Color));
                foreach (var dot in series.Dots.Where(d => d.Enabled))
                {
                    Assert.Equal(series.DotColor, dot.Color);
                    var at = journey.Context.Screen.CanvasToPixels(dot.RectTransform.WorldRect).Center;
                    Assert.True(at.X >= plot.X - 1 && at.X <= plot.X + plot.Width + 1 && at.Y >= plot.Y - 1 && at.Y <= plot.Y + plot.Height + 1,
                        $"a dot of {series.ChartSeriesName} at {at}, outside the plot {plot}");
                }
            }
        }
    }
}
