using System.Globalization;
using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.Simulation;

/// <summary>The data lines and counts a CSV report of a simulated flash must hold, worked out
/// from the flash's own records with the report's rules (not with the converter).</summary>
internal static class FlashReport
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public static List<string> DataLines(TeskFlashLog flash)
    {
        var header = flash.Header ?? throw new InvalidOperationException("The flash holds no session.");
        var u = header.UnixTime;
        var period = 2.5 / (1 << header.AccelerometerRateCode);
        var lines = new List<string>();
        var t = 0.0;
        foreach (var record in flash.Records)
        {
            switch (record)
            {
                case AccelerometerFlashRecord a:
                    if (t == 0)
                        t = a.TimeMs;
                    if (a.ZOnly)
                    {
                        foreach (var z in a.Values)
                            lines.Add($"Accelerometer, {Tenth(t += period, u)},,,{Decimal(z)}");
                    }
                    else
                    {
                        for (var i = 0; i + 2 < a.Values.Length; i += 3)
                            lines.Add($"Accelerometer, {Tenth(t += period, u)},{Decimal(a.Values[i])},{Decimal(a.Values[i + 1])},{Decimal(a.Values[i + 2])}");
                    }
                    break;
                case MagnetometerFlashRecord m:
                    lines.Add($"Magnetometer,{u + m.TimeMs},{m.X / 16},{m.Y / 16},{m.Z / 16}");
                    break;
                case LightFlashRecord l:
                    lines.Add($"Light,{u + l.TimeMs},{Round(Math.Pow(2, l.Exponent) * (l.Mantissa * 0.045))}");
                    break;
                case TemperatureFlashRecord c:
                    // In decimal: a tie such as 3250 x 0.0078 = 25.35 is one only there (a double holds 25.349999...).
                    lines.Add($"Temperature,{u + c.TimeMs},{Math.Round(c.Raw * 0.0078m, 1, MidpointRounding.ToEven).ToString("G15", Invariant)}");
                    break;
            }
        }
        return lines;
    }

    private static string Tenth(double t, int u) => Round(t + u);

    private static string Round(double value) => Math.Round(value, 1, MidpointRounding.ToEven).ToString("G15", Invariant);

    private static string Decimal(short tenths) => (tenths / 10m).ToString(Invariant);
}
