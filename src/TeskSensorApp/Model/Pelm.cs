using System.Numerics;

namespace TeskSensorApp.Model;

/// <summary>Device model of the PELM board and the MORV sensor: latest value of every channel,
/// the reported sensor selection and streaming state, LEDs, buttons and orientation.</summary>
public class Pelm : BluetoothLeDevice
{
    public const int LedCount = 3;

    /// <summary>True: the device sends a finished quaternion; false: the app fuses raw samples.</summary>
    public bool UseBuiltInSensorFusion;

    private readonly SensorFusion _sensorFusion;
    private bool _isButton1Pressed;

    public Pelm()
    {
        _sensorFusion = new SensorFusion();
        AccelerometerSensor = new Accelerometer();
        GyroSensor = new GyroSensor();
        LightSensor = new LightSensor();
        NoiseSensor = new NoiseSensor();
        MagnetometerSensor = new Magnetometer();
        Environment = new EnvironmentSensor();
        DisplayName = "TESK Sensor App";
        NotificationSamplingTime = new SensorValue<uint> { Value = 100, Min = 20, Max = 1000 };
        IsSdCardInserted = new SensorValue<byte> { Min = 0, Max = 1 };
        CalculatedAttitude = new Quaternion(0, 0, 0, 0);
        Orientation = new Orientation();
        ElectricCurrentSensor = new ElectricCurrentSensor();
        BatteryStatus = new SensorValue<short> { Min = 0, Max = 100 };
        Leds = [new Led(), new Led(), new Led()];
        Leds[0].Color = LedColor.Yellow;
        Leds[1].Color = LedColor.Orange;
        Leds[2].Color = LedColor.Red;
        LiveRecorder = ViewLookup.LiveRecorder();
    }

    public Accelerometer AccelerometerSensor { get; set; }
    public GyroSensor GyroSensor { get; set; }
    public LightSensor LightSensor { get; set; }
    public NoiseSensor NoiseSensor { get; set; }
    public Magnetometer MagnetometerSensor { get; set; }
    public EnvironmentSensor Environment { get; set; }
    public Quaternion CalculatedAttitude { get; set; }
    public Orientation Orientation { get; set; }
    public Quaternion Attitude => UseBuiltInSensorFusion ? Orientation.ToQuaternion() : CalculatedAttitude;
    public ElectricCurrentSensor ElectricCurrentSensor { get; set; }
    public string? FirmwareVersion { get; set; }
    public SensorValue<byte> IsSdCardInserted { get; set; }
    public SensorValue<short> BatteryStatus { get; set; }
    public SensorValue<uint> NotificationSamplingTime { get; set; }
    public bool IsAcceleroMeterSelected { get; set; }
    public bool IsGyroScopeSelected { get; set; }
    public bool IsMagnetoMeterSelected { get; set; }
    public bool IsEnvironmentSelected { get; set; }
    public bool IsStreaming { get; set; }
    public byte RefreshRateIndex { get; set; }
    public bool IsRenaming { get; set; }
    public bool ShowHelp { get; set; }

    /// <summary>A press (released to pressed) re-zeroes the orientation view; holding or releasing does nothing.</summary>
    public bool IsButton1Pressed
    {
        get => _isButton1Pressed;
        set
        {
            if (value == _isButton1Pressed)
                return;
            _isButton1Pressed = value;
            if (value)
                ResetOrientation();
        }
    }

    public bool IsButton2Pressed { get; set; }
    public Led[] Leds { get; set; }
    public bool ShowOrientation { get; set; }

    public void ResetOrientation() => Orientation.Reset(removeOffset: false);

    public void ResetPosition()
    {
        Orientation.X = 0;
        Orientation.Y = 0;
        Orientation.Z = 0;
    }

    /// <summary>Device-side mode: drop the reference so the next reading takes a new one;
    /// app-side mode: restart the gyro integration.</summary>
    public void Reset()
    {
        if (UseBuiltInSensorFusion)
            Orientation.Reset(removeOffset: true);
        else
            _sensorFusion.Reset();
    }

    public void CalculatePositionUsingSensorFusion() => CalculatedAttitude = _sensorFusion.CalculatePosition(this);
}
