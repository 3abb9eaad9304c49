/*
 * Maps a connected device to the table of readings that the gateway publishes for its kind.
 * ReadingsOf and ModelOf choose by the device's runtime type, and each table entry carries a
 * function that takes the current value from the device model when it is called.
 * GatewayPayloads.State calls these functions for each sample and leaves out a reading whose value
 * is null or not finite, while Discovery uses only the descriptive fields. The tables are fixed
 * and hold no device state, so one shared instance serves every caller.
 */
using TeskSensorApp.Model;

namespace TeskSensorApp.Gateway;

/// <summary>The readings of the MORV and the TESK, each with its name, unit and Home Assistant
/// class. Raw axes are device counts and carry no unit.</summary>
public sealed class GatewaySensorTable : IGatewaySensors
{
    /// <summary>
    /// Static fields are initialized in textual order, so this instance exists before the two
    /// tables below. That works because construction reads neither of them; a constructor that did
    /// would see null.
    /// </summary>
    public static readonly GatewaySensorTable Instance = new();

    /// <summary>
    /// Order here is publishing order. Each key becomes a JSON property, part of the entity id and
    /// part of the template path value_json.key, so it must be unique within the table and stay a
    /// plain identifier; renaming one creates a different entity. A sensor that is not selected
    /// yields null and drops out of the state, whereas battery has no such condition.
    /// </summary>
    private static readonly GatewayReading[] MorvReadings =
    [
        Pelm("temperature", "Temperature", "°C", "temperature", p => p.IsEnvironmentSelected ? Exact(p.Environment.Temperature.Value) : null),
        Pelm("humidity", "Humidity", "%", "humidity", p => p.IsEnvironmentSelected ? Exact(p.Environment.Humidity.Value) : null),
        Pelm("pressure", "Pressure", "hPa", "pressure", p => p.IsEnvironmentSelected ? Exact(p.Environment.Pressure.Value) : null),
        Pelm("light", "Light", "lx", "illuminance", p => p.IsEnvironmentSelected ? Exact(p.LightSensor.Lux.Value) : null),
        Pelm("noise", "Noise", "dB", "sound_pressure", p => p.IsEnvironmentSelected ? Exact(p.NoiseSensor.DbSpl.Value) : null),
        Pelm("battery", "Battery", "%", "battery", p => p.BatteryStatus.Value),
        Pelm("acceleration_x", "Acceleration X", null, null, p => p.IsAcceleroMeterSelected ? p.AccelerometerSensor.XAxis.Value : null),
        Pelm("acceleration_y", "Acceleration Y", null, null, p => p.IsAcceleroMeterSelected ? p.AccelerometerSensor.YAxis.Value : null),
        Pelm("acceleration_z", "Acceleration Z", null, null, p => p.IsAcceleroMeterSelected ? p.AccelerometerSensor.ZAxis.Value : null),
        Pelm("rotation_x", "Rotation X", null, null, p => p.IsGyroScopeSelected ? p.GyroSensor.XAxis.Value : null),
        Pelm("rotation_y", "Rotation Y", null, null, p => p.IsGyroScopeSelected ? p.GyroSensor.YAxis.Value : null),
        Pelm("rotation_z", "Rotation Z", null, null, p => p.IsGyroScopeSelected ? p.GyroSensor.ZAxis.Value : null),
        Pelm("magnetic_x", "Magnetic field X", null, null, p => p.IsMagnetoMeterSelected ? p.MagnetometerSensor.XAxis.Value : null),
        Pelm("magnetic_y", "Magnetic field Y", null, null, p => p.IsMagnetoMeterSelected ? p.MagnetometerSensor.YAxis.Value : null),
        Pelm("magnetic_z", "Magnetic field Z", null, null, p => p.IsMagnetoMeterSelected ? p.MagnetometerSensor.ZAxis.Value : null),
    ];

    /// <summary>
    /// Acceleration comes from the means and variances here, not from single axis values. The alarm
    /// is built without the helper because it is never null: with only the light-high flag set it
    /// gives 1, which State writes as true; with no flag set it gives 0, written as false.
    /// </summary>
    private static readonly GatewayReading[] TeskReadings =
    [
        Tesk("temperature", "Temperature", "°C", "temperature", t => t.IsTemperatureSelected ? Exact(t.TemperatureSensor.Celsius.Value) : null),
        Tesk("light", "Light", "lx", "illuminance", t => t.IsLightSelected ? Exact(t.LightSensor.Lux.Value) : null),
        Tesk("acceleration_x", "Acceleration X", null, null, t => t.IsAcceleroMeterSelected ? t.AccelerometerSensor.XAxisMean.Value : null),
        Tesk("acceleration_y", "Acceleration Y", null, null, t => t.IsAcceleroMeterSelected ? t.AccelerometerSensor.YAxisMean.Value : null),
        Tesk("acceleration_z", "Acceleration Z", null, null, t => t.IsAcceleroMeterSelected ? t.AccelerometerSensor.ZAxisMean.Value : null),
        Tesk("acceleration_variance_x", "Acceleration variance X", null, null, t => t.IsAcceleroMeterSelected ? t.AccelerometerSensor.XAxisVariance.Value : null),
        Tesk("acceleration_variance_y", "Acceleration variance Y", null, null, t => t.IsAcceleroMeterSelected ? t.AccelerometerSensor.YAxisVariance.Value : null),
        Tesk("acceleration_variance_z", "Acceleration variance Z", null, null, t => t.IsAcceleroMeterSelected ? t.AccelerometerSensor.ZAxisVariance.Value : null),
        Tesk("magnetic_x", "Magnetic field X", null, null, t => t.IsMagnetoMeterSelected ? t.MagnetometerSensor.XAxis.Value : null),
        Tesk("magnetic_y", "Magnetic field Y", null, null, t => t.IsMagnetoMeterSelected ? t.MagnetometerSensor.YAxis.Value : null),
        Tesk("magnetic_z", "Magnetic field Z", null, null, t => t.IsMagnetoMeterSelected ? t.MagnetometerSensor.ZAxis.Value : null),
        new("alarm", "Alarm", null, "problem", d => d is TESK t && HasViolation(t.ThresholdViolations) ? 1 : 0, IsAlarm: true),
    ];

    /// <summary>
    /// An unknown kind, or null, falls through to an empty list. The shared array itself is
    /// returned, not a copy. Pelm needs its namespace here because the bare name would find the
    /// method below.
    /// </summary>
    public IReadOnlyList<GatewayReading> ReadingsOf(BluetoothLeDevice device) => device switch
    {
        Model.Pelm => MorvReadings,
        TESK => TeskReadings,
        _ => [],
    };

    /// <summary>
    /// Keep the cases in step with ReadingsOf, so that a kind with readings also has a model name.
    /// </summary>
    public string? ModelOf(BluetoothLeDevice device) => device switch
    {
        Model.Pelm => "MORV",
        TESK => "TESK",
        _ => null,
    };

    /// <summary>
    /// Wraps a typed getter so it accepts any device; another kind gives null instead of a failed
    /// cast.
    /// </summary>
    private static GatewayReading Pelm(string key, string name, string? unit, string? deviceClass, Func<Pelm, double?> value) =>
        new(key, name, unit, deviceClass, d => d is Pelm p ? value(p) : null);

    /// <summary>
    /// The method Tesk and the device type TESK differ only in case.
    /// </summary>
    private static GatewayReading Tesk(string key, string name, string? unit, string? deviceClass, Func<TESK, double?> value) =>
        new(key, name, unit, deviceClass, d => d is TESK t ? value(t) : null);

    /// <summary>A float as the decimal it was meant to be (21.47, not 21.469999313354492).</summary>
    private static double Exact(float value) => float.IsFinite(value) ? (double)(decimal)value : double.NaN;

    /// <summary>
    /// One violated threshold is enough; a flag not listed here does not raise the alarm.
    /// </summary>
    private static bool HasViolation(TESK.ThresholdsStatus s) =>
        s.IsTemperatureLowViolated || s.IsTemperatureHighViolated || s.IsLightLowViolated || s.IsLightHighViolated
        || s.IsAccelerometerViolated || s.IsMagnetometerViolated;
}
