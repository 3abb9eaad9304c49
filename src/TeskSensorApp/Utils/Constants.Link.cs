namespace TeskSensorApp.Utils;

public static partial class Constants
{
    // Advertised name prefixes that decide the device kind on connection.
    public const string MorvDeviceNamePrefix = "MORV-";
    public const string TeskDeviceNamePrefix = "TESK-";

    // The PELM data characteristics, which the mock player streams.
    public const string HighPriorityCharacteristic = "c2967211-7ba4-11e4-82f8-0800200c9a66";
    public const string LowPriorityCharacteristic = "c2967212-7ba4-11e4-82f8-0800200c9a66";

    public static partial class Messages
    {
        public const string ErrorUpdatingSensor = "Error updating the sensor";
        public const string DeviceRefusedWrite = "The device did not take the change: {0}";
        public const string NothingToForget = "Only a connected device of the computer's Bluetooth adapter can be forgotten";
    }
}
