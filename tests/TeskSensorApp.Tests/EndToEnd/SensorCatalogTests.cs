using System.Numerics;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>Every row of the sensor catalog on every device kind that has the sensor, on the
/// simulated devices: its tile, its gauge card on the device's board and its chart channel exist
/// and show the value the device model holds, and its chart button plots its series and shows its
/// value group.</summary>
public sealed class SensorCatalogTests
{
    /// <summary>The model's value as its numbers are written ("23.5", "12, -3, 980"), and the
    /// value its first chart series plots, read from the model here rather than through the catalog.</summary>
    private static (string Numbers, float Plotted) ModelValue(BluetoothLeDevice device, string key) => (device, key) switch
    {
        (Pelm p, "temperature") => Scalar(p.Environment.Temperature.Value, 1),
        (TESK t, "temperature") => Scalar(t.TemperatureSensor.Celsius.Value, 1),
        (Pelm p, "illuminance") => Scalar(p.LightSensor.Lux.Value, 0),
        (TESK t, "illuminance") => Scalar(t.LightSensor.Lux.Value, 0),
        (Pelm p, "acceleration") => Axes(p.AccelerometerSensor.XAxis.Value, p.AccelerometerSensor.YAxis.Value, p.AccelerometerSensor.ZAxis.Value),
        (TESK t, "acceleration") => Axes(t.AccelerometerSensor.XAxisMean.Value, t.AccelerometerSensor.YAxisMean.Value, t.AccelerometerSensor.ZAxisMean.Value),
        (Pelm p, "magnetic_field") => Field(p.MagnetometerSensor.XAxis.Value, p.MagnetometerSensor.YAxis.Value, p.MagnetometerSensor.ZAxis.Value),
        (TESK t, "magnetic_field") => Field(t.MagnetometerSensor.XAxis.Value, t.MagnetometerSensor.YAxis.Value, t.MagnetometerSensor.ZAxis.Value),
        (Pelm p, "humidity") => Scalar(p.Environment.Humidity.Value, 1),
        (Pelm p, "pressure") => Scalar(p.Environment.Pressure.Value, 1),
        (Pelm p, "sound_level") => Scalar(p.NoiseSensor.DbSpl.Value, 0),
        (Pelm p, "angular_velocity") => Axes(p.GyroSensor.XAxis.Value, p.GyroSensor.YAxis.Value, p.GyroSensor.ZAxis.Value),
        _ => throw new ArgumentException($"{key} on a {device.GetType().Name}"),
    };

    /// <summary>A scalar with its quantity's decimals: one for temperature, humidity and pressure, none for light and noise.</summary>
    private static (string, float) Scalar(float value, int decimals) => (value.ToString("F" + decimals, System.Globalization.CultureInfo.InvariantCulture), value);

    private static (string, float) Axes(short x, short y, short z) => ($"{x}, {y}, {z}", x);

    private static (string, float) Field(short x, short y, short z) => ($"{x}, {y}, {z}", new Vector3(x, y, z).Length());

    public static TheoryData<string, string> Sensors()
    {
        var data = new TheoryData<string, string>();
        foreach (var row in SensorCatalog.Rows)
        {
            data.Add(row.Key, SimulatedWorld.MorvAddress);
            if (!row.MorvOnly)
                data.Add(row.Key, SimulatedWorld.TeskRunningAddress);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sensors))]
    public void ASensorsTileCardAndChartChannelShowTheModelsValue(string key, string address)
    {
        var row = SensorCatalog.Rows.Single(r => r.Key == key);
        using var app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated }, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        app.ConnectTo(address);
        // A reading, not the zeros of a model that has heard nothing yet.
        app.RunUntil(() => app.Device is { } d && row.IsOn(d) && ModelValue(d, key).Numbers.Any(c => c is >= '1' and <= '9'), what: "a reading of " + key);
        app.Frames();
        var device = app.Device;
        var (numbers, plotted) = ModelValue(device, key);

        Assert.True(app.IsShown(row.Tile), row.Tile);
        Assert.Contains(numbers, app.TextOf(row.Tile + "/" + SceneNames.SensorTile.ValueText));

        var board = device is TESK ? Pelm3DModelManager.TeskPictureName : Pelm3DModelManager.DefaultModelName;
        Assert.NotNull(app.Get<Button>(board + "/" + row.Card));
        var boardTexts = app.Find(board).GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.Content);
        Assert.Contains(boardTexts, text => text.Contains(numbers, StringComparison.Ordinal));

        var series = row.ChannelsFor(device);
        Assert.NotEmpty(series);
        Assert.NotNull(app.Get<Button>(row.Chart + SceneNames.Chart.ChannelButtonSuffix));
        var first = device switch
        {
            Pelm p => ChartChannels.Morv[series[0]].Value(p),
            TESK t => ChartChannels.Tesk[series[0]].Value(t),
            _ => float.NaN,
        };
        Assert.Equal(plotted, first, 3);
        foreach (var one in series)
            Assert.True(device is TESK ? ChartChannels.Tesk.ContainsKey(one) : ChartChannels.Morv.ContainsKey(one), one.ToString());

        // Its button on the chart plots that many series and shows its value group, headed as the button reads.
        app.Click(SceneNames.MainWindow.ChartButton);
        app.RunUntil(() => app.IsShown(SceneNames.Panels.Chart), what: "the chart");
        var button = row.Chart + SceneNames.Chart.ChannelButtonSuffix;
        Assert.True(app.IsShown(button), button);
        app.Click(button);
        app.Frames();
        Assert.Equal(series.Length, app.Get<ChartController>(SceneNames.Panels.Chart).DataSource!.Series.Count);
        var texts = row.ChartPlace.Texts;
        Assert.True(app.Get<Text>(texts.Header).Enabled && app.Get<Text>(texts.Value).Enabled, texts.Header);
        // The button is titled as the tile, but for the magnetometer's, which plots the field.
        Assert.Equal(key == "magnetic_field" ? "Magnetic field" : row.Title, app.TextOf(button));
        Assert.Equal(app.TextOf(button), app.TextOf(texts.Header));
        // Beside the values, what each line is: a range and the last reading, the axes and the field, or only the reading.
        var units = key switch
        {
            "sound_level" => "Now:",
            "magnetic_field" => "X:\nY:\nZ:\n|B|:",
            "acceleration" or "angular_velocity" => null,
            _ => "Min:\nMax:\nNow:",
        };
        if (units is not null)
            Assert.Equal(units, app.TextOf(texts.Units));
    }
}
