using System.Globalization;
using System.Xml.Linq;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>One record of a live recording; every member is the text that goes into the file.
/// A member a file does not hold stays empty.</summary>
public sealed class TeskSensorData
{
    public const string ElementName = "TeskSensorData";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private static readonly string[] PelmElements =
        ["Timestamp", "AccelerometerX", "AccelerometerY", "AccelerometerZ", "Temperature", "Light", "Magnetometer"];

    private static readonly string[] TeskElements =
        ["Timestamp", "AccelerometerX", "AccelerometerY", "AccelerometerZ", "AccelerometerVarianceX", "AccelerometerVarianceY", "AccelerometerVarianceZ", "Temperature", "Light", "Magnetometer"];

    private static readonly string[] OtherElements = ["Timestamp", "Temperature", "Light", "Magnetometer"];

    // The CSV puts the light before the temperature.
    private static readonly string[] PelmColumns =
        ["Timestamp", "AccelerometerX", "AccelerometerY", "AccelerometerZ", "Light", "Temperature", "Magnetometer"];

    private static readonly string[] TeskColumns =
        ["Timestamp", "AccelerometerX", "AccelerometerY", "AccelerometerZ", "AccelerometerVarianceX", "AccelerometerVarianceY", "AccelerometerVarianceZ", "Light", "Temperature", "Magnetometer"];

    public string Timestamp { get; set; } = string.Empty;
    public string AccelerometerX { get; set; } = string.Empty;
    public string AccelerometerY { get; set; } = string.Empty;
    public string AccelerometerZ { get; set; } = string.Empty;
    public string AccelerometerVarianceX { get; set; } = string.Empty;
    public string AccelerometerVarianceY { get; set; } = string.Empty;
    public string AccelerometerVarianceZ { get; set; } = string.Empty;
    public string Light { get; set; } = string.Empty;
    public string Temperature { get; set; } = string.Empty;
    public string Magnetometer { get; set; } = string.Empty;

    /// <summary>The device model's values now, with the time <paramref name="utcNow"/>.</summary>
    public static TeskSensorData From(BluetoothLeDevice? device, DateTime utcNow)
    {
        var record = new TeskSensorData
        {
            Timestamp = utcNow.ToString("dd.MM.yyyy HH:mm:ss.fff", Invariant) + " UTC",
            Temperature = Constants.Nil,
            Light = Constants.Nil,
            Magnetometer = Constants.Nil,
        };
        switch (device)
        {
            case TESK tesk:
                var a = tesk.AccelerometerSensor;
                var on = tesk.IsAcceleroMeterSelected;
                record.AccelerometerX = Whole(on, a.XAxisMean.Value);
                record.AccelerometerY = Whole(on, a.YAxisMean.Value);
                record.AccelerometerZ = Whole(on, a.ZAxisMean.Value);
                record.AccelerometerVarianceX = Whole(on, a.XAxisVariance.Value);
                record.AccelerometerVarianceY = Whole(on, a.YAxisVariance.Value);
                record.AccelerometerVarianceZ = Whole(on, a.ZAxisVariance.Value);
                record.Temperature = Real(tesk.IsTemperatureSelected, tesk.TemperatureSensor.Celsius.Value);
                record.Light = Real(tesk.IsLightSelected, tesk.LightSensor.Lux.Value);
                record.Magnetometer = Real(tesk.IsMagnetoMeterSelected, Length(tesk.MagnetometerSensor));
                break;
            case Pelm pelm:
                var axes = pelm.AccelerometerSensor;
                record.AccelerometerX = Whole(pelm.IsAcceleroMeterSelected, axes.XAxis.Value);
                record.AccelerometerY = Whole(pelm.IsAcceleroMeterSelected, axes.YAxis.Value);
                record.AccelerometerZ = Whole(pelm.IsAcceleroMeterSelected, axes.ZAxis.Value);
                record.Temperature = Real(pelm.IsEnvironmentSelected, pelm.Environment.Temperature.Value);
                record.Light = Real(pelm.IsEnvironmentSelected, pelm.LightSensor.Lux.Value);
                record.Magnetometer = Real(pelm.IsMagnetoMeterSelected, Length(pelm.MagnetometerSensor));
                break;
        }
        return record;
    }

    /// <summary>The record's element, its children in the order of the device kind.</summary>
    public XElement ToElement(BluetoothLeDevice? device)
    {
        var names = device switch
        {
            TESK => TeskElements,
            Pelm => PelmElements,
            _ => OtherElements,
        };
        return new XElement(ElementName, names.Select(name => new XElement(name, Get(name))));
    }

    /// <summary>A record from its element: children matched by name, absent ones left empty.</summary>
    public static TeskSensorData FromElement(XElement element)
    {
        var record = new TeskSensorData();
        foreach (var child in element.Elements())
            record.Set(child.Name.LocalName, child.Value);
        return record;
    }

    /// <summary>The CSV header of the device kind; every field, the last one too, ends with ",".</summary>
    public static string CsvHeader(BluetoothLeDevice? device) => string.Concat(Columns(device).Select(c => c + ","));

    public string ToCsvLine(BluetoothLeDevice? device) => string.Concat(Columns(device).Select(c => Get(c) + ","));

    private static string[] Columns(BluetoothLeDevice? device) => device is TESK ? TeskColumns : PelmColumns;

    private string Get(string name) => name switch
    {
        nameof(Timestamp) => Timestamp,
        nameof(AccelerometerX) => AccelerometerX,
        nameof(AccelerometerY) => AccelerometerY,
        nameof(AccelerometerZ) => AccelerometerZ,
        nameof(AccelerometerVarianceX) => AccelerometerVarianceX,
        nameof(AccelerometerVarianceY) => AccelerometerVarianceY,
        nameof(AccelerometerVarianceZ) => AccelerometerVarianceZ,
        nameof(Light) => Light,
        nameof(Temperature) => Temperature,
        nameof(Magnetometer) => Magnetometer,
        _ => string.Empty,
    };

    private void Set(string name, string value)
    {
        switch (name)
        {
            case nameof(Timestamp): Timestamp = value; break;
            case nameof(AccelerometerX): AccelerometerX = value; break;
            case nameof(AccelerometerY): AccelerometerY = value; break;
            case nameof(AccelerometerZ): AccelerometerZ = value; break;
            case nameof(AccelerometerVarianceX): AccelerometerVarianceX = value; break;
            case nameof(AccelerometerVarianceY): AccelerometerVarianceY = value; break;
            case nameof(AccelerometerVarianceZ): AccelerometerVarianceZ = value; break;
            case nameof(Light): Light = value; break;
            case nameof(Temperature): Temperature = value; break;
            case nameof(Magnetometer): Magnetometer = value; break;
        }
    }

    private static string Whole(bool selected, long value) => selected ? value.ToString(Invariant) : Constants.Nil;

    // At most 7 significant digits: 23.5, 141.4214.
    private static string Real(bool selected, float value) => selected ? value.ToString("G7", Invariant) : Constants.Nil;

    private static float Length(ThreeAxisSensor axes)
    {
        float x = axes.XAxis.Value, y = axes.YAxis.Value, z = axes.ZAxis.Value;
        return MathF.Sqrt(x * x + y * y + z * z);
    }
}
