/*
 * Defines the byte codes and plain data holders of the sensor model. The enums are byte-sized with
 * fixed numeric values, so renumbering a member changes the byte it casts to; the classes only
 * hold values and contain no logic.
 */
namespace TeskSensorApp.Model;

public enum ModeSelection : byte
{
    ShortTemExperiment = 0,
    DeviceNotStarted = 255,
}

public enum AccelerometerOdr : byte
{
    A400Hz = 0,
    A800Hz = 1,
    A1600Hz = 2,
    A3200Hz = 3,
    A6400Hz = 4,
}

public enum LightSensorOdr : byte
{
    L100Ms = 0,
    L800Ms = 1,
}

/// <summary>Bits of the sensor enable byte and of the raw-values-to-flash byte.</summary>
public enum SensorEnableMaskValue : byte
{
    /// <summary>
    /// Each member is a single bit, so sensors combine with OR: accelerometer and light sensor
    /// together are 1 | 4 = 5.
    /// </summary>
    AcceleroMeterMask = 1,
    MagnetometerMask = 2,
    LightSensorMask = 4,
    TemperatureMask = 8,
}

public enum FileDownloadStatus : byte
{
    Idle = 0,
    Ongoing = 1,
    Finished = 2,
    Error = 3,
}

/// <summary>Means and variances of one measurement window.</summary>
public class AccelerometerTESK
{
    public SensorValue<short> XAxisMean { get; set; } = new();
    public SensorValue<short> YAxisMean { get; set; } = new();
    public SensorValue<short> ZAxisMean { get; set; } = new();
    public SensorValue<int> XAxisVariance { get; set; } = new();
    public SensorValue<int> YAxisVariance { get; set; } = new();
    public SensorValue<int> ZAxisVariance { get; set; } = new();
}

public class TemperatureTESK
{
    public RangeFloatSensorValue Celsius { get; set; } = MorvSensor.Range(-20, 85, "°C", 1, 5, 10);
}

public class SensorOutPutDataRate
{
    /// <summary>
    /// Left unset, both rates take the zero member: A400Hz here and L100Ms below.
    /// </summary>
    public AccelerometerOdr AcceleroMeterDataRate { get; set; }
    public LightSensorOdr LightSensorDataRate { get; set; }
}
