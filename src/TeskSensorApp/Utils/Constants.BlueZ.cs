namespace TeskSensorApp.Utils;

public static partial class Constants
{
    public static partial class Messages
    {
        // What a desktop says when it has no Bluetooth adapter to use.
        public const string NoAdapterToast = "No Bluetooth adapter found. Showing simulated devices.";
        public const string NoAdapterFallback = "No Bluetooth adapter found ({0}); using the simulated devices. Start with --radio bluez to use the adapter only.";
        public const string NoAdapterRequired = "Cannot use the Bluetooth adapter: {0}";
    }
}
