namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>How the gauges write their readings, in one place, so every view of a reading (the
/// gauge cards, the sensor tiles) reads the same.</summary>
public static class GaugeTexts
{
    /// <summary>A single reading and its unit, as the device reports it.</summary>
    public static string Reading((float Value, string? Unit) v) => string.Format("{0} {1}", v.Value, v.Unit);

    /// <summary>A TESK's temperature, to a tenth of a degree.</summary>
    public static string TeskTemperature((float Value, string? Unit) v) => string.Format("{0:N1} {1}", v.Value, v.Unit);

    public static string Acceleration((short X, short Y, short Z) v) => string.Format("{0}, {1}, {2} g", v.X, v.Y, v.Z);

    /// <summary>A TESK's acceleration over its last window: the means of the axes and their variances.</summary>
    public static string AccelerationStatistics((short X, short Y, short Z, int Vx, int Vy, int Vz) v) =>
        string.Format("Mean: {0}, {1}, {2}  g\nVariance: {3}, {4}, {5}  g²", v.X, v.Y, v.Z, v.Vx, v.Vy, v.Vz);

    public static string MagneticField((short X, short Y, short Z) v) => string.Format("{0}, {1}, {2} μT", v.X, v.Y, v.Z);

    public static string Rotation((short X, short Y, short Z) v) => string.Format("{0}, {1}, {2}", v.X, v.Y, v.Z);
}
