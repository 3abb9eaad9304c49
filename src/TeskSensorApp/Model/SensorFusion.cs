using System.Numerics;
using Scenic;

namespace TeskSensorApp.Model;

/// <summary>App-side attitude: integrates the raw gyro rates and blends the result with the
/// tilt the accelerometer sees.</summary>
public class SensorFusion
{
    public const float GyroRawAngularSpeedFactor = 15267.0f;

    private static readonly Vector3 FilterCoefficient = new(0.98f, 0.98f, 0.98f);

    private bool _initState;
    private Quaternion _gyroAttitude;

    public SensorFusion()
    {
        _initState = true;
        _gyroAttitude = Quaternion.Identity;
    }

    public Quaternion CalculatePosition(Pelm pelm)
    {
        var gyro = pelm.GyroSensor;
        var g = new Vector3(gyro.YAxis.Value, -gyro.XAxis.Value, gyro.ZAxis.Value);
        _gyroAttitude *= GetGyroDeltaRotation(g);
        var accelerometer = pelm.AccelerometerSensor;
        var a = new Vector3(accelerometer.YAxis.Value, -accelerometer.XAxis.Value, accelerometer.ZAxis.Value);
        var tilt = Rotations.FromToRotation(Vector3.UnitZ, a);
        var f = ComplimentaryFilter(Rotations.EulerAngles(_gyroAttitude), Rotations.EulerAngles(tilt), FilterCoefficient);
        return Rotations.Euler(f);
    }

    public void Reset() => _gyroAttitude = Quaternion.Identity;

    /// <summary>One integration step. It scales by the frame time, not by the time between
    /// samples, so the rate counts as held for one frame; the first step only starts the count.</summary>
    public Quaternion GetGyroDeltaRotation(Vector3 gyroSpeedVector)
    {
        if (_initState)
        {
            _initState = false;
            return Quaternion.Identity;
        }
        return Rotations.Euler(gyroSpeedVector * EngineContext.Current.Time.DeltaTime / GyroRawAngularSpeedFactor);
    }

    /// <summary>Blends angle by angle as plain numbers; near the 0/360 seam the result lands between the sides.</summary>
    public static Vector3 ComplimentaryFilter(Vector3 gyro, Vector3 accMag, Vector3 filterCoefficient) =>
        gyro * filterCoefficient + accMag * (Vector3.One - filterCoefficient);
}
