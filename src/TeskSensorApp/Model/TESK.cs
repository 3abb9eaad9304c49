using System.Text;

namespace TeskSensorApp.Model;

/// <summary>Device model of the TESK condition-monitoring sensor: statistics of the last
/// measurement window, the experiment configuration and the state of a flash-log download.</summary>
public class TESK : BluetoothLeDevice
{
    public TESK()
    {
        AccelerometerSensor = new AccelerometerTESK();
        LightSensor = new LightSensor();
        MagnetometerSensor = new Magnetometer();
        TemperatureSensor = new TemperatureTESK();
        OutputDataRate = new SensorOutPutDataRate();
        LogFileTransfer = new BulkDataTransfer();
        ThresholdViolations = new ThresholdsStatus();
        DisplayName = "TESK Sensor App";
        LiveRecorder = ViewLookup.LiveRecorder();
    }

    public AccelerometerTESK AccelerometerSensor { get; set; }
    public LightSensor LightSensor { get; set; }
    public Magnetometer MagnetometerSensor { get; set; }
    public TemperatureTESK TemperatureSensor { get; set; }
    public SensorOutPutDataRate OutputDataRate { get; set; }
    public BulkDataTransfer LogFileTransfer { get; set; }
    public ThresholdsStatus ThresholdViolations { get; set; }
    public bool IsAcceleroMeterSelected { get; set; }
    public bool IsLightSelected { get; set; }
    public bool IsMagnetoMeterSelected { get; set; }
    public bool IsTemperatureSelected { get; set; }
    public bool IsAcceleroMeterLogEnabled { get; set; }
    public bool IsLightLogEnabled { get; set; }
    public bool IsMagnetoMeterLogEnabled { get; set; }
    public bool IsTemperatureLogEnabled { get; set; }
    public bool IsRenaming { get; set; }
    public bool IsStreaming { get; set; }
    public bool IsLogging { get; set; }
    public string? FirmwareVersion { get; set; }
    public ModeSelection Mode { get; set; } = ModeSelection.ShortTemExperiment;
    public byte[]? SteConfigDataReceived { get; set; }

    /// <summary>The record to write; after a read it is the very array last received, edited in place.</summary>
    public byte[]? SteConfigDatatoWrite { get; set; }

    /// <summary>The experiment's configuration is not there yet, or is being read or written: an
    /// edit now would be lost or would overtake the one under way.</summary>
    public bool IsConfigurationBusy => SteConfigDatatoWrite is null || BluetoothState is BluetoothLeDeviceState.ReadingModeSelection
        or BluetoothLeDeviceState.CheckingIfSteRunning or BluetoothLeDeviceState.ReadingSteConfiguration or BluetoothLeDeviceState.UpdatingSteConfiguration;
    public int AvailableMemory { get; set; }

    public class BulkDataTransfer
    {
        public int NumberOfPackets { get; set; }
        public int CurrentPacketNumber { get; set; }
        public FileDownloadStatus Status { get; set; } = FileDownloadStatus.Idle;

        /// <summary>The log lines received so far.</summary>
        public StringBuilder DataStream = new();

        /// <summary>A finished download that could not be written, held until it is saved.</summary>
        public UnsavedLog? Unsaved { get; set; }
    }

    /// <summary>A downloaded log kept in memory after its file could not be written: the text, the
    /// path it goes to, and why the last write failed.</summary>
    public sealed record UnsavedLog(string Text, string Path, string Reason);

    public class ThresholdsStatus
    {
        public bool IsTemperatureLowViolated;
        public bool IsTemperatureHighViolated;
        public bool IsLightLowViolated;
        public bool IsLightHighViolated;
        public bool IsAccelerometerViolated;
        public bool IsMagnetometerViolated;
    }
}
