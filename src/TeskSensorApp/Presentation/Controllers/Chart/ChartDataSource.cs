/*
 * Keeps a dictionary from selected channel to series and derives from it the flat list that
 * sampling, scaling and layout walk. The constructor looks up the marks and texts in the scene,
 * and adding or removing a channel afterwards switches those found objects on or off. Both public
 * add methods go through one generic path and differ in the device's channel table and the
 * selectors they fill in. An entry may hold null: None, Accelerometer and Gyro count as selected
 * and show their mark, but have no series to plot.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers.Chart;

/// <summary>The channels now plotted, each with its series, and the chart screen's selection marks
/// and header, value and units texts that belong to each channel.</summary>
public sealed class ChartDataSource
{

    /// <summary>Header, value and units text objects by channel; the accelerometer channels share
    /// one set, and so do the gyroscope's.</summary>
    private static readonly IReadOnlyDictionary<ChartSensorType, (string Header, string Value, string Units)> TextNames = BuildTextNames();

    private readonly SceneObject _parentTransform;

    // A removed entry's slot is reused by the next one added, as the plotting order expects.
    private readonly Dictionary<ChartSensorType, ChartSeries?> _series = new();
    private readonly Dictionary<ChartSensorType, Image> _selectionIndicators = new();
    private readonly Dictionary<ChartSensorType, Text> _selectionHeaders = new();
    private readonly Dictionary<ChartSensorType, Text> _selectionValues = new();
    private readonly Dictionary<ChartSensorType, Text> _selectionUnits = new();
    private readonly List<ChartSeries> _plotted = new();

    public ChartDataSource(SceneObject parentTransform)
    {
        ArgumentNullException.ThrowIfNull(parentTransform);
        _parentTransform = parentTransform;
        Initialize();
    }

    /// <summary>The plotted series in plotting order.</summary>
    public IReadOnlyList<ChartSeries> Series => _plotted;

    public void Initialize()
    {
        var scene = _parentTransform.Scene;
        // The enum member's name is the first part of the mark's object name, so renaming a member
        // breaks its lookup without a compile error.
        foreach (var type in Enum.GetValues<ChartSensorType>())
        {
            // A channel without a mark is passed over together with its texts, so adding it as a
            // series later ends in the missing-texts exception.
            if (scene.Find(type + SceneNames.Chart.ChannelSelectionSuffix)?.GetComponent<Image>() is not { } mark)
                continue;
            _selectionIndicators[type] = mark;
            if (!TextNames.TryGetValue(type, out var names))
                continue;
            AddText(_selectionHeaders, type, names.Header);
            AddText(_selectionValues, type, names.Value);
            AddText(_selectionUnits, type, names.Units);
        }

        void AddText(Dictionary<ChartSensorType, Text> into, ChartSensorType type, string name)
        {
            if (scene.Find(name)?.GetComponent<Text>() is { } text)
                into[type] = text;
        }
    }

    public ChartSeries? AddChartSeriesForMorv(ChartSensorType type) => Add(type, ChartChannels.Morv, (series, channel) =>
    {
        series.MorvDataSelector = channel.Value;
        series.MorvMinSelector = channel.Min;
        series.MorvMaxSelector = channel.Max;
        series.MorvUnitSelector = channel.Unit;
    });

    public ChartSeries? AddChartSeriesForTesk(ChartSensorType type)
    {
        // Add makes the same check; making it here first keeps the trace entry to channels that
        // are not yet selected.
        if (_series.TryGetValue(type, out var existing))
            return existing;
        Trace.Log("Trying to add" + type);
        return Add(type, ChartChannels.Tesk, (series, channel) =>
        {
            series.TeskDataSelector = channel.Value;
            series.TeskMinSelector = channel.Min;
            series.TeskMaxSelector = channel.Max;
            series.TeskUnitSelector = channel.Unit;
        });
    }

    private ChartSeries? Add<TDevice>(ChartSensorType type, IReadOnlyDictionary<ChartSensorType, ChartChannel<TDevice>> offered,
        Action<ChartSeries, ChartChannel<TDevice>> setSelectors)
    {
        // Adding a selected channel again returns the entry as it is, with its collected points.
        // The result is null for the entries without a series, so null does not mean that adding
        // failed.
        if (_series.TryGetValue(type, out var existing))
            return existing;
        _selectionIndicators.TryGetValue(type, out var mark);
        if (type is ChartSensorType.None or ChartSensorType.Accelerometer or ChartSensorType.Gyro)
        {
            // The null entry makes IsSensorEnabled answer true and lets RemoveChartSeries clear
            // the mark later. The plotted list needs no rebuild, as it leaves null entries out.
            _series[type] = null;
            Show(mark, true);
            return null;
        }
        // Both exceptions in this method come before the entry is stored and the texts and mark
        // are switched on, so a failed add leaves the selection as it was.
        if (!offered.TryGetValue(type, out var channel))
            throw new ArgumentOutOfRangeException(nameof(type), type, "The device does not offer this chart channel.");

        var series = new ChartSeries(_parentTransform)
        {
            ChartSeriesName = channel.Name,
            Sensitivity = channel.Sensitivity,
            Color = channel.LineColor,
            DotColor = channel.DotColor,
        };
        setSelectors(series, channel);
        // All three texts must be present before any is enabled. The series made above has no dots
        // or lines yet, so dropping it here leaves nothing in the scene.
        if (!_selectionHeaders.TryGetValue(type, out var header) || !_selectionValues.TryGetValue(type, out var value)
            || !_selectionUnits.TryGetValue(type, out var units))
            throw new InvalidOperationException($"The chart screen has no texts for the channel {type}.");
        header.Enabled = true;
        value.Enabled = true;
        units.Enabled = true;
        _series[type] = series;
        RebuildPlotted();
        Show(mark, true);
        return series;
    }

    public void RemoveChartSeries(ChartSensorType type)
    {
        if (!_series.Remove(type, out var series))
            return;
        // Dots and lines are scene objects of their own, so they must be destroyed here; dropping
        // the series alone would leave them drawn.
        series?.ClearAllData();
        RebuildPlotted();
        _selectionIndicators.TryGetValue(type, out var mark);
        Show(mark, false);
        foreach (var texts in (ReadOnlySpan<Dictionary<ChartSensorType, Text>>)[_selectionHeaders, _selectionValues, _selectionUnits])
            if (texts.TryGetValue(type, out var text))
                text.Enabled = false;
    }

    public void ClearAll()
    {
        // Asks for the first key afresh on each pass instead of enumerating the dictionary while
        // it shrinks. Each pass removes the key it found, so the loop ends.
        while (_series.Count > 0)
            RemoveChartSeries(_series.Keys.First());
    }

    public bool IsSensorEnabled(ChartSensorType type) => _series.ContainsKey(type);

    private void RebuildPlotted()
    {
        // Refills the same list in place, so a reference taken from Series stays current, but a
        // foreach over it must not add or remove channels. The order is the dictionary's: after
        // adding A, B and C, removing B and adding D, it is A, D, C.
        _plotted.Clear();
        foreach (var series in _series.Values)
            if (series is not null)
                _plotted.Add(series);
    }

    private static void Show(Image? mark, bool shown)
    {
        if (mark is not null)
            mark.Enabled = shown;
    }

    private static Dictionary<ChartSensorType, (string, string, string)> BuildTextNames()
    {
        var names = new Dictionary<ChartSensorType, (string, string, string)>();
        foreach (var sensor in SensorCatalog.Rows)
            foreach (var (type, _) in sensor.ChannelColors)
                names[type] = (sensor.ChartPlace.Texts.Header, sensor.ChartPlace.Texts.Value, sensor.ChartPlace.Texts.Units);
        return names;
    }
}
