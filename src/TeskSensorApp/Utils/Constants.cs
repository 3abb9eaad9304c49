using Scenic;

namespace TeskSensorApp.Utils;

/// <summary>The app's shared constants; each concern adds its values in its own partial file.
/// The nested holders are partial too, so other files can add to them.</summary>
public static partial class Constants
{
    public const int DefaultRssi = -100;

    /// <summary>Text and buttons of a selected sensor.</summary>
    public static readonly Color32 EnabledColor = new(0, 0, 0, 255);

    /// <summary>Text and buttons of a sensor that is off.</summary>
    public static readonly Color32 DisabledColor = new(191, 192, 194, 255);

    /// <summary>Name of a MORV device that has never been set up; it opens the settings on its own.</summary>
    public const string MorvDefaultName = "MORV-DataStreamer";

    /// <summary>Byte 0 of the device-state record that starts streaming.</summary>
    public const byte StartInStreamingMode = 25;

    // Positions in the device-state record of PELM and MORV devices.
    public const int EnableBleByteIndex = 0;
    public const int DeviceStateByteIndex = 0;
    public const int StreamingBitIndex = 0;
    public const int SensorSelectionByteIndex = 1;
    public const int AcceleroMeterBitIndex = 0;
    public const int GyroMeterBitIndex = 1;
    public const int MagnetoMeterBitIndex = 2;
    public const int EnvironmentalBitIndex = 3;
    public const int RefereshRateValueIndex = 2;

    /// <summary>Notification refresh-rate codes by label, in menu order.</summary>
    public static readonly IReadOnlyDictionary<string, byte> RefreshRateValues = new System.Collections.ObjectModel.ReadOnlyDictionary<string, byte>(new OrderedDictionary<string, byte>
    {
        ["10 ms"] = 1,
        ["100 ms"] = 2,
        ["1 s"] = 3,
        ["10 s"] = 4,
        ["30 s"] = 5,
        ["1 min"] = 6,
        ["10 min"] = 7,
    });

    /// <summary>Free bytes of an empty TESK log memory.</summary>
    public const int MemoryCardEmpty = 720896;

    public const string TeskLogNamePrefix = "TESK_Log_";

    // TESK generic command bytes.
    public const byte StartFota = 16;
    public const byte ToggleShortTermExperiment = 32;
    public const byte CmdResetThresholdFlagsSteMode = 33;
    public const byte CmdEraseSerialFlash = 48;

    // Positions in the status record read back after a generic command.
    public const int FotaIndex = 0;
    public const int OperationModeindex = 1;
    public const int ExitStatusIndex = 2;
    public const int EraseFlashIndex = 3;
    public const int ResetThresholdFlagsIndex = 4;

    public static partial class ModeSelectionConstants
    {
        public const byte ModeSelectionSTE = 0;
        public const byte ModeSelectionDefault = 255;
    }

    public static partial class BulTransferConstants
    {
        public const byte StartTransfer = 1;
        public const byte StopTransfer = 0;
    }

    /// <summary>Positions and defaults of the TESK short-term-experiment configuration record.</summary>
    public static partial class STEConfigParameters
    {
        public const int UnixTimeindex = 0;
        public const int SensorEnableDisableIndex = 4;
        public const int OutputDataRatesIndex = 5;
        public const int SensorRawValuesToFlashIndex = 30;
        public const int FreeBytesIndex = 31;
        public const int FreeBytesLength = 4;
        public const int FreeBytesDefault = MemoryCardEmpty;
        public const byte DefaultSensorRawFlashValue = 240;
        public const Model.AccelerometerOdr DefaultAccelerometerOdr = Model.AccelerometerOdr.A400Hz;
        public const Model.LightSensorOdr DefaultLightSensorOdr = Model.LightSensorOdr.L100Ms;
    }

    /// <summary>TESK alarm thresholds in display units; every default lies outside its range and means off.</summary>
    public static partial class ThresholdParameters
    {
        public const int AccelerometerByteIndex = 6;
        public const int AccelerometerDataSize = 2;
        public const int AccelerometerMinThreshold = 4;
        public const int AccelerometerMaxThreshold = 200;
        public const int AccelerometerDefaultThreshold = 202;

        public const int LightLowByteIndex = 12;
        public const int LightLowDataSize = 4;
        public const int LightLowMinThreshold = 1;
        public const int LightLowMaxThreshold = 100000;
        public const int LightLowDefaultThreshold = 0;

        public const int LightHighByteIndex = 16;
        public const int LightHighDataSize = 4;
        public const int LightHighMinThreshold = 1;
        public const int LightHighMaxThreshold = 100000;
        public const int LightHighDefaultThreshold = 100001;

        public const int MagnetometerByteIndex = 20;
        public const int MagnetometerDataSize = 2;
        public const int MagnetometerMinThreshold = 100;
        public const int MagnetometerMaxThreshold = 1300;
        public const int MagnetometerDefaultThreshold = 1400;

        public const int TemperatureLowByteIndex = 26;
        public const int TemperatureLowDataSize = 2;
        public const int TemperatureLowMinThreshold = -20;
        public const int TemperatureLowMaxThreshold = 85;
        public const int TemperatureLowDefaultThreshold = -25;

        public const int TemperatureHighByteIndex = 28;
        public const int TemperatureHighDataSize = 2;
        public const int TemperatureHighMinThreshold = -20;
        public const int TemperatureHighMaxThreshold = 85;
        public const int TemperatureHighDefaultThreshold = 90;
    }

    public static partial class Messages
    {
        public const string NoSensorsEnabled = "No sensors enabled. Please select atleast one sensor from settings and start streaming.";
    }
}
