namespace TeskSensorApp.Simulation;

/// <summary>The physics of a MORV board lying on a desk that someone tilts slowly back and
/// forth, in an office: what its sensors would measure at a given moment.</summary>
/// <remarks>Device scales: accelerometer 1000 counts per g, gyro 16 counts per degree per
/// second (12 bits, about ±128 °/s), magnetometer 1 count per µT (the app shows the counts as µT).</remarks>
public sealed class BoardMotion
{
    public const double AccelCountsPerG = 1000;
    public const double GyroCountsPerDegreePerSecond = 16;
    public const double MagCountsPerMicroTesla = 1;

    // Tilt: roll, pitch and yaw swing as slow sines (amplitude in degrees, period in seconds).
    private const double RollAmplitude = 20, RollPeriod = 40;
    private const double PitchAmplitude = 15, PitchPeriod = 55, PitchPhase = 1.0;
    private const double YawAmplitude = 30, YawPeriod = 90, YawPhase = 2.0;

    // Earth's field in a central European office: 20 µT north, 44 µT down.
    private const double FieldNorth = 20, FieldDown = 44;

    private readonly Random _random;

    public BoardMotion(Random random) => _random = random;

    /// <summary>Roll, pitch and yaw in degrees at <paramref name="seconds"/> since power-on.</summary>
    public static (double Roll, double Pitch, double Yaw) Tilt(double seconds) => (
        RollAmplitude * Math.Sin(2 * Math.PI * seconds / RollPeriod),
        PitchAmplitude * Math.Sin(2 * Math.PI * seconds / PitchPeriod + PitchPhase),
        YawAmplitude * Math.Sin(2 * Math.PI * seconds / YawPeriod + YawPhase));

    /// <summary>Rates of roll, pitch and yaw in degrees per second.</summary>
    private static (double Roll, double Pitch, double Yaw) TiltRate(double seconds) => (
        RollAmplitude * 2 * Math.PI / RollPeriod * Math.Cos(2 * Math.PI * seconds / RollPeriod),
        PitchAmplitude * 2 * Math.PI / PitchPeriod * Math.Cos(2 * Math.PI * seconds / PitchPeriod + PitchPhase),
        YawAmplitude * 2 * Math.PI / YawPeriod * Math.Cos(2 * Math.PI * seconds / YawPeriod + YawPhase));

    /// <summary>Gravity as the accelerometer feels it, in g, body frame (Z up when level).</summary>
    public static (double X, double Y, double Z) Gravity(double seconds)
    {
        var (roll, pitch, _) = Tilt(seconds);
        double phi = Radians(roll), theta = Radians(pitch);
        return (-Math.Sin(theta), Math.Cos(theta) * Math.Sin(phi), Math.Cos(theta) * Math.Cos(phi));
    }

    /// <summary>Body angular rate in degrees per second, from the Euler angle rates (Z-Y-X order).</summary>
    public static (double X, double Y, double Z) AngularRate(double seconds)
    {
        var (roll, pitch, _) = Tilt(seconds);
        var (rollRate, pitchRate, yawRate) = TiltRate(seconds);
        double phi = Radians(roll), theta = Radians(pitch);
        return (
            rollRate - yawRate * Math.Sin(theta),
            pitchRate * Math.Cos(phi) + yawRate * Math.Cos(theta) * Math.Sin(phi),
            -pitchRate * Math.Sin(phi) + yawRate * Math.Cos(theta) * Math.Cos(phi));
    }

    /// <summary>Earth's magnetic field in the body frame, µT.</summary>
    public static (double X, double Y, double Z) MagneticField(double seconds)
    {
        var (roll, pitch, yaw) = Tilt(seconds);
        double phi = Radians(roll), theta = Radians(pitch), psi = Radians(yaw);
        // World frame X north, Y west, Z up: the field points north and down.
        double wx = FieldNorth, wy = 0, wz = -FieldDown;
        // Body = Rx(phi)^T * Ry(theta)^T * Rz(psi)^T * world.
        double x1 = Math.Cos(psi) * wx + Math.Sin(psi) * wy, y1 = -Math.Sin(psi) * wx + Math.Cos(psi) * wy, z1 = wz;
        double x2 = Math.Cos(theta) * x1 - Math.Sin(theta) * z1, y2 = y1, z2 = Math.Sin(theta) * x1 + Math.Cos(theta) * z1;
        return (x2, Math.Cos(phi) * y2 + Math.Sin(phi) * z2, -Math.Sin(phi) * y2 + Math.Cos(phi) * z2);
    }

    /// <summary>One motion sample with sensor noise, in device counts.</summary>
    public MorvMotion Sample(double seconds)
    {
        var g = Gravity(seconds);
        var w = AngularRate(seconds);
        var b = MagneticField(seconds);
        return new MorvMotion(
            Counts(g.X * AccelCountsPerG, 4, short.MinValue, short.MaxValue),
            Counts(g.Y * AccelCountsPerG, 4, short.MinValue, short.MaxValue),
            Counts(g.Z * AccelCountsPerG, 4, short.MinValue, short.MaxValue),
            Counts(w.X * GyroCountsPerDegreePerSecond, 1, MorvMotion.GyroMin, MorvMotion.GyroMax),
            Counts(w.Y * GyroCountsPerDegreePerSecond, 1, MorvMotion.GyroMin, MorvMotion.GyroMax),
            Counts(w.Z * GyroCountsPerDegreePerSecond, 1, MorvMotion.GyroMin, MorvMotion.GyroMax),
            Counts(b.X * MagCountsPerMicroTesla, 1, MorvMotion.MagXyMin, MorvMotion.MagXyMax),
            Counts(b.Y * MagCountsPerMicroTesla, 1, MorvMotion.MagXyMin, MorvMotion.MagXyMax),
            Counts(b.Z * MagCountsPerMicroTesla, 1, short.MinValue, short.MaxValue));
    }

    /// <summary>Indoor climate: about 21.5 °C, 45 % humidity, 1013 hPa, 350 lux of office light
    /// and 40 dB of background noise, each drifting slowly with a little noise.</summary>
    public MorvEnvironment Environment(double seconds)
    {
        double slow = Math.Sin(2 * Math.PI * seconds / 1800);
        double celsius = 21.5 + 0.6 * slow + Noise(0.05);
        double humidity = 45 - 3 * slow + Noise(0.2);
        double pascal = 101325 + 40 * Math.Sin(2 * Math.PI * seconds / 3600) + Noise(3);
        double lux = 350 + 40 * Math.Sin(2 * Math.PI * seconds / 300) + Noise(5);
        double noise = 40 + 4 * Math.Sin(2 * Math.PI * seconds / 20) + Noise(2);
        return new MorvEnvironment(
            (short)Math.Round(celsius * 10),
            (ushort)Math.Round(Math.Clamp(humidity, 0, 100) * 100),
            (uint)Math.Round(pascal),
            (short)Math.Round(noise),
            (uint)Math.Round(Math.Max(lux, 0)));
    }

    private short Counts(double value, double noise, int min, int max) =>
        (short)Math.Clamp((int)Math.Round(value + Noise(noise)), min, max);

    private double Noise(double amplitude) => amplitude * (2 * _random.NextDouble() - 1);

    private static double Radians(double degrees) => degrees * Math.PI / 180;
}
