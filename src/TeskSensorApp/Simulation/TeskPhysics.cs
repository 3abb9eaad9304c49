namespace TeskSensorApp.Simulation;

/// <summary>The machine a TESK sensor is mounted on: gravity with a 50 Hz vibration and now and
/// then a shock, a motor that switches on for half a minute at a time (its field swamps the
/// earth's), a warehouse that warms and cools slowly, daylight that comes and goes.</summary>
public sealed class TeskPhysics
{
    private const double VibrationHz = 50;
    private readonly ulong _seed;
    private readonly Random _noise;

    public TeskPhysics(int seed, Random noise)
    {
        _seed = (ulong)(uint)seed;
        _noise = noise;
    }

    /// <summary>Acceleration in g at <paramref name="seconds"/> since power-on.</summary>
    public (double X, double Y, double Z) Acceleration(double seconds)
    {
        double vibration = Math.Sin(2 * Math.PI * VibrationHz * seconds);
        double x = 0.05 + 0.1 * vibration + Noise(0.02), y = -0.03 + Noise(0.02), z = 0.998 + 0.3 * vibration + Noise(0.02);
        var second = (long)Math.Floor(seconds);
        if (IsShockSecond(second))
            x += 7 * Math.Exp(-(seconds - second) / 0.03);
        return (x, y, z);
    }

    public double Celsius(double seconds) => 24 + 1.5 * Math.Sin(2 * Math.PI * seconds / 600) + Noise(0.05);

    public double Lux(double seconds) => Math.Max(0, 300 + 200 * Math.Sin(2 * Math.PI * seconds / 120) + Noise(2));

    /// <summary>Magnetic field in µT.</summary>
    public (double X, double Y, double Z) MagneticField(double seconds)
    {
        double x = 20 + Noise(0.5), y = 5 + Noise(0.5), z = -44 + Noise(0.5);
        if (IsMotorRunning(seconds))
            (x, y, z) = (x + 180, y + 60, z + 20);
        return (x, y, z);
    }

    private bool IsShockSecond(long second) => second >= 0 && Mix(_seed ^ (ulong)second) % 20 == 0;

    private bool IsMotorRunning(double seconds) => seconds >= 0 && Mix(~_seed ^ (ulong)(seconds / 30)) % 4 == 0;

    /// <summary>The statistics of the window [start, end) in seconds, from 64 samples.</summary>
    public SteWindowMeasurement Window(double start, double end)
    {
        const int samples = 64;
        double sx = 0, sy = 0, sz = 0, qx = 0, qy = 0, qz = 0, peak = 0;
        for (var i = 0; i < samples; i++)
        {
            var (x, y, z) = Acceleration(start + (end - start) * i / samples);
            sx += x; sy += y; sz += z;
            qx += x * x; qy += y * y; qz += z * z;
            peak = Math.Max(peak, Math.Sqrt(x * x + y * y + z * z));
        }
        double mx = sx / samples, my = sy / samples, mz = sz / samples;
        var middle = (start + end) / 2;
        var field = MagneticField(middle);
        return new SteWindowMeasurement(mx, my, mz, qx / samples - mx * mx, qy / samples - my * my, qz / samples - mz * mz,
            peak, Celsius(middle), Lux(middle), field.X, field.Y, field.Z);
    }

    private double Noise(double amplitude) => amplitude * (2 * _noise.NextDouble() - 1);

    private static ulong Mix(ulong x)
    {
        x += 0x9E3779B97F4A7C15;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EB;
        return x ^ (x >> 31);
    }
}
