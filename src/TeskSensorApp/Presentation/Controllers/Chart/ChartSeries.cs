using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers.Chart;

/// <summary>One plotted channel: its points (x: seconds on the chart's time axis, y: the value),
/// one dot per point and one line per pair of neighbours, made from the view's "Dot" and "Line"
/// templates under the chart panel. The chart screen lays them out; the series keeps the data and
/// sheds its oldest point once enough hidden segments have piled up, or, while the window never
/// hides any, merges its points down to a few per plot column (<see cref="ThinTo"/>).</summary>
public sealed class ChartSeries
{

    private readonly SceneObject _parentTransform;
    private readonly List<Vector2> _seriesData = new();
    private readonly List<Image> _dots = new();
    private readonly List<Image> _lines = new();
    private SceneObject? _dotTemplate;
    private SceneObject? _lineTemplate;

    public ChartSeries(SceneObject parentTransform)
    {
        ArgumentNullException.ThrowIfNull(parentTransform);
        _parentTransform = parentTransform;
    }

    public string ChartSeriesName { get; set; } = string.Empty;

    public IReadOnlyList<Vector2> SeriesData => _seriesData;
    public IReadOnlyList<Image> Dots => _dots;
    public IReadOnlyList<Image> Lines => _lines;

    public Func<Pelm, float>? MorvDataSelector { get; set; }
    public Func<Pelm, float>? MorvMinSelector { get; set; }
    public Func<Pelm, float>? MorvMaxSelector { get; set; }
    public Func<Pelm, string?>? MorvUnitSelector { get; set; }
    public Func<TESK, float>? TeskDataSelector { get; set; }
    public Func<TESK, float>? TeskMinSelector { get; set; }
    public Func<TESK, float>? TeskMaxSelector { get; set; }
    public Func<TESK, string?>? TeskUnitSelector { get; set; }

    /// <summary>Point-thinning threshold in the channel's own unit.</summary>
    public float Sensitivity { get; set; } = 0.1f;

    /// <summary>Colour of the lines; transparent until the data source sets it.</summary>
    public Color32 Color { get; set; } = Color32.Clear;

    public Color32 DotColor { get; set; } = Color32.Black;

    /// <summary>When the chart's sampling last appended a point.</summary>
    public DateTime LastSeriesPoint { get; set; } = DateTime.MinValue;

    public void AddDataPoint(Vector2 dataPoint)
    {
        if (_seriesData.Count > 0)
        {
            AddLine();
            // The previous dot goes over the new line.
            _dots[^1].RectTransform.SetAsLastSibling();
        }
        AddDot(dataPoint);
        _seriesData.Add(dataPoint);
        RemoveHiddenChartSeriesData();
    }

    public void UpdateLastPoint(Vector2 dataPoint)
    {
        if (_seriesData.Count > 0)
            _seriesData[^1] = dataPoint;
    }

    /// <summary>A line from the template, pivot at the middle of its left edge; the next layout places it.</summary>
    public void AddLine()
    {
        var line = CopyOf(SceneNames.Chart.LineTemplate, ref _lineTemplate).GetComponent<Image>()!;
        line.Color = Color;
        line.RectTransform.Pivot = new Vector2(0f, 0.5f);
        _lines.Add(line);
    }

    /// <summary>A shown dot at the raw point; the next layout moves it to screen space.</summary>
    public void AddDot(Vector2 point)
    {
        var dotObject = CopyOf(SceneNames.Chart.DotTemplate, ref _dotTemplate);
        dotObject.SetActive(true);
        var dot = dotObject.GetComponent<Image>()!;
        dot.Color = DotColor;
        dot.RectTransform.LocalPosition = new Vector3(point, 0f);
        _dots.Add(dot);
    }

    /// <summary>Drops the oldest point once more than the kept number of segments are hidden and
    /// the oldest segment is one of them; at most one point per call.</summary>
    public void RemoveHiddenChartSeriesData()
    {
        var hidden = 0;
        foreach (var line in _lines)
            if (!line.Enabled)
                hidden++;
        if (hidden <= Constants.NumberOfHiddenChartSeriesDataToKeep)
            return;
        if (_lines[0].Enabled || _dots[0].Enabled)
            return;
        _seriesData.RemoveAt(0);
        Destroy(_lines[0]);
        Destroy(_dots[0]);
        _lines.RemoveAt(0);
        _dots.RemoveAt(0);
    }

    /// <summary>Keeps a series whose window never sheds points (the time window off) within
    /// about <paramref name="maxPoints"/> points: past half as many again, neighbouring points are
    /// merged, oldest first, into (<paramref name="maxPoints"/> - 2) / 2 equal stretches of time that
    /// each keep their lowest and highest point, so the drawn envelope stays the same. The first
    /// and the newest point stay as they are.</summary>
    public void ThinTo(int maxPoints)
    {
        var count = _seriesData.Count;
        if (maxPoints < 4 || count <= maxPoints + maxPoints / 2)
            return;
        var first = _seriesData[0].X;
        var stretch = (_seriesData[^1].X - first) / ((maxPoints - 2) / 2);
        if (!(stretch > 0f))
            return;
        var kept = 1;
        var i = 1;
        while (i < count - 1)
        {
            var end = first + stretch * (MathF.Floor((_seriesData[i].X - first) / stretch) + 1);
            int low = i, high = i;
            for (i++; i < count - 1 && _seriesData[i].X < end; i++)
            {
                if (_seriesData[i].Y < _seriesData[low].Y)
                    low = i;
                if (_seriesData[i].Y > _seriesData[high].Y)
                    high = i;
            }
            _seriesData[kept++] = _seriesData[Math.Min(low, high)];
            if (low != high)
                _seriesData[kept++] = _seriesData[Math.Max(low, high)];
        }
        _seriesData[kept++] = _seriesData[count - 1];
        var surplus = count - kept;
        _seriesData.RemoveRange(kept, surplus);
        // The layout places dots and lines by index, so the oldest objects go.
        for (var n = 0; n < surplus; n++)
        {
            Destroy(_dots[n]);
            Destroy(_lines[n]);
        }
        _dots.RemoveRange(0, surplus);
        _lines.RemoveRange(0, surplus);
    }

    public void ClearAllData()
    {
        foreach (var line in _lines)
            Destroy(line);
        foreach (var dot in _dots)
            Destroy(dot);
        _lines.Clear();
        _dots.Clear();
        _seriesData.Clear();
    }

    private void Destroy(Image image) => _parentTransform.Scene.Destroy(image.SceneObject);

    /// <summary>A copy of the named template under the chart panel; the template is found by name
    /// once and again only after it went away.</summary>
    private SceneObject CopyOf(string templateName, ref SceneObject? template)
    {
        if (template is null || template.IsDestroyed)
            template = _parentTransform.Scene.Find(templateName)
                ?? throw new InvalidOperationException($"The chart's \"{templateName}\" template is missing.");
        return _parentTransform.Scene.Instantiate(template, _parentTransform);
    }
}
