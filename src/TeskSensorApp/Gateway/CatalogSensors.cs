using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.Gateway;

/// <summary>The gateway's readings, taken from the sensor catalog: each row a device kind has
/// gives one reading (its key, title and unit), or one per axis ("acceleration_x"). Beside them
/// the device's own state: a MORV's battery and a TESK's alarm.</summary>
internal sealed class CatalogSensors : IGatewaySensors
{
    private static readonly string[] AxisNames = ["x", "y", "z"];

    /// <summary>0 until the battery has been read (a device whose battery is flat does not talk).</summary>
    private static readonly GatewayReading Battery =
        new("battery", "Battery", "%", "battery", d => d is Pelm { BatteryStatus.Value: > 0 and var percent } ? percent : null);

    /// <summary>The TESK's latched threshold flags: on while any is set.</summary>
    private static readonly GatewayReading Alarm =
        new("alarm", "Alarm", null, "problem", d => d is TESK t ? (HasViolation(t.ThresholdViolations) ? 1 : 0) : null, IsAlarm: true);

    // After the readings it is made of: static fields start in the order they are written.
    public static readonly CatalogSensors Instance = new();

    private readonly IReadOnlyList<GatewayReading> _morv = Build(new Pelm(), Battery);
    private readonly IReadOnlyList<GatewayReading> _tesk = Build(new TESK(), Alarm);

    public IReadOnlyList<GatewayReading> ReadingsOf(BluetoothLeDevice device) => device switch
    {
        Pelm => _morv,
        TESK => _tesk,
        _ => [],
    };

    public string? ModelOf(BluetoothLeDevice device) => device switch
    {
        Pelm => "MORV",
        TESK => "TESK",
        _ => null,
    };

    /// <summary>The readings of the catalog's rows that a device of <paramref name="kind"/>'s kind has.</summary>
    private static List<GatewayReading> Build(BluetoothLeDevice kind, GatewayReading state)
    {
        var readings = new List<GatewayReading>();
        foreach (var row in SensorCatalog.Rows)
        {
            if (row.Read(kind) is not { } sample)
                continue;
            // The unit of this device kind's values: a MORV's accelerometer counts are milli-g.
            var unit = sample.ShownUnit ?? (row.Unit.Length == 0 ? null : row.Unit);
            var deviceClass = DeviceClassOf(row.Kind);
            if (sample.Axes == 1)
            {
                readings.Add(new GatewayReading(row.Key, row.Title, unit, deviceClass, d => Value(row, d, 0)));
                continue;
            }
            for (var axis = 0; axis < sample.Axes; axis++)
            {
                var index = axis;
                readings.Add(new GatewayReading($"{row.Key}_{AxisNames[axis]}", $"{row.Title} {AxisNames[axis].ToUpperInvariant()}", unit, deviceClass,
                    d => Value(row, d, index)));
            }
        }
        readings.Add(state);
        return readings;
    }

    /// <summary>An axis of the row's reading while the sensor is on; a float as the decimal it was
    /// meant to be (21.47, not 21.469999313354492), to the device's precision where it has one.</summary>
    private static double? Value(SensorRow row, BluetoothLeDevice device, int axis)
    {
        if (!row.IsOn(device) || row.Read(device) is not { } reading)
            return null;
        var value = axis switch { 0 => reading.X, 1 => reading.Y, _ => reading.Z };
        if (!float.IsFinite(value))
            return null;
        var exact = (decimal)value;
        return (double)(reading.Decimals is { } decimals ? Math.Round(exact, decimals) : exact);
    }

    /// <summary>Home Assistant's class of a kind of reading, where it has one.</summary>
    private static string? DeviceClassOf(ReadingKind kind) => kind switch
    {
        ReadingKind.Temperature => "temperature",
        ReadingKind.Illuminance => "illuminance",
        ReadingKind.Humidity => "humidity",
        ReadingKind.Pressure => "pressure",
        _ => null,
    };

    private static bool HasViolation(TESK.ThresholdsStatus s) =>
        s.IsTemperatureLowViolated || s.IsTemperatureHighViolated || s.IsLightLowViolated || s.IsLightHighViolated
        || s.IsAccelerometerViolated || s.IsMagnetometerViolated;
}
