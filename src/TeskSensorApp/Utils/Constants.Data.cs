using Scenic;

namespace TeskSensorApp.Utils;

// Live recordings, the TESK log screen, the settings screen and mail.
public static partial class Constants
{
    public const string MorvRecordNamePrefix = "MORV_Rec_";
    public const string TeskRecordNamePrefix = "TESK_Rec_";
    public const string Nil = "nil";

    // Captions of the log screen's one log button.
    public const string StartLogging = "Start logging";
    public const string StopLogging = "Stop logging";
    public const string EraseMemory = "Erase";

    public static readonly Color32 WarningBackgroundOrange = new(252, 175, 23, 38);
    // The strips' texts keep their hue, darkened to read at 4.5:1 on their pale strips.
    public static readonly Color32 WarningTextOrange = new(141, 98, 13, 255);
    public static readonly Color32 WarningBackgroundGreen = new(120, 190, 32, 38);
    public static readonly Color32 WarningTextGreen = new(73, 116, 20, 255);

    /// <summary>The environmental refresh-rate list lacks the first entries of the other list.</summary>
    public const int EnvRefreshRateOptionsDifference = 2;

    public static partial class Messages
    {
        public const string ExperimentalFeature = "Accelerometer can record only one axis (z-axis) in 6.4kHz mode";
        public const string LoggingInProgress = "Device is logging...";
        public const string EraseFirst = "You can start logging again after erasing the memory";
        public const string FirstSensor = "Please enable at least one sensor";

        public const string XmlLogSaved = "xml log file saved at ";
        public const string RecordingNotStarted = "The recording cannot start: {0} cannot be written ({1})";
        public const string RecordingStopped = "The recording stopped because it cannot be written ({0}); what was recorded until then is kept in {1}";
        public const string RecordingsCompleted = "A recording cut short when the app last ended was completed: {0}";
        public const string NoXmlLogs = "No xml logs available. Please record some data using record button to get latest logs.";
        public const string CsvReady = "CSV log file is ready to be sent";
        public const string NoCsvForRecording = "Could not find csv file in app folder. Make sure you have not deleted them. Record data using record button";
        public const string NoBinaryLogs = "No binary logs available. Please download some data using Logging function.";
        public const string NoCsvForLog = "Could not find csv file in app folder. Make sure you have not deleted them. Download some data using Logging function";
        public const string ErrorWhileDownloading = "Error while downloading";
        public const string DownloadComplete = "Download complete";
        public const string DownloadNotSaved = "The downloaded log cannot be saved ({0}). It is kept until the app ends: press \"Download log\" again to save it to {1}";

        public const string ThresholdRangePrefix = "Please enter a non decimal number between ";
        public const string CannotStopStreamingWhileLogging = "Cannot stop streaming while logging is in progress.";
        public const string MinutesSuffix = " minutes";

        /// <summary>Shown when the desktop has no mail composer to hand a file to.</summary>
        public const string AttachByHand = "No mail program could be opened. Attach this file by hand: ";
    }
}
