using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Utils;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The chart view in the main area: the run and window buttons above, the channel
/// buttons with their selection marks, the plotting area ("ChartArea" holding "Grid" and
/// "ChartPanel" with its controller) and the value panel at the right; the "Dot" and "Line"
/// templates wait in an inactive holder.</summary>
public static partial class ChartScreen
{
    public const string RootName = "ChartScreen";
    public const string AreaName = "ChartArea";

    private const float ToolbarTop = 16;
    private const float ChannelTop = 76;
    private const float PlotTop = 132;

    /// <summary>Room left of and below the plot for the value and time labels.</summary>
    private static readonly Vector2 PlotOrigin = new(70, 56);

    /// <summary>Builds the screen over the main view and the sensor column (beside the menu rail,
    /// below the top bar) and returns its controller.</summary>
    public static ChartController Build(Scene scene)
    {
        var root = new SceneObject(RootName, scene).Place(Theme.RailWidth, Theme.TopBarHeight,
            RectTransform.ReferenceWidth - Theme.RailWidth, RectTransform.ReferenceHeight - Theme.TopBarHeight);
        root.AddComponent<Canvas>();
        Box(root, Theme.Surface);
        // The plot, its labels and the value panel fill the chart's area; a toast sits in the free foot of the menu rail beside it.
        var rail = MainWindow.RailFoot;
        root.ToastBand(rail.X - Theme.RailWidth, rail.Y - Theme.TopBarHeight, rail.Width, rail.Height);

        var area = Node(root, AreaName);
        var areaTransform = area.RectTransform;
        areaTransform.AnchorMin = Vector2.Zero;
        areaTransform.AnchorMax = Vector2.One;
        areaTransform.Pivot = Vector2.Zero;
        areaTransform.OffsetMin = Vector2.Zero;
        areaTransform.OffsetMax = new Vector2(Constants.ChartRightOffset, -PlotTop);

        var background = Node(area, "PlotBackground");
        background.RectTransform.AnchorMin = Vector2.Zero;
        background.RectTransform.AnchorMax = Vector2.One;
        background.RectTransform.OffsetMin = PlotOrigin;
        background.RectTransform.OffsetMax = Vector2.Zero;
        Box(background, Theme.Card);

        AtPlotOrigin(Node(area, SceneNames.Chart.Grid));
        var panel = AtPlotOrigin(Node(area, "ChartPanel"));
        var controller = panel.AddComponent<ChartController>();

        Toolbar(root, controller);
        ChannelButtons(root, controller);
        ValuePanel(root);
        Templates(root);
        return controller;
    }

    /// <summary>Lower-left anchored at the plot's origin, so the node's own origin is the plotting
    /// area's lower-left corner; the controller sizes the panel.</summary>
    private static SceneObject AtPlotOrigin(SceneObject node)
    {
        var transform = node.RectTransform;
        transform.AnchorMin = transform.AnchorMax = Vector2.Zero;
        transform.Pivot = Vector2.Zero;
        transform.AnchoredPosition = PlotOrigin;
        transform.SizeDelta = new Vector2(RectTransform.ReferenceWidth - Theme.RailWidth + Constants.ChartRightOffset - PlotOrigin.X,
            RectTransform.ReferenceHeight - Theme.TopBarHeight - PlotTop - PlotOrigin.Y);
        return node;
    }

    private static void Toolbar(SceneObject root, ChartController controller)
    {
        var play = TextButton(Node(root, SceneNames.Chart.ButtonPlay).Place(Theme.Padding, ToolbarTop, 160, Theme.ButtonHeight),
            "Stop chart", controller.OnPauseResume, primary: true);
        play.Colors = Theme.ButtonColors with { NormalColor = Color32.White, SelectedColor = Color32.White };
        var left = Theme.Padding + 160 + Theme.Gap;
        TextButton(Node(root, SceneNames.Chart.ButtonRollingWindowOff).Place(left, ToolbarTop, 190, Theme.ButtonHeight),
            "Fixed time window", controller.OnToggleRollingWindow);
        TextButton(Node(root, SceneNames.Chart.ButtonRollingWindowOn).Place(left, ToolbarTop, 190, Theme.ButtonHeight),
            "Rolling time window", controller.OnToggleRollingWindow);
        left += 190 + Theme.Gap;
        TextButton(Node(root, SceneNames.Chart.ButtonAutoscale).Place(left, ToolbarTop, 180, Theme.ButtonHeight),
            "Autoscale: on", controller.OnToggleAutoscale);
        left += 180 + Theme.Gap;
        TextButton(Node(root, "ButtonReset").Place(left, ToolbarTop, 150, Theme.ButtonHeight), "Show all data", controller.OnReset);
        var hintLeft = left + 150 + 2 * Theme.Gap;
        Label(root, "ChartHint", "Drag to pan, Ctrl-drag to zoom, wheel zooms the time", hintLeft, ToolbarTop,
            RectTransform.ReferenceWidth - Theme.RailWidth - hintLeft - Theme.Padding, Theme.ButtonHeight, Theme.SmallSize, Theme.Muted).WordWrap = true;
    }

    /// <summary>One button per sensor of the catalog, in its slot; its selection marks form a coloured
    /// bar along its bottom edge, one part per plotted channel in that channel's colour. The groups
    /// a TESK offers come first, so its row has no holes where the MORV's other buttons are hidden.</summary>
    private static void ChannelButtons(SceneObject root, ChartController controller)
    {
        const float width = 121;
        const float height = 44;
        foreach (var sensor in SensorCatalog.Rows.OrderBy(r => r.ChartPlace.Button))
        {
            var name = sensor.Chart.ToString();
            var left = Theme.Padding + sensor.ChartPlace.Button * (width + Theme.Gap);
            var button = TextButton(Node(root, name + SceneNames.Chart.ChannelButtonSuffix).Place(left, ChannelTop, width, height),
                sensor.ChartPlace.Title, () => controller.ToggleSensor(name), size: Theme.SmallSize);
            SelectionBar(button.SceneObject, [.. sensor.ChannelColors], width, height);
        }
    }

    /// <summary>Axis channels share the bar: the means fill its thirds, the variances their lower half.</summary>
    private static void SelectionBar(SceneObject button, (ChartSensorType Mark, Color32 Color)[] marks, float width, float height)
    {
        const float inset = 10;
        const float barHeight = 6;
        var axes = Math.Min(marks.Length, 3);
        var part = (width - 2 * inset) / axes;
        for (var i = 0; i < marks.Length; i++)
        {
            var variance = i >= 3;
            var node = Node(button, marks[i].Mark + SceneNames.Chart.ChannelSelectionSuffix)
                .Place(inset + part * (i % 3), height - barHeight - 4 + (variance ? barHeight / 2 : 0), part, variance ? barHeight / 2 : barHeight);
            var mark = Box(node, marks[i].Color);
            mark.RaycastTarget = false;
            mark.Enabled = false;
        }
    }

    /// <summary>Copies of "Dot" are made active by the series; "Line" is active itself, its copies
    /// start so (the layout switches hidden segments off). Both have point anchors at the panel's origin; the line is drawn two units thick.
    /// Both are plain squares without a sprite: thousands of them then draw from one texture in
    /// few batches instead of switching textures between every dot and line.</summary>
    private static void Templates(SceneObject root)
    {
        var holder = Node(root, "ChartTemplates");
        holder.SetActive(false);

        var dot = Node(holder, SceneNames.Chart.DotTemplate);
        PointAnchored(dot, new Vector2(0.5f, 0.5f), new Vector2(6, 6));
        dot.AddComponent<Image>().RaycastTarget = false;
        dot.SetActive(false);

        var line = Node(holder, SceneNames.Chart.LineTemplate);
        PointAnchored(line, new Vector2(0f, 0.5f), new Vector2(1, 1));
        line.RectTransform.LocalScale = new Vector3(1f, 2f, 1f);
        line.AddComponent<Image>().RaycastTarget = false;
    }

    private static void PointAnchored(SceneObject node, Vector2 pivot, Vector2 size)
    {
        var transform = node.RectTransform;
        transform.AnchorMin = transform.AnchorMax = Vector2.Zero;
        transform.Pivot = pivot;
        transform.AnchoredPosition = Vector2.Zero;
        transform.SizeDelta = size;
    }
}
