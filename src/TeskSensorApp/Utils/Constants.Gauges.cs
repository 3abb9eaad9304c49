using Scenic;

namespace TeskSensorApp.Utils;

/// <summary>The gauges, the board views, the calibration, rename and TESK sensor screens.</summary>
public static partial class Constants
{
    /// <summary>A pressed board button.</summary>
    public static readonly Color32 PressedButtonColor = new(204, 204, 204, 255);

    /// <summary>The stored integer preference of the 3D settings' "Follow device orientation" switch (1 = on).</summary>
    public const string FollowOrientationKey = "FollowDeviceOrientation";

    public static partial class Messages
    {
        public const string StopLoggingFirst = "Sensors can not be updated while logging. Please stop logging first.";

        /// <summary>What a control that edits a TESK's configuration says while it is being read or written.</summary>
        public const string ConfigurationBusy = "The TESK's configuration is still being read or written; try again in a moment.";
        public const string MorvStateUnread = "The MORV's settings are still being read; try again in a moment.";

        /// <summary>The calibration and the 3D settings work on a MORV's readings and orientation only; {0} names the screen.</summary>
        public const string MorvOnlyScreen = "The {0} screen is for MORV devices only. Nothing was changed.";

        public const string NoCurrentProbeReading = "The current probe has no reading to calibrate. Nothing was changed.";
    }
}
