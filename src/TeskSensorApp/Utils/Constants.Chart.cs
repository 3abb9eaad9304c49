using Scenic;

namespace TeskSensorApp.Utils;

/// <summary>The chart screen: channel colours, the grid and the trimming of hidden data.</summary>
public static partial class Constants
{
    public static readonly Color32 TamixLightGray = new(223, 223, 224, 255);
    public static readonly Color32 ChartColorHygrometer = new(0, 142, 207, 255);
    public static readonly Color32 ChartColorManometer = new(0, 98, 73, 255);
    public static readonly Color32 ChartColorMagnetometer = new(80, 35, 127, 255);
    public static readonly Color32 ChartColorLight = new(120, 190, 32, 255);
    public static readonly Color32 ChartColorNoise = new(0, 86, 145, 255);
    public static readonly Color32 ChartColorAccelerometerX = new(226, 0, 21, 255);
    public static readonly Color32 ChartColorAccelerometerY = new(120, 190, 32, 255);
    public static readonly Color32 ChartColorAccelVarianceX = ChartColorHygrometer;
    public static readonly Color32 ChartColorAccelVarianceY = ChartColorManometer;
    public static readonly Color32 ChartColorAccelVarianceZ = ChartColorNoise;
    public static readonly Color32 ChartColorGyro = DisabledColor;
    public static readonly Color32 ChartColorGyroX = new(226, 0, 21, 255);
    public static readonly Color32 ChartColorGyroY = new(120, 190, 32, 255);

    /// <summary>Hidden segments a series keeps before it sheds its oldest point.</summary>
    public const int NumberOfHiddenChartSeriesDataToKeep = 250;

    /// <summary>Layout units.</summary>
    public const float ChartGridLineThickness = 2f;

    /// <summary>Right offset of the chart's area: room for the value panel beside the plot.</summary>
    public const float ChartRightOffset = -360f;

    public static partial class Messages
    {
        public const string ChartTimeUnit = "Time (s)";
    }
}
