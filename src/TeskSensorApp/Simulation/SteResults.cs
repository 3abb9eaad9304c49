using System.Buffers.Binary;

namespace TeskSensorApp.Simulation;

/// <summary>Threshold-violation flags of the STE results record, at their bit positions.</summary>
[Flags]
public enum SteViolations : ushort
{
    None = 0,
    TemperatureLow = 1 << 6,
    TemperatureHigh = 1 << 7,
    LightLow = 1 << 8,
    LightHigh = 1 << 9,
    Magnetometer = 1 << 12,
    Accelerometer = 1 << 15,
}

/// <summary>The statistics of one measurement window in the units the TESK sends: means in
/// tenths of g, variances in (hundredths of g) squared, 1/128 °C, thousandths of a lux,
/// sixteenths of a µT.</summary>
public readonly record struct SteResults(
    short AccelMeanX, short AccelMeanY, short AccelMeanZ,
    int AccelVarianceX, int AccelVarianceY, int AccelVarianceZ,
    short Temperature, int Light, short MagX, short MagY, short MagZ,
    SteViolations Violations, bool Running)
{
    public const int Length = 33;

    public byte[] ToBytes()
    {
        var b = new byte[Length];
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(0), AccelMeanX);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(2), AccelMeanY);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(4), AccelMeanZ);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(6), AccelVarianceX);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), AccelVarianceY);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), AccelVarianceZ);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(18), Temperature);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(20), Light);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(24), MagX);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), MagY);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), MagZ);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(30), (ushort)Violations);
        b[32] = Running ? (byte)1 : (byte)0;
        return b;
    }
}

/// <summary>What one window measured before it is reduced to the results record, with the
/// peaks the thresholds are checked against.</summary>
public readonly record struct SteWindowMeasurement(
    double MeanX, double MeanY, double MeanZ, double VarianceX, double VarianceY, double VarianceZ,
    double PeakG, double Celsius, double Lux, double MagX, double MagY, double MagZ)
{
    public double MagMagnitude => Math.Sqrt(MagX * MagX + MagY * MagY + MagZ * MagZ);

    /// <summary>The violations of this window under the configured thresholds; a sensor that is
    /// switched off violates nothing. Thresholds holding their out-of-range defaults never trip.</summary>
    public SteViolations Violations(SteConfigurationRecord config)
    {
        var v = SteViolations.None;
        if (config.IsEnabled(SteConfigurationRecord.Accelerometer) && Math.Round(PeakG * 10) > config.AccelThresholdRaw)
            v |= SteViolations.Accelerometer;
        if (config.IsEnabled(SteConfigurationRecord.Magnetometer) && Math.Round(MagMagnitude * 16) > config.MagThresholdRaw)
            v |= SteViolations.Magnetometer;
        if (config.IsEnabled(SteConfigurationRecord.Light))
        {
            var milliLux = Math.Round(Lux * 1000);
            if (milliLux < config.LightLowRaw)
                v |= SteViolations.LightLow;
            if (milliLux > config.LightHighRaw)
                v |= SteViolations.LightHigh;
        }
        if (config.IsEnabled(SteConfigurationRecord.Temperature))
        {
            var raw = Math.Round(Celsius * 128);
            if (raw < config.TemperatureLowRaw)
                v |= SteViolations.TemperatureLow;
            if (raw > config.TemperatureHighRaw)
                v |= SteViolations.TemperatureHigh;
        }
        return v;
    }

    /// <summary>The results record of this window: disabled sensors report zeros.</summary>
    public SteResults ToResults(SteConfigurationRecord config, SteViolations latched, bool running)
    {
        bool accel = config.IsEnabled(SteConfigurationRecord.Accelerometer), mag = config.IsEnabled(SteConfigurationRecord.Magnetometer);
        bool light = config.IsEnabled(SteConfigurationRecord.Light), temperature = config.IsEnabled(SteConfigurationRecord.Temperature);
        return new SteResults(
            accel ? Int16(MeanX * 10) : (short)0, accel ? Int16(MeanY * 10) : (short)0, accel ? Int16(MeanZ * 10) : (short)0,
            accel ? Int32(VarianceX * 10_000) : 0, accel ? Int32(VarianceY * 10_000) : 0, accel ? Int32(VarianceZ * 10_000) : 0,
            temperature ? Int16(Celsius * 128) : (short)0,
            light ? Int32(Lux * 1000) : 0,
            mag ? Int16(MagX * 16) : (short)0, mag ? Int16(MagY * 16) : (short)0, mag ? Int16(MagZ * 16) : (short)0,
            latched, running);
    }

    private static short Int16(double v) => (short)Math.Clamp(Math.Round(v), short.MinValue, short.MaxValue);

    private static int Int32(double v) => (int)Math.Clamp(Math.Round(v), int.MinValue, int.MaxValue);
}
