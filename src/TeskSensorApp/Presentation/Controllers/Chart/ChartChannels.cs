using Scenic;
using TeskSensorApp.Model;
using static TeskSensorApp.Utils.Constants;

namespace TeskSensorApp.Presentation.Controllers.Chart;

/// <summary>The channels each device kind offers. A channel of one sensor value draws its dots in
/// its line colour (black dots would make every environmental channel look alike); the axes of a
/// sensor share a line colour and tell themselves apart by their dots.</summary>
internal static class ChartChannels
{
    // A MORV's accelerometer counts are milli-g, as its gauge and tile say.
    private const string MorvAccelerationUnit = "mg";

    public static readonly IReadOnlyDictionary<ChartSensorType, ChartChannel<Pelm>> Morv = new Dictionary<ChartSensorType, ChartChannel<Pelm>>
    {
        [ChartSensorType.Light] = ChartChannel<Pelm>.Reading("Light", 0.1f, ChartColorLight, ChartColorLight, d => d.LightSensor.Lux),
        [ChartSensorType.Temperature] = ChartChannel<Pelm>.Reading("Temperature", 0.01f, ChartColorTamixRed, ChartColorTamixRed, d => d.Environment.Temperature),
        [ChartSensorType.Humidity] = ChartChannel<Pelm>.Reading("Humidity", 0.1f, ChartColorHygrometer, ChartColorHygrometer, d => d.Environment.Humidity),
        [ChartSensorType.Pressure] = ChartChannel<Pelm>.Reading("Pressure", 0.01f, ChartColorManometer, ChartColorManometer, d => d.Environment.Pressure) with { Unit = _ => "hPa" },
        [ChartSensorType.Magnetometer] = ChartChannel<Pelm>.FieldStrength(d => d.MagnetometerSensor),
        [ChartSensorType.AccelerometerX] = ChartChannel<Pelm>.Reading("AccX", 1f, TamixDarkGray, ChartColorAccelerometerX, d => d.AccelerometerSensor.XAxis) with { Unit = _ => MorvAccelerationUnit },
        [ChartSensorType.AccelerometerY] = ChartChannel<Pelm>.Reading("AccY", 1f, TamixDarkGray, ChartColorAccelerometerY, d => d.AccelerometerSensor.YAxis) with { Unit = _ => MorvAccelerationUnit },
        [ChartSensorType.AccelerometerZ] = ChartChannel<Pelm>.Reading("AccZ", 1f, TamixDarkGray, TamixDarkBlue, d => d.AccelerometerSensor.ZAxis) with { Unit = _ => MorvAccelerationUnit },
        [ChartSensorType.GyroX] = ChartChannel<Pelm>.Reading("GyroX", 1f, ChartColorGyro, ChartColorGyroX, d => d.GyroSensor.XAxis),
        [ChartSensorType.GyroY] = ChartChannel<Pelm>.Reading("GyroY", 1f, ChartColorGyro, ChartColorGyroY, d => d.GyroSensor.YAxis),
        [ChartSensorType.GyroZ] = ChartChannel<Pelm>.Reading("GyroZ", 1f, ChartColorGyro, TamixDarkBlue, d => d.GyroSensor.ZAxis),
        [ChartSensorType.Noise] = ChartChannel<Pelm>.Reading("Noise", 0.1f, ChartColorNoise, ChartColorNoise, d => d.NoiseSensor.DbSpl),
    };

    public static readonly IReadOnlyDictionary<ChartSensorType, ChartChannel<TESK>> Tesk = new Dictionary<ChartSensorType, ChartChannel<TESK>>
    {
        [ChartSensorType.Light] = ChartChannel<TESK>.Reading("Light", 0.1f, ChartColorLight, ChartColorLight, d => d.LightSensor.Lux),
        [ChartSensorType.Temperature] = ChartChannel<TESK>.Reading("Temperature", 0.01f, ChartColorTamixRed, ChartColorTamixRed, d => d.TemperatureSensor.Celsius),
        [ChartSensorType.Magnetometer] = ChartChannel<TESK>.FieldStrength(d => d.MagnetometerSensor),
        [ChartSensorType.AccelerometerX] = ChartChannel<TESK>.Reading("AccX", 1f, TamixDarkGray, ChartColorAccelerometerX, d => d.AccelerometerSensor.XAxisMean),
        [ChartSensorType.AccelerometerY] = ChartChannel<TESK>.Reading("AccY", 1f, TamixDarkGray, ChartColorAccelerometerY, d => d.AccelerometerSensor.YAxisMean),
        [ChartSensorType.AccelerometerZ] = ChartChannel<TESK>.Reading("AccZ", 1f, TamixDarkGray, TamixDarkBlue, d => d.AccelerometerSensor.ZAxisMean),
        [ChartSensorType.AccelerometerVarianceX] = ChartChannel<TESK>.Reading("AccVX", 1f, TamixDarkGray, ChartColorAccelVarianceX, d => d.AccelerometerSensor.XAxisVariance),
        [ChartSensorType.AccelerometerVarianceY] = ChartChannel<TESK>.Reading("AccVY", 1f, TamixDarkGray, ChartColorAccelVarianceY, d => d.AccelerometerSensor.YAxisVariance),
        [ChartSensorType.AccelerometerVarianceZ] = ChartChannel<TESK>.Reading("AccVZ", 1f, TamixDarkGray, ChartColorAccelVarianceZ, d => d.AccelerometerSensor.ZAxisVariance),
    };
}
