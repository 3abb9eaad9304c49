namespace TeskSensorApp.Presentation.Controllers.Chart;

/// <summary>The chart's channels; <see cref="Accelerometer"/> and <see cref="Gyro"/> stand for their axes.</summary>
public enum ChartSensorType
{
    None = 0,
    Light = 1,
    Temperature = 2,
    Humidity = 3,
    Pressure = 4,
    Magnetometer = 5,
    Accelerometer = 6,
    AccelerometerX = 7,
    AccelerometerY = 8,
    AccelerometerZ = 9,
    AccelerometerVarianceX = 10,
    AccelerometerVarianceY = 11,
    AccelerometerVarianceZ = 12,
    Gyro = 13,
    GyroX = 14,
    GyroY = 15,
    GyroZ = 16,
    Noise = 17,
}
