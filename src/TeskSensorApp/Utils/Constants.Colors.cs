using Scenic;

namespace TeskSensorApp.Utils;

/// <summary>The brand colours every screen draws with.</summary>
public static partial class Constants
{
    public static readonly Color32 TamixDarkGray = new(82, 95, 107, 255);
    public static readonly Color32 TamixDarkBlue = new(0, 86, 145, 255);
    public static readonly Color32 TamixLightBlue = new(0, 142, 207, 255);

    /// <summary>The brand red, kept for alarms.</summary>
    public static readonly Color32 ChartColorTamixRed = new(185, 2, 118, 255);

    /// <summary>The pale tint of the brand red that a tile or banner in alarm lies on.</summary>
    public static readonly Color32 AlarmTint = new(250, 230, 242, 255);
}
