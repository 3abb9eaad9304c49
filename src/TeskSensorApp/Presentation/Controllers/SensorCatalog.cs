using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Presentation.Controllers.Gauges;
using static TeskSensorApp.Utils.Constants;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>Every sensor, one row each, in the order of the main window's sensor tiles: those a
/// TESK has first, so hiding the MORV-only ones leaves no holes. The tiles, the main view, the
/// boards and their gauge cards, the chart's channels and the calibration all read it; a new
/// sensor is its model and decoder, one row here, its gauge class and its art.</summary>
internal static class SensorCatalog
{
    /// <summary>The MORV boards' top row: two wide cards, the gyroscope in the rest.</summary>
    private const float WideCard = 250f;
    /// <summary>The MORV boards' bottom row: the thermometer in the rest, then the small cards.</summary>
    private const float SmallCard = 137f;
    /// <summary>The TESK's accelerometer shows its variances too.</summary>
    private const float TeskAccelerometerCard = WideCard + 120f;
    private const float TeskHalfCard = 375f;

    /// <summary>The value panel's units of a sensor of one value: its range and its last reading.</summary>
    private const string RangeUnits = "Min:\nMax:\nNow:";
    /// <summary>An axis sensor's units column holds the legend of the device's axes instead.</summary>
    private const string AxisUnits = "";

    public static readonly IReadOnlyList<SensorRow> Rows =
    [
        new("temperature", ReadingKind.Temperature, "°C", "TemperatureButton", "Temperature", MorvOnly: false,
            GaugeKind.Of(p => new ThermometerGaugeController(p.Device, p.Board)), SceneNames.Board.ThermometerGauge,
            new(BoardRow.Bottom, 0), new(BoardRow.Bottom, 0),
            ChartSensorType.Temperature,
            [ChartChannel<Pelm>.Reading(ChartSensorType.Temperature, "Temperature", 0.01f, ChartColorTamixRed, ChartColorTamixRed, d => d.Environment.Temperature)],
            [ChartChannel<TESK>.Reading(ChartSensorType.Temperature, "Temperature", 0.01f, ChartColorTamixRed, ChartColorTamixRed, d => d.TemperatureSensor.Celsius)],
            new(0, "Temperature", SceneNames.Chart.Temperature, 0, 0, RangeUnits),
            c => c.OnShowTemperatureCalibration(), TESKSensorsController.TemperatureIndex,
            d => d switch
            {
                Pelm p => SensorReading.Of(p.Environment.Temperature),
                // A TESK measures to a tenth of a degree.
                TESK t => SensorReading.Of(t.TemperatureSensor.Celsius, decimals: 1),
                _ => null,
            },
            d => d switch { Pelm p => p.IsEnvironmentSelected, TESK t => t.IsTemperatureSelected, _ => false },
            Scalar(GaugeTexts.TemperatureDecimals)),
        new("illuminance", ReadingKind.Illuminance, "lux", "LightButton", "Light", MorvOnly: false,
            GaugeKind.Of(p => new LightGaugeController(p.Device, p.Sprites, p.Board)), SceneNames.Board.LightGauge,
            new(BoardRow.Bottom, 3, SmallCard), new(BoardRow.Bottom, 1, TeskHalfCard),
            ChartSensorType.Light,
            [ChartChannel<Pelm>.Reading(ChartSensorType.Light, "Light", 0.1f, ChartColorLight, ChartColorLight, d => d.LightSensor.Lux)],
            [ChartChannel<TESK>.Reading(ChartSensorType.Light, "Light", 0.1f, ChartColorLight, ChartColorLight, d => d.LightSensor.Lux)],
            new(1, "Light", SceneNames.Chart.Light, 0, 3, RangeUnits),
            c => c.OnShowLightCalibration(), TESKSensorsController.LightIndex,
            d => d switch
            {
                Pelm p => SensorReading.Of(p.LightSensor.Lux),
                TESK t => SensorReading.Of(t.LightSensor.Lux),
                _ => null,
            },
            d => d switch { Pelm p => p.IsEnvironmentSelected, TESK t => t.IsLightSelected, _ => false },
            Scalar(GaugeTexts.LightDecimals)),
        // A TESK reports the means of its last window: the tile shows those, the card the variances too.
        new("acceleration", ReadingKind.Acceleration, "g", "AccelerometerButton", "Accelerometer", MorvOnly: false,
            GaugeKind.Of(p => new AccelerometerGaugeController(p.Device, p.Board)), SceneNames.Board.AccelerometerGauge,
            new(BoardRow.Top, 0, WideCard), new(BoardRow.Top, 0, TeskAccelerometerCard),
            ChartSensorType.Accelerometer,
            [
                MorvAcceleration(ChartSensorType.AccelerometerX, "AccX", ChartColorAccelerometerX, d => d.AccelerometerSensor.XAxis, "X:"),
                MorvAcceleration(ChartSensorType.AccelerometerY, "AccY", ChartColorAccelerometerY, d => d.AccelerometerSensor.YAxis, "Y:"),
                MorvAcceleration(ChartSensorType.AccelerometerZ, "AccZ", TamixDarkBlue, d => d.AccelerometerSensor.ZAxis, "Z:  "),
            ],
            [
                TeskAcceleration(ChartSensorType.AccelerometerX, "AccX", ChartColorAccelerometerX, d => d.AccelerometerSensor.XAxisMean, "Mean X:"),
                TeskAcceleration(ChartSensorType.AccelerometerY, "AccY", ChartColorAccelerometerY, d => d.AccelerometerSensor.YAxisMean, "Mean Y:"),
                TeskAcceleration(ChartSensorType.AccelerometerZ, "AccZ", TamixDarkBlue, d => d.AccelerometerSensor.ZAxisMean, "Mean Z:  "),
                TeskAcceleration(ChartSensorType.AccelerometerVarianceX, "AccVX", ChartColorAccelVarianceX, d => d.AccelerometerSensor.XAxisVariance, "Variance X:"),
                TeskAcceleration(ChartSensorType.AccelerometerVarianceY, "AccVY", ChartColorAccelVarianceY, d => d.AccelerometerSensor.YAxisVariance, "Variance Y:"),
                TeskAcceleration(ChartSensorType.AccelerometerVarianceZ, "AccVZ", ChartColorAccelVarianceZ, d => d.AccelerometerSensor.ZAxisVariance, "Variance Z:  "),
            ],
            new(3, "Accelerometer", SceneNames.Chart.Accelerometer, 1, 1, AxisUnits),
            null, TESKSensorsController.AccelerometerIndex,
            d => d switch
            {
                // A MORV's counts are milli-g, as its tile and card say; a TESK reports its means in whole g.
                Pelm p => SensorReading.Of(p.AccelerometerSensor.XAxis, p.AccelerometerSensor.YAxis, p.AccelerometerSensor.ZAxis, "g") with { ShownUnit = GaugeTexts.MilliG },
                TESK t => SensorReading.Of(t.AccelerometerSensor.XAxisMean, t.AccelerometerSensor.YAxisMean, t.AccelerometerSensor.ZAxisMean, "g"),
                _ => null,
            },
            d => d switch { Pelm p => p.IsAcceleroMeterSelected, TESK t => t.IsAcceleroMeterSelected, _ => false },
            r => r.ShownUnit == GaugeTexts.MilliG ? GaugeTexts.Acceleration(Axes(r)) : GaugeTexts.TeskAcceleration(Axes(r))),
        new("magnetic_field", ReadingKind.MagneticField, "μT", "MagnetometerButton", "Magnetometer", MorvOnly: false,
            GaugeKind.Of(p => new MagnetometerGaugeController(p.Device, p.Sprites, p.Board)), SceneNames.Board.MagnetometerGauge,
            new(BoardRow.Top, 1, WideCard), new(BoardRow.Top, 1),
            ChartSensorType.Magnetometer,
            [ChartChannel<Pelm>.FieldStrength(d => d.MagnetometerSensor)],
            [ChartChannel<TESK>.FieldStrength(d => d.MagnetometerSensor)],
            new(2, "Magnetic field", SceneNames.Chart.Magnetometer, 1, 0, "X:\nY:\nZ:\n|B|:"),
            null, TESKSensorsController.MagnetometerIndex,
            d => d switch
            {
                Pelm p => SensorReading.Of(p.MagnetometerSensor.XAxis, p.MagnetometerSensor.YAxis, p.MagnetometerSensor.ZAxis, "μT"),
                TESK t => SensorReading.Of(t.MagnetometerSensor.XAxis, t.MagnetometerSensor.YAxis, t.MagnetometerSensor.ZAxis, "μT"),
                _ => null,
            },
            d => d switch { Pelm p => p.IsMagnetoMeterSelected, TESK t => t.IsMagnetoMeterSelected, _ => false },
            r => GaugeTexts.MagneticField(Axes(r))),
        new("humidity", ReadingKind.Humidity, "%", "HumidityButton", "Humidity", MorvOnly: true,
            GaugeKind.Of(p => new HygrometerGaugeController(p.Device, p.Sprites, p.Board)), SceneNames.Board.HygrometerGauge,
            new(BoardRow.Bottom, 1, SmallCard), null,
            ChartSensorType.Humidity,
            [ChartChannel<Pelm>.Reading(ChartSensorType.Humidity, "Humidity", 0.1f, ChartColorHygrometer, ChartColorHygrometer, d => d.Environment.Humidity)], [],
            new(4, "Humidity", SceneNames.Chart.Humidity, 0, 1, RangeUnits),
            c => c.OnShowHumidityCalibration(), null,
            d => d is Pelm p ? SensorReading.Of(p.Environment.Humidity) : null, IsEnvironmentOn, Scalar(GaugeTexts.HumidityDecimals)),
        new("pressure", ReadingKind.Pressure, "hPa", "PressureButton", "Pressure", MorvOnly: true,
            GaugeKind.Of(p => new ManometerGaugeController(p.Device, p.Board)), SceneNames.Board.ManometerGauge,
            new(BoardRow.Bottom, 2, SmallCard), null,
            ChartSensorType.Pressure,
            [ChartChannel<Pelm>.Reading(ChartSensorType.Pressure, "Pressure", 0.01f, ChartColorManometer, ChartColorManometer, d => d.Environment.Pressure) with { Unit = _ => "hPa" }], [],
            new(5, "Pressure", SceneNames.Chart.Pressure, 0, 2, RangeUnits),
            c => c.OnShowPressureCalibration(), null,
            d => d is Pelm p ? SensorReading.Of(p.Environment.Pressure) : null, IsEnvironmentOn, Scalar(GaugeTexts.PressureDecimals)),
        new("sound_level", ReadingKind.SoundLevel, string.Empty, "NoiseButton", "Noise", MorvOnly: true,
            GaugeKind.Of(p => new NoiseGaugeController(p.Device, p.Sprites, p.Board)), SceneNames.Board.NoiseGauge,
            new(BoardRow.Bottom, 4, SmallCard), null,
            ChartSensorType.Noise,
            [ChartChannel<Pelm>.Reading(ChartSensorType.Noise, "Noise", 0.1f, ChartColorNoise, ChartColorNoise, d => d.NoiseSensor.DbSpl)], [],
            new(6, "Noise", SceneNames.Chart.Noise, 0, 4, "Now:"),
            c => c.OnShowNoiseCalibration(), null,
            d => d is Pelm p ? SensorReading.Of(p.NoiseSensor.DbSpl) : null, IsEnvironmentOn, Scalar(GaugeTexts.NoiseDecimals)),
        new("angular_velocity", ReadingKind.AngularVelocity, string.Empty, "GyrometerButton", "Gyroscope", MorvOnly: true,
            GaugeKind.Of(p => new GyroGaugeController(p.Device, p.Board.Name, p.Board)), SceneNames.Board.GyroGauge,
            new(BoardRow.Top, 2), null,
            ChartSensorType.Gyro,
            [
                ChartChannel<Pelm>.Reading(ChartSensorType.GyroX, "GyroX", 1f, ChartColorGyro, ChartColorGyroX, d => d.GyroSensor.XAxis) with { Legend = "X:" },
                ChartChannel<Pelm>.Reading(ChartSensorType.GyroY, "GyroY", 1f, ChartColorGyro, ChartColorGyroY, d => d.GyroSensor.YAxis) with { Legend = "Y:" },
                ChartChannel<Pelm>.Reading(ChartSensorType.GyroZ, "GyroZ", 1f, ChartColorGyro, TamixDarkBlue, d => d.GyroSensor.ZAxis) with { Legend = "Z:  " },
            ],
            [],
            new(7, "Gyroscope", SceneNames.Chart.Gyro, 1, 2, AxisUnits),
            null, null,
            d => d is Pelm p ? SensorReading.Of(p.GyroSensor.XAxis, p.GyroSensor.YAxis, p.GyroSensor.ZAxis, null) : null,
            d => d is Pelm { IsGyroScopeSelected: true },
            r => GaugeTexts.Rotation(Axes(r))),
    ];

    /// <summary>The sensors whose cards a board of that kind shows, with their places.</summary>
    public static IEnumerable<(SensorRow Row, CardPlace Place)> CardsOn(bool teskBoard)
    {
        foreach (var row in Rows)
            if ((teskBoard ? row.TeskCard : row.MorvCard) is { } place)
                yield return (row, place);
    }

    /// <summary>The row of that tile, none for another name.</summary>
    public static SensorRow? ForTile(string tile)
    {
        foreach (var row in Rows)
            if (row.Tile == tile)
                return row;
        return null;
    }

    // A MORV's counts are milli-g, as its gauge and tile say; the axes share the line colour.
    private static ChartChannel<Pelm> MorvAcceleration(ChartSensorType type, string name, Color32 dot, Func<Pelm, SensorValue<short>> axis, string legend) =>
        ChartChannel<Pelm>.Reading(type, name, 1f, TamixDarkGray, dot, axis) with { Unit = _ => GaugeTexts.MilliG, Legend = legend };

    private static ChartChannel<TESK> TeskAcceleration<T>(ChartSensorType type, string name, Color32 dot, Func<TESK, SensorValue<T>> axis, string legend)
        where T : struct, System.Numerics.INumberBase<T> =>
        ChartChannel<TESK>.Reading(type, name, 1f, TamixDarkGray, dot, axis) with { Legend = legend };

    private static bool IsEnvironmentOn(BluetoothLeDevice device) => device is Pelm { IsEnvironmentSelected: true };

    /// <summary>A single reading as the views write it, with its quantity's decimals.</summary>
    private static Func<SensorReading, string> Scalar(int decimals)
    {
        var format = GaugeTexts.Reading(decimals);
        return r => format((r.X, r.Unit));
    }

    private static (short, short, short) Axes(SensorReading r) => ((short)r.X, (short)r.Y, (short)r.Z);
}
