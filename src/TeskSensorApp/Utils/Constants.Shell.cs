namespace TeskSensorApp.Utils;

/// <summary>The application shell: header, stored preferences, the device list and the shell's messages.</summary>
public static partial class Constants
{
    public const string AppHeaderText = "TESK Sensor App";

    // Stored integer preferences.
    public const string EulaAcceptanceKey = "EulaResult";
    public const string DontShowAgainKey = "DontShowAgain";
    public const string LocationPermissionKey = "Location Permission Allowed";

    /// <summary>From this signal strength (dBm) up a device counts as the nearest one.</summary>
    public const int NearestDeviceRssi = -45;

    /// <summary>The overlay of a device list entry that has not been heard from lately.</summary>
    public const string DisableImageName = "ButtonDisableImage";

    // The stream switch and the log indicator.
    public const string StreamingActiveSpriteName = "icons1_85";
    public const string StreamingInactiveSpriteName = "icons1_95";
    public const string LoggingActiveSpriteName = "icons1_84";
    public const string LoggingInActiveSpriteName = "icons1_94";

    public static partial class Messages
    {
        public const string DeviceConnectionFailed = "Device connection failed. Check bluetooth connection and device availability";
        public const string NoDataStreaming = "No data streaming. Enable streaming first.";
        public const string FeatureSoonAvailable = "This feature will be soon available in next version of the app";
    }
}
