namespace TeskSensorApp.Utils;

/// <summary>The app's shared constants; each concern adds its values in its own partial file.</summary>
public static partial class Constants
{
    public const int DefaultRssi = -100;
}
