using System.Globalization;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>How the gauges write their readings, in one place, so every view of a reading (the
/// gauge cards, the sensor tiles, the chart's value panel) reads the same: each quantity with one
/// number of decimals, at most seven significant digits, "-" before the first reading.</summary>
public static class GaugeTexts
{
    /// <summary>What a view shows for a reading that has not arrived yet: a 0 would look like one.</summary>
    public const string NoReading = "-";

    /// <summary>Decimals per quantity: the resolution the devices report, as a person reads it.</summary>
    public const int TemperatureDecimals = 1;
    public const int HumidityDecimals = 1;
    public const int PressureDecimals = 1;
    public const int LightDecimals = 0;
    public const int NoiseDecimals = 0;

    private const int SignificantDigits = 7;

    /// <summary>A value with a fixed number of decimals, or in seven significant digits where those
    /// decimals would need more.</summary>
    public static string Number(float value, int decimals)
    {
        // A value that rounds to zero reads "0.0", not "-0.0".
        if (MathF.Round(value, Math.Min(decimals, 6)) == 0)
            value = 0;
        var digits = MathF.Abs(value) < 1 ? 1 : (int)MathF.Floor(MathF.Log10(MathF.Abs(value))) + 1;
        return digits + decimals <= SignificantDigits
            ? value.ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)
            : value.ToString("G" + SignificantDigits.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }

    /// <summary>A formatter of one reading and its unit with <paramref name="decimals"/> decimals.</summary>
    public static Func<(float Value, string? Unit), string> Reading(int decimals) =>
        v => string.IsNullOrEmpty(v.Unit) ? Number(v.Value, decimals) : Number(v.Value, decimals) + " " + v.Unit;

    public static string Temperature((float Value, string? Unit) v) => Reading(TemperatureDecimals)(v);

    public const string MilliG = "mg";

    /// <summary>A MORV's raw accelerometer counts, which are milli-g.</summary>
    public static string Acceleration((short X, short Y, short Z) v) =>
        string.Format(CultureInfo.InvariantCulture, "{0}, {1}, {2} mg", v.X, v.Y, v.Z);

    /// <summary>A TESK's mean acceleration, which it reports in whole g.</summary>
    public static string TeskAcceleration((short X, short Y, short Z) v) =>
        string.Format(CultureInfo.InvariantCulture, "{0}, {1}, {2} g", v.X, v.Y, v.Z);

    /// <summary>A TESK's acceleration over its last window: the means of the axes and their variances.</summary>
    public static string AccelerationStatistics((short X, short Y, short Z, int Vx, int Vy, int Vz) v) =>
        string.Format(CultureInfo.InvariantCulture, "Mean: {0}, {1}, {2}  g\nVariance: {3}, {4}, {5}  g²", v.X, v.Y, v.Z, v.Vx, v.Vy, v.Vz);

    public static string MagneticField((short X, short Y, short Z) v) => string.Format(CultureInfo.InvariantCulture, "{0}, {1}, {2} μT", v.X, v.Y, v.Z);

    /// <summary>Gyroscope counts: the device gives them no unit, so neither does the app.</summary>
    public static string Rotation((short X, short Y, short Z) v) => string.Format(CultureInfo.InvariantCulture, "{0}, {1}, {2}", v.X, v.Y, v.Z);
}
