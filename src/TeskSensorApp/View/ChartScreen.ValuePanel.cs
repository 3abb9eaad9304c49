using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Utils;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The value panel at the right of the plot: per sensor a header, a units column and a
/// value column, hidden until the sensor's channel is plotted.</summary>
public static partial class ChartScreen
{
    private const float LineHeight = Theme.SmallSize * 1.2f;
    private const float HeaderHeight = 24;
    private const float GroupGap = 12;

    /// <summary>The controller writes the axis legends of the accelerometer and gyroscope at this
    /// size; their values use it too, so each value stands on its label's line.</summary>
    private const int AxisLegendSize = 15;

    private static void ValuePanel(SceneObject root)
    {
        var panel = Node(root, "ChartValuePanel").Place(RectTransform.ReferenceWidth - Theme.RailWidth + Constants.ChartRightOffset + Theme.Padding,
            PlotTop, -Constants.ChartRightOffset - 2 * Theme.Padding, RectTransform.ReferenceHeight - Theme.TopBarHeight - PlotTop - Theme.Padding);
        Box(panel, Theme.Card, Theme.CardRadius);
        const float columnWidth = 148;
        foreach (var column in SensorCatalog.Rows.GroupBy(r => r.ChartPlace.Column))
        {
            var top = Theme.Gap;
            foreach (var sensor in column.OrderBy(r => r.ChartPlace.Slot))
            {
                var place = sensor.ChartPlace;
                // An axis sensor's legend has a line per axis of the device with the most.
                var lines = place.Units.Length > 0 ? place.Units.Split('\n').Length : Math.Max(sensor.MorvChannels.Length, sensor.TeskChannels.Length);
                top = Group(panel, Theme.Gap + place.Column * columnWidth, top, columnWidth, place.Texts, place.Title, place.Units, lines,
                    place.Units.Length > 0 ? Theme.SmallSize : AxisLegendSize);
            }
        }
    }

    /// <summary>One sensor's texts: its header, its units and its values; returns the next group's top.</summary>
    private static float Group(SceneObject panel, float left, float top, float width, SceneNames.Chart.ValueTexts names, string title, string units, int lines,
        int valueSize)
    {
        Hidden(Label(panel, names.Header, title, left, top, width, HeaderHeight, Theme.SmallSize, Theme.Ink));
        var height = lines * LineHeight + 4;
        Hidden(Label(panel, names.Units, units, left, top + HeaderHeight, width, height, Theme.SmallSize, Theme.Muted, TextAnchor.UpperLeft));
        Hidden(Label(panel, names.Value, string.Empty, left, top + HeaderHeight, width - Theme.Gap, height, valueSize, Theme.Ink, TextAnchor.UpperRight));
        return top + HeaderHeight + height + GroupGap;
    }

    private static void Hidden(Text text)
    {
        text.WordWrap = false;
        text.Enabled = false;
    }
}
