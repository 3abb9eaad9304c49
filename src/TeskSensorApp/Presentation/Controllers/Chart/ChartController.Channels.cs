using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers.Chart;

/// <summary>Channel selection: the toggles, the channels removed when their sensor is switched off
/// on the device, and the controls and colours that depend on the device kind.</summary>
public sealed partial class ChartController
{
    /// <summary>Suffix of the channel buttons of the view ("LightChartButton", "AccelerometerChartButton").</summary>

    private static readonly string[] SensorNames = Enum.GetNames<ChartSensorType>();
    private readonly List<string> _units = new();

    public void ToggleSensor(string sensor) => toggleSensor(sensor, on: null);

    public void EnableSensor(string sensor) => toggleSensor(sensor, on: true);

    public void DisableSensor(string sensor) => toggleSensor(sensor, on: false);

    /// <param name="on">Whether the channel is to be plotted; null turns it over.</param>
    private void toggleSensor(string sensor, bool? on)
    {
        if (!IsEnabled)
            return;
        Trace.Log("Toogle chart series: " + sensor);
        if (Array.IndexOf(SensorNames, sensor) < 0)
            throw new ArgumentException($"\"{sensor}\" is not a chart channel.", nameof(sensor));
        var type = Enum.Parse<ChartSensorType>(sensor);
        foreach (var one in Expand(type))
        {
            var plotted = _dataSource!.IsSensorEnabled(one);
            var wanted = on ?? !plotted;
            // A channel plotted already keeps its window: enabling it again would send time back to 0.
            if (wanted && !plotted)
                enableChart(one);
            else if (!wanted)
                disableChart(one);
        }
        Grid.TimeUnit = Constants.Messages.ChartTimeUnit;
        Grid.ValueUnit = "(" + string.Join(", ", PlottedUnits()) + ")";
        UpdateLabels();
    }

    /// <summary>The series a channel button plots for the device, as the sensor catalog lists them.</summary>
    private IEnumerable<ChartSensorType> Expand(ChartSensorType type)
    {
        foreach (var sensor in SensorCatalog.Rows)
            if (sensor.Chart == type)
                return sensor.ChannelsFor(BluetoothDevice);
        return [type];
    }

    private List<string> PlottedUnits()
    {
        _units.Clear();
        foreach (var series in _dataSource!.Series)
        {
            var unit = BluetoothDevice switch
            {
                Pelm pelm => series.MorvUnitSelector?.Invoke(pelm),
                TESK tesk => series.TeskUnitSelector?.Invoke(tesk),
                _ => null,
            };
            if (!string.IsNullOrEmpty(unit))
                _units.Add(unit);
        }
        return _units;
    }

    /// <summary>Plots the channel and stretches the value range to its declared range; the time
    /// window starts at 0 again.</summary>
    private void enableChart(ChartSensorType type)
    {
        float min, max;
        switch (BluetoothDevice)
        {
            case Pelm pelm when _dataSource!.AddChartSeriesForMorv(type) is { } morv:
                (min, max) = (morv.MorvMinSelector!(pelm), morv.MorvMaxSelector!(pelm));
                break;
            case TESK tesk when _dataSource!.AddChartSeriesForTesk(type) is { } teskSeries:
                (min, max) = (teskSeries.TeskMinSelector!(tesk), teskSeries.TeskMaxSelector!(tesk));
                break;
            default:
                return;
        }
        _currentMax = new Vector2(MathF.Max(_currentMax.X, 1f), MathF.Max(_currentMax.Y, max));
        _currentMin = new Vector2(0f, MathF.Min(_currentMin.Y, min));
    }

    private void disableChart(ChartSensorType type) => _dataSource!.RemoveChartSeries(type);

    /// <summary>Every frame: drops the channels whose sensor the device no longer measures, all of
    /// them without a device.</summary>
    private void UpdateSensorSelections()
    {
        var device = BluetoothDevice;
        foreach (var sensor in SensorCatalog.Rows)
            if (device is null || !sensor.IsOn(device))
                foreach (var type in sensor.ChannelTypes)
                    disableChart(type);
    }

    private void SetValueColors()
    {
        foreach (var sensor in SensorCatalog.Rows)
        {
            if (sensor.ChartHeaderColor is { } color)
                SetHeaderColor(sensor.ChartPlace.Texts.Header, color);
            if (sensor.AxisLegendFor(BluetoothDevice).ToArray() is { Length: > 0 } legend)
                SetUiComponentText(AxisLegend(legend), sensor.ChartPlace.Texts.Units);
        }
        ShowChannelButtons();
    }

    private void SetHeaderColor(string name, Color32 color)
    {
        if (GetComponent<Text>(name) is { } header)
            header.Color = TextContrast.ReadableOn(color, Color32.White);
    }

    /// <summary>One line per axis label in its dot colour.</summary>
    private static string AxisLegend((string Label, Color32 Color)[] axes) =>
        string.Join("\n", axes.Select(a => $"<color=#{ViewHelpers.ConvertRgbToHex(TextContrast.ReadableOn(a.Color, Color32.White))}><size=15>{a.Label}</size></color>"));

    /// <summary>Only the channels the connected kind offers have a button.</summary>
    private void ShowChannelButtons()
    {
        foreach (var sensor in SensorCatalog.Rows)
        {
            var offered = sensor.ChannelsFor(BluetoothDevice).Length > 0;
            SceneObject.Scene.Find(sensor.Chart + SceneNames.Chart.ChannelButtonSuffix)?.SetActive(offered);
        }
    }
}
