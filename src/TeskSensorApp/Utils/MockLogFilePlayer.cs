using System.Numerics;
using Scenic;
using TeskSensorApp.Model;

namespace TeskSensorApp.Utils;

/// <summary>Synthesises PELM data notifications for desktop runs: every 125 ms one message of a
/// four-message cycle, with every value climbing a ramp that advances once per cycle.</summary>
public sealed class MockLogFilePlayer : ILogPlayer
{
    private const int RampSteps = 10;

    private readonly TimeSpan _messageTimeSpan = TimeSpan.FromMilliseconds(125);
    private readonly Pelm _mockPelm;
    private DateTime _timeStamp;
    private int _messagePhase;
    private int _currentValue;

    public MockLogFilePlayer()
    {
        _timeStamp = EngineContext.Current.Clock.UtcNow;
        _mockPelm = new Pelm();
    }

    public string? TryPlayNextMessage() =>
        EngineContext.Current.Clock.UtcNow - _timeStamp > _messageTimeSpan ? PlayNextMessage() : null;

    private string PlayNextMessage()
    {
        var pelm = _mockPelm;
        SetAxes(pelm.AccelerometerSensor);
        SetAxes(pelm.GyroSensor);
        pelm.Orientation.X = pelm.Orientation.Y = pelm.Orientation.Z = pelm.Orientation.W = 0;
        SetAxes(pelm.MagnetometerSensor);
        SetCurrentValue(pelm.MagnetometerSensor.Resistance);
        SetCurrentValue(pelm.ElectricCurrentSensor.Potential);
        SetCurrentValue(pelm.LightSensor.Lux);
        SetCurrentValue(pelm.NoiseSensor.DbSpl);
        SetCurrentValue(pelm.Environment.Temperature);
        SetCurrentValue(pelm.Environment.Humidity);
        SetCurrentValue(pelm.Environment.Pressure);
        SetLedsValues(pelm);
        SetButtonValues(pelm);
        pelm.FirmwareVersion = "2";
        pelm.ElectricCurrentSensor.IsAttached = true;

        byte[] payload;
        switch (_messagePhase)
        {
            case 1:
                pelm.IsSdCardInserted.Value = 0;
                payload = PelmParser.ToLowPriorityMessage1(pelm);
                break;
            case 3:
                pelm.IsSdCardInserted.Value = 1;
                payload = PelmParser.ToLowPriorityMessage2(pelm);
                break;
            default:
                payload = PelmParser.ToHighPriorityMessage(pelm);
                break;
        }
        // Each payload travels under the characteristic of its own kind, phase 2 included.
        var characteristic = _messagePhase is 1 or 3 ? Constants.LowPriorityCharacteristic : Constants.HighPriorityCharacteristic;
        var message = PluginMessage.Write(Constants.CentralDidUpdateValueForCharacteristic, characteristic, Convert.ToBase64String(payload));

        if (++_messagePhase > 3)
        {
            _messagePhase = 0;
            _currentValue++;
        }
        pelm.IsSdCardInserted.Value = 0;
        _timeStamp = EngineContext.Current.Clock.UtcNow;
        return message;
    }

    private void SetAxes(ThreeAxisSensor sensor)
    {
        SetCurrentValue(sensor.XAxis, -100, 100);
        SetCurrentValue(sensor.YAxis, -100, 100);
        SetCurrentValue(sensor.ZAxis, -100, 100);
    }

    /// <summary>LED i is lit on the wall-clock seconds divisible by i + 2.</summary>
    private static void SetLedsValues(Pelm pelm)
    {
        var second = EngineContext.Current.Clock.Now.Second;
        for (var i = 0; i < Pelm.LedCount; i++)
            pelm.Leds[i].IsOn = second % (i + 2) == 0;
    }

    private static void SetButtonValues(Pelm pelm) => pelm.IsButton2Pressed = EngineContext.Current.Clock.Now.Second % 2 == 0;

    /// <summary>The ramp over the value's own bounds (rounded, the top one included).</summary>
    private void SetCurrentValue<T>(SensorValue<T> sensorValue) where T : struct, INumber<T> =>
        SetCurrentValue(sensorValue, RoundToInt(sensorValue.Min), RoundToInt(sensorValue.Max) + 1);

    /// <summary>min + (cycles mod 11) * ((max - min) div 10): ten equal integer steps, then min again.</summary>
    private void SetCurrentValue<T>(SensorValue<T> sensorValue, int min, int max) where T : struct, INumber<T>
    {
        var value = min + _currentValue % (RampSteps + 1) * ((max - min) / RampSteps);
        sensorValue.Value = T.CreateTruncating((float)value);
    }

    private static int RoundToInt<T>(T value) where T : struct, INumber<T> => (int)Math.Round(double.CreateTruncating(value));
}
