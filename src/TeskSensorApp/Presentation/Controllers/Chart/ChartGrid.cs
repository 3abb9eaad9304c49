/*
 * Builds the chart's lines and labels as scene objects and later rewrites the label texts for the
 * window in view. Generate creates the objects under the grid object and keeps references to the
 * labels; UpdateLabels then changes only their contents, working by list position. Generate adds
 * to whatever is there, so ClearGrid has to run before the grid is generated again, or lines and
 * labels would double up.
 */
using System.Globalization;
using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers.Chart;

/// <summary>The chart's background under the view object "Grid" (origin at the plotting area's
/// lower-left corner): five columns and four rows of thin lines, six time labels below, three value
/// labels up the left side and one unit label per axis.</summary>
public sealed class ChartGrid
{
    public const string FontPath = "Fonts/TamixSans-Medium";
    private const int Columns = 5;
    private const int Rows = 4;
    private const int LabelFontSize = 20;
    private static readonly Vector2 LabelBox = new(300f, 40f);

    /// <summary>Labels must read on the light surface; the lines stay faint.</summary>
    public static readonly Color32 LabelColor = Constants.TamixDarkGray;

    private readonly Scene _scene;
    private Font? _font;
    /// <summary>
    /// Kept apart from the font itself, so that a load that gave null is remembered too and not
    /// repeated for each label.
    /// </summary>
    private bool _fontLoaded;
    private Text? _xUnitLabel;
    private Text? _yUnitLabel;
    private Text? _hint;

    /// <summary>What the plot says while no channel is plotted, in place of numbers that would mean nothing.</summary>
    public const string EmptyHint = "Choose a channel below";

    public ChartGrid(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _scene = scene;
    }

    /// <summary>
    /// A new unit reaches the screen with the next UpdateLabels call.
    /// </summary>
    public string TimeUnit { get; set; } = string.Empty;
    public string ValueUnit { get; set; } = string.Empty;
    /// <summary>
    /// Order matters in both lists: values are spread by index, from the bottom up here and from
    /// left to right in HLabels.
    /// </summary>
    public List<Text> VLabels { get; set; } = new();
    public List<Text> HLabels { get; set; } = new();

    public Font? Font
    {
        get
        {
            if (!_fontLoaded)
            {
                _font = EngineContext.Current.Resources.Load<Font>(FontPath);
                _fontLoaded = true;
            }
            return _font;
        }
    }

    public void Generate(Vector2 screenSize)
    {
        var grid = GridObject();
        var (w, h) = (screenSize.X, screenSize.Y);
        // The bound is inclusive because five columns need six lines: a width of 500 puts them at
        // 0, 100, 200, 300, 400 and 500.
        for (var i = 0; i <= Columns; i++)
        {
            CreateLine(grid, "VGridLine", new Vector2(w / Columns * i, 0f), new Vector2(Constants.ChartGridLineThickness, h));
            CreateHLabel(grid, i, w / Columns);
        }
        for (var i = 0; i <= Rows; i++)
        {
            CreateLine(grid, "HGridLine", new Vector2(0f, h / Rows * i), new Vector2(w, Constants.ChartGridLineThickness));
            // Rows 0, 2 and 4 get a label, at the bottom, middle and top. Their even spacing is
            // what lets WriteSpread divide the range equally.
            if (i % 2 == 0)
                CreateVLabel(grid, i, h / Rows);
        }
        CreateUnitLabels(grid, w, h);
    }

    /// <summary>Writes the labels for the window from <paramref name="min"/> to <paramref name="max"/> (time, value).</summary>
    /// <param name="plotting">Whether any channel is plotted: without one the axes carry no numbers and the hint shows.</param>
    public void UpdateLabels(Vector2 min, Vector2 max, bool plotting = true)
    {
        WriteSpread(HLabels, min.X, max.X, plotting);
        WriteSpread(VLabels, min.Y, max.Y, plotting);
        // The hint is null before Generate and after ClearGrid. Its text is assigned only when it
        // differs, as with the number labels.
        if (_hint is not null && _hint.Content != (plotting ? string.Empty : EmptyHint))
            _hint.Content = plotting ? string.Empty : EmptyHint;
        if (_xUnitLabel is not null)
            _xUnitLabel.Content = TimeUnit;
        if (_yUnitLabel is not null)
            _yUnitLabel.Content = ValueUnit;
    }

    public void ClearGrid()
    {
        if (_scene.Find(SceneNames.Chart.Grid) is { } grid)
            foreach (var child in grid.Children)
                _scene.Destroy(child);
        // The references are dropped even when no grid object was found, so UpdateLabels cannot
        // write to destroyed labels.
        VLabels.Clear();
        HLabels.Clear();
        _xUnitLabel = _yUnitLabel = _hint = null;
    }

    private static void WriteSpread(List<Text> labels, float from, float to, bool plotting)
    {
        var n = labels.Count;
        for (var i = 0; i < n; i++)
        {
            // The first label gets the start of the range and the last its end: six labels from 10
            // to 20 read 10, 12, 14, 16, 18 and 20. A single label takes the start, which avoids
            // dividing by zero.
            var value = n > 1 ? from + (to - from) / (n - 1) * i : from;
            var content = plotting ? value.ToString("F", CultureInfo.CurrentCulture) : string.Empty;
            if (labels[i].Content != content)
                labels[i].Content = content;
        }
    }

    private SceneObject GridObject() =>
        _scene.Find(SceneNames.Chart.Grid) ?? throw new InvalidOperationException($"The chart screen has no \"{SceneNames.Chart.Grid}\" object.");

    private static void CreateLine(SceneObject grid, string name, Vector2 position, Vector2 size)
    {
        var line = Place(new SceneObject(name, grid), new Vector2(0f, 0f), position, size);
        line.AddComponent<Image>().Color = Constants.TamixLightGray;
    }

    private void CreateHLabel(SceneObject grid, int i, float columnWidth)
    {
        // The outer labels are aligned inward, so they stay within the plot's width, while the
        // others centre on their line. The pivot's y of 1 hangs the box below the axis. Alignment
        // and pivot must change together, or the text moves away from its line.
        var (alignment, pivot) = i switch
        {
            0 => (TextAnchor.UpperLeft, new Vector2(0f, 1f)),
            Columns => (TextAnchor.UpperRight, new Vector2(1f, 1f)),
            _ => (TextAnchor.UpperCenter, new Vector2(0.5f, 1f)),
        };
        HLabels.Add(CreateLabel(grid, "HLabel", alignment, pivot, new Vector2(columnWidth * i, 0f), 0f));
    }

    private void CreateVLabel(SceneObject grid, int i, float rowHeight)
    {
        // These labels are turned by 90 degrees, so left and right in the alignment mean bottom
        // and top on the screen: the lowest label starts at the bottom edge and the highest ends
        // at the top edge.
        var (alignment, pivot) = i switch
        {
            0 => (TextAnchor.LowerLeft, new Vector2(0f, 0f)),
            Rows => (TextAnchor.LowerRight, new Vector2(1f, 0f)),
            _ => (TextAnchor.LowerCenter, new Vector2(0.5f, 0f)),
        };
        VLabels.Add(CreateLabel(grid, "VLabel", alignment, pivot, new Vector2(0f, rowHeight * i), 90f));
    }

    private void CreateUnitLabels(SceneObject grid, float w, float h)
    {
        // Both unit labels lie on the inner side of their axis, at its far end, and so keep clear
        // of the numbers on the outer side.
        _xUnitLabel = CreateLabel(grid, "hUnit", TextAnchor.LowerRight, new Vector2(1f, 0f), new Vector2(w, 0f), 0f);
        _yUnitLabel = CreateLabel(grid, "vUnit", TextAnchor.UpperRight, new Vector2(1f, 1f), new Vector2(0f, h), 90f);
        _hint = CreateLabel(grid, "EmptyHint", TextAnchor.MiddleCenter, new Vector2(0.5f, 0.5f), new Vector2(w / 2, h / 2), 0f);
    }

    private Text CreateLabel(SceneObject grid, string name, TextAnchor alignment, Vector2 pivot, Vector2 position, float angle)
    {
        var node = Place(new SceneObject(name, grid), pivot, position, LabelBox);
        // The turn is about the pivot, so the point placed above stays where it is.
        node.RectTransform.LocalZAngle = angle;
        var text = node.AddComponent<Text>();
        text.Color = LabelColor;
        text.Font = Font;
        text.FontSize = LabelFontSize;
        text.Alignment = alignment;
        text.WordWrap = false;
        return text;
    }

    private static SceneObject Place(SceneObject node, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var transform = node.RectTransform;
        // With both anchors in one point, SizeDelta is the object's full size and does not depend
        // on the parent's. The position is where the pivot goes, so the same position with another
        // pivot shifts the box.
        transform.AnchorMin = transform.AnchorMax = Vector2.Zero;
        transform.Pivot = pivot;
        transform.SizeDelta = size;
        transform.LocalPosition = new Vector3(position, 0f);
        return node;
    }
}
