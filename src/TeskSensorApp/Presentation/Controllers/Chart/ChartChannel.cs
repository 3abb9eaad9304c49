using System.Numerics;
using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers.Chart;

/// <summary>How one channel of one device kind is plotted: its name, thinning threshold, colours
/// and the reads of its value, range and unit from the device model; an axis channel also names
/// its line in the value panel's legend.</summary>
internal sealed record ChartChannel<TDevice>(
    ChartSensorType Type,
    string Name,
    float Sensitivity,
    Color32 LineColor,
    Color32 DotColor,
    Func<TDevice, float> Value,
    Func<TDevice, float> Min,
    Func<TDevice, float> Max,
    Func<TDevice, string?> Unit)
{
    /// <summary>Its line in the value panel's axis legend ("X:"); none for a channel of one value.</summary>
    public string? Legend { get; init; }

    /// <summary>A channel that plots one sensor value with its own range and unit.</summary>
    public static ChartChannel<TDevice> Reading<T>(ChartSensorType type, string name, float sensitivity, Color32 lineColor, Color32 dotColor, Func<TDevice, SensorValue<T>> reading)
        where T : struct, INumberBase<T> =>
        new(type, name, sensitivity, lineColor, dotColor,
            d => float.CreateTruncating(reading(d).Value),
            d => float.CreateTruncating(reading(d).Min),
            d => float.CreateTruncating(reading(d).Max),
            d => reading(d).Unit);

    /// <summary>The length of the field vector, with the range and unit of the magnetometer's resistance.</summary>
    public static ChartChannel<TDevice> FieldStrength(Func<TDevice, Magnetometer> sensor)
    {
        var resistance = Reading(ChartSensorType.Magnetometer, "Magnetic field", 0.1f, Constants.ChartColorMagnetometer, Constants.ChartColorMagnetometer, d => sensor(d).Resistance);
        return resistance with { Value = d => Length(sensor(d)) };
    }

    public static float Length(Magnetometer sensor) =>
        new Vector3(sensor.XAxis.Value, sensor.YAxis.Value, sensor.ZAxis.Value).Length();
}
