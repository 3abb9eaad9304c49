using System.Globalization;
using Scenic;

namespace TeskSensorApp.View.Art;

/// <summary>The app's pictures, all drawn by code into pixel buffers on first use: the gauge and
/// main-window sheet, the battery levels and the app icon.</summary>
/// <remarks>Sensor icons, level series, needles and device icons are white glyphs on a clear
/// background: the image's colour (black, grey, blue, red) is their colour. The indicators, the
/// battery and the app icon carry their own colours.</remarks>
public static class AppArt
{
    public const string IconsPath = "Sprites/icons1";
    public const string BatteryPath = "Sprites/battery_icon";
    public const string AppIconPath = "Sprites/app_icon";

    /// <summary>Sprites in every level series (0 to 10: tenths of the range).</summary>
    public const int LevelCount = 11;

    public const string LightLevels = "icons1_Light1_";
    public const string HydroLevels = "icons1_Hydro1_";
    public const string SpeakerLevels = "icons1_speaker1_";
    public const string BatteryLevels = "battery_icon_";

    public const string LoggingActive = "icons1_84";
    public const string LoggingInactive = "icons1_94";
    public const string StreamingActive = "icons1_85";
    public const string StreamingInactive = "icons1_95";
    public const string NeedleSelected = "icons1_35";
    public const string NeedleNotSelected = "icons1_74";

    // Sensor icons: each name holds the sensor's title in lower case, which is how screens find them.
    public const string TemperatureIcon = "icons1_temperature";
    public const string HumidityIcon = "icons1_humidity";
    public const string PressureIcon = "icons1_pressure";
    public const string LightIcon = "icons1_light_illuminance";
    public const string NoiseIcon = "icons1_noise";
    public const string AccelerometerIcon = "icons1_accelerometer";
    public const string MagnetometerIcon = "icons1_magnetometer";
    public const string GyroscopeIcon = "icons1_gyroscope";
    public const string CurrentIcon = "icons1_current";

    public const string MorvDeviceIcon = "icons1_morv_device";
    public const string TeskDeviceIcon = "icons1_tesk_device";

    /// <summary>Registers every picture with <paramref name="resources"/>; nothing is drawn until first use.</summary>
    public static void Register(Resources resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        resources.Register(IconsPath, IconSheet.Icons);
        resources.Register(BatteryPath, IconSheet.Battery);
        resources.Register(AppIconPath, () => new Sprite("app_icon", AppIcon.Draw(128)));
    }

    /// <summary>The app icon at <paramref name="size"/> x <paramref name="size"/> pixels, for the window
    /// and the desktop's launcher.</summary>
    public static PixelBuffer DrawAppIcon(int size) => AppIcon.Draw(size);

    /// <summary>The name of level <paramref name="level"/> of a series ("icons1_Light1_07").</summary>
    public static string LevelName(string series, int level) => series + level.ToString("00", CultureInfo.InvariantCulture);
}
