namespace TeskSensorApp.Model;

/// <summary>Base of the MORV sensor groups. <see cref="IsEnabled"/> is carried but not consulted.</summary>
public class MorvSensor
{
    public bool IsEnabled { get; set; }

    /// <summary>A windowed reading registered with its three half-widths, in the order owners must follow.</summary>
    internal static RangeFloatSensorValue Range(float min, float max, string? unit, float small, float medium, float big)
    {
        var value = new RangeFloatSensorValue(min, max, unit);
        value.AddRange(RangeKind.Small, small);
        value.AddRange(RangeKind.Medium, medium);
        value.AddRange(RangeKind.Big, big);
        return value;
    }
}

/// <summary>Three raw axes in device counts.</summary>
public class ThreeAxisSensor : MorvSensor
{
    public SensorValue<short> XAxis { get; set; } = new();
    public SensorValue<short> YAxis { get; set; } = new();
    public SensorValue<short> ZAxis { get; set; } = new();
}

public class Accelerometer : ThreeAxisSensor;

public class GyroSensor : ThreeAxisSensor;

public class Magnetometer : ThreeAxisSensor
{
    public SensorValue<short> Resistance { get; set; } = new() { Max = 2000 };
}

public class LightSensor : MorvSensor
{
    public RangeFloatSensorValue Lux { get; set; } = Range(0, 200000, "lux", 1, 10, 100);
}

public class NoiseSensor : MorvSensor
{
    public RangeFloatSensorValue DbSpl { get; set; } = Range(0, 65535, string.Empty, 1, 5, 20);
}

public class EnvironmentSensor : MorvSensor
{
    public RangeFloatSensorValue Pressure { get; set; } = Range(300, 1100, "hPa", 20, 100, 300);
    public RangeFloatSensorValue Temperature { get; set; } = Range(-20, 85, "°C", 1, 5, 10);
    public RangeFloatSensorValue Humidity { get; set; } = Range(10, 90, "%", 5, 15, 40);
}

public class ElectricCurrentSensor
{
    public ElectricCurrentSensor()
    {
        Potential = new RangeInt32SensorValue(0, 1000, "A");
        Potential.AddRange(RangeKind.Small, 1);
        Potential.AddRange(RangeKind.Medium, 5);
        Potential.AddRange(RangeKind.Big, 1000);
    }

    public RangeInt32SensorValue Potential { get; set; }
    public bool IsAttached { get; set; } = true;
}
