using Scenic.UI;
using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers.Chart;

/// <summary>The grid's labels and the value panel beside the chart, written whether or not their
/// channel is plotted (the data source shows and hides them).</summary>
public sealed partial class ChartController
{
    private const string RangeFormat = "{0} {1}{2}{3} {4}{5}{6} {7}{8}";
    private readonly Dictionary<string, Text> _valueTexts = new(StringComparer.Ordinal);

    private void UpdateLabels()
    {
        Grid.UpdateLabels(_currentMin, _currentMax);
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
        WriteRange("HygrometerValueText", pelm.Environment.Humidity);
        WriteRange("ThermometerValueText", pelm.Environment.Temperature);
        WriteRange("ManometerValueText", pelm.Environment.Pressure);
        WriteField(pelm.MagnetometerSensor);
        WriteRange("LightValueText", pelm.LightSensor.Lux);
        WriteValue("AccelerometerValueText", string.Format("{0}{1}{2}{3}{4}{5}",
            pelm.AccelerometerSensor.XAxis.Value, "\n", pelm.AccelerometerSensor.YAxis.Value, "\n", pelm.AccelerometerSensor.ZAxis.Value, "\n"));
        WriteValue("GyroValueText", string.Format("{0}{1}{2}{3}{4}{5}",
            pelm.GyroSensor.XAxis.Value, "\n", pelm.GyroSensor.YAxis.Value, "\n", pelm.GyroSensor.ZAxis.Value, "\n"));
        WriteValue("NoiseValueText", string.Format("{0} {1}{2}", pelm.NoiseSensor.DbSpl.Value, pelm.NoiseSensor.DbSpl.Unit, "\n"));
    }

    private void UpdateTeskLabels(TESK tesk)
    {
        WriteRange("ThermometerValueText", tesk.TemperatureSensor.Celsius);
        WriteField(tesk.MagnetometerSensor);
        WriteRange("LightValueText", tesk.LightSensor.Lux);
        var accelerometer = tesk.AccelerometerSensor;
        WriteValue("AccelerometerValueText", string.Format("{0}{1}{2}{3}{4}{5}{6}{7}{8}{9}{10}{11}",
            accelerometer.XAxisMean.Value, "\n", accelerometer.YAxisMean.Value, "\n", accelerometer.ZAxisMean.Value, "\n",
            accelerometer.XAxisVariance.Value, "\n", accelerometer.YAxisVariance.Value, "\n", accelerometer.ZAxisVariance.Value, "\n"));
    }

    private void WriteRange(string name, SensorValue<float> reading) =>
        WriteValue(name, string.Format(RangeFormat, reading.Min, reading.Unit, "\n", reading.Max, reading.Unit, "\n", reading.Value, reading.Unit, "\n"));

    private void WriteField(Magnetometer sensor) =>
        WriteValue("MagnetometerValueText", string.Format("{0}{1}{2}{3}{4}{5}{6}{7}",
            sensor.XAxis.Value, "\n", sensor.YAxis.Value, "\n", sensor.ZAxis.Value, "\n", ChartChannel<Magnetometer>.Length(sensor), "\n"));

    /// <summary>The value texts are looked up once and kept while they stay in the scene.</summary>
    private void WriteValue(string name, string content)
    {
        if (!_valueTexts.TryGetValue(name, out var text) || text.SceneObject.IsDestroyed)
        {
            if (GetComponent<Text>(name) is not { } found)
                return;
            _valueTexts[name] = text = found;
        }
        if (text.Content != content)
            text.Content = content;
    }
}
