/*
 * UpdateLabels passes the visible window to the grid, then writes the value panel from the
 * connected device's model. Sensor values go as a tuple through a CachedText, which formats them
 * only when the tuple changes, and WriteValue puts the result into the scene text of the given
 * name. Both device kinds share the temperature, light, field and accelerometer texts, but the
 * accelerometer's content differs: axis values for a Pelm, means and variances for a TESK.
 */
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers.Gauges;

namespace TeskSensorApp.Presentation.Controllers.Chart;

/// <summary>The grid's labels and the value panel beside the chart, written whether or not their
/// channel is plotted (the data source shows and hides them).</summary>
public sealed partial class ChartController
{
    /// <summary>
    /// Scene texts by name, filled by WriteValue as they are first needed.
    /// </summary>
    private readonly Dictionary<string, Text> _valueTexts = new(StringComparer.Ordinal);

    // Formatted again only when the values change: the panel is written every frame.
    private readonly CachedText<(float Min, float Max, float Value, string? Unit)> _humidityText = new(r => Range(r, GaugeTexts.HumidityDecimals));
    private readonly CachedText<(float Min, float Max, float Value, string? Unit)> _temperatureText = new(r => Range(r, GaugeTexts.TemperatureDecimals));
    private readonly CachedText<(float Min, float Max, float Value, string? Unit)> _pressureText = new(r => Range(r, GaugeTexts.PressureDecimals));
    private readonly CachedText<(float Min, float Max, float Value, string? Unit)> _lightText = new(r => Range(r, GaugeTexts.LightDecimals));
    /// <summary>
    /// Three axis lines and then the length: axes 3, 4 and 12 give a fourth line of 13.
    /// </summary>
    private readonly CachedText<(short X, short Y, short Z, float Length)> _fieldText =
        new(v => Axes((v.X, v.Y, v.Z)) + GaugeTexts.Number(v.Length, FieldDecimals) + "\n");
    private readonly CachedText<(short X, short Y, short Z)> _accelerationText = new(v => Axes(v, " mg"));
    /// <summary>
    /// The delegate takes a single tuple, so this binds to the Axes overload without a unit.
    /// </summary>
    private readonly CachedText<(short X, short Y, short Z)> _gyroText = new(Axes);
    private readonly CachedText<(float Value, string? Unit)> _noiseText = new(v => GaugeTexts.Reading(GaugeTexts.NoiseDecimals)(v) + "\n");
    /// <summary>
    /// Six lines without units, the three means first and then the three variances, in the order X,
    /// Y, Z.
    /// </summary>
    private readonly CachedText<(short X, short Y, short Z, int Vx, int Vy, int Vz)> _statisticsText =
        new(v => string.Format("{0}{1}{2}{3}{4}{5}{6}{7}{8}{9}{10}{11}", v.X, "\n", v.Y, "\n", v.Z, "\n", v.Vx, "\n", v.Vy, "\n", v.Vz, "\n"));

    private void UpdateLabels()
    {
        // The pattern is also false for a null data source, so this can run before there is one.
        Grid.UpdateLabels(_currentMin, _currentMax, plotting: _dataSource is { Series.Count: > 0 });
        // Without a device of either kind no case applies, and the panel keeps its last texts.
        switch (BluetoothDevice)
        {
            case Pelm pelm:
                UpdatePelmLabels(pelm);
                break;
            case TESK tesk:
                UpdateTeskLabels(tesk);
                break;
        }
    }

    private void UpdatePelmLabels(Pelm pelm)
    {
        WriteRange(SceneNames.Chart.Humidity.Value, _humidityText, pelm.Environment.Humidity);
        WriteRange(SceneNames.Chart.Temperature.Value, _temperatureText, pelm.Environment.Temperature);
        WriteRange(SceneNames.Chart.Pressure.Value, _pressureText, pelm.Environment.Pressure);
        WriteField(pelm.MagnetometerSensor);
        WriteRange(SceneNames.Chart.Light.Value, _lightText, pelm.LightSensor.Lux);
        var accelerometer = pelm.AccelerometerSensor;
        WriteValue(SceneNames.Chart.Accelerometer.Value, _accelerationText.For((accelerometer.XAxis.Value, accelerometer.YAxis.Value, accelerometer.ZAxis.Value)));
        var gyro = pelm.GyroSensor;
        WriteValue(SceneNames.Chart.Gyro.Value, _gyroText.For((gyro.XAxis.Value, gyro.YAxis.Value, gyro.ZAxis.Value)));
        WriteValue(SceneNames.Chart.Noise.Value, _noiseText.For((pelm.NoiseSensor.DbSpl.Value, pelm.NoiseSensor.DbSpl.Unit)));
    }

    /// <summary>
    /// Humidity, pressure, gyro and noise are not written here, so those texts keep whatever they
    /// held.
    /// </summary>
    private void UpdateTeskLabels(TESK tesk)
    {
        WriteRange(SceneNames.Chart.Temperature.Value, _temperatureText, tesk.TemperatureSensor.Celsius);
        WriteField(tesk.MagnetometerSensor);
        WriteRange(SceneNames.Chart.Light.Value, _lightText, tesk.LightSensor.Lux);
        var accelerometer = tesk.AccelerometerSensor;
        WriteValue(SceneNames.Chart.Accelerometer.Value, _statisticsText.For((accelerometer.XAxisMean.Value, accelerometer.YAxisMean.Value, accelerometer.ZAxisMean.Value,
            accelerometer.XAxisVariance.Value, accelerometer.YAxisVariance.Value, accelerometer.ZAxisVariance.Value)));
    }

    // The field's length in whole µT, as its axes are.
    private const int FieldDecimals = 0;

    /// <summary>
    /// Lines in the order minimum, maximum, current value: bounds 0 and 50 with a value of 21 read
    /// 0, 50, 21 from top to bottom, each with the unit.
    /// </summary>
    private static string Range((float Min, float Max, float Value, string? Unit) r, int decimals)
    {
        var reading = GaugeTexts.Reading(decimals);
        return reading((r.Min, r.Unit)) + "\n" + reading((r.Max, r.Unit)) + "\n" + reading((r.Value, r.Unit)) + "\n";
    }

    private static string Axes((short X, short Y, short Z) v) => Axes(v, string.Empty);

    /// <summary>
    /// The unit is appended as it stands, so the caller supplies the space: " mg" turns 980 into
    /// "980 mg".
    /// </summary>
    private static string Axes((short X, short Y, short Z) v, string unit) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}{3}\n{1}{3}\n{2}{3}\n", v.X, v.Y, v.Z, unit);

    /// <summary>
    /// The bounds are part of the cache key, so moving a bound in the calibration dialog rewrites
    /// the text even while the value stands still.
    /// </summary>
    private void WriteRange(string name, CachedText<(float Min, float Max, float Value, string? Unit)> text, SensorValue<float> reading) =>
        WriteValue(name, text.For((reading.Min, reading.Max, reading.Value, reading.Unit)));

    /// <summary>
    /// Length does not depend on the type argument, which is there only because the generic type
    /// requires one. It is the same calculation that the field strength channel plots.
    /// </summary>
    private void WriteField(Magnetometer sensor) =>
        WriteValue(SceneNames.Chart.Magnetometer.Value, _fieldText.For((sensor.XAxis.Value, sensor.YAxis.Value, sensor.ZAxis.Value, ChartChannel<Magnetometer>.Length(sensor))));

    /// <summary>The value texts are looked up once and kept while they stay in the scene.</summary>
    private void WriteValue(string name, string content)
    {
        // A text destroyed with its scene object is looked up again and replaced in the
        // dictionary, so the panel recovers when its objects are rebuilt.
        if (!_valueTexts.TryGetValue(name, out var text) || text.SceneObject.IsDestroyed)
        {
            // A missing text is not remembered, so the next write searches again and picks it up
            // once it exists.
            if (GetComponent<Text>(name) is not { } found)
                return;
            _valueTexts[name] = text = found;
        }
        // For an unchanged reading the strings are equal, and the text component is left untouched
        // that frame.
        if (text.Content != content)
            text.Content = content;
    }
}
