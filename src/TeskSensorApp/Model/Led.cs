/*
 * Models an LED that is on or off in one of four colours, and turns the colour into its paint by
 * using the enum number as an index into a table.
 */
using Scenic;

namespace TeskSensorApp.Model;

public enum LedColor
{
    Red = 0,
    Green = 1,
    Yellow = 2,
    Orange = 3,
}

public class Led
{
    public bool IsOn { get; set; }
    public LedColor Color { get; set; }
}

public static class LedColorExtensions
{
    /// <summary>
    /// Entries stand in the numeric order of LedColor: Orange = 3 reads the fourth, (255, 140, 0).
    /// A new colour needs its entry at the same position.
    /// </summary>
    private static readonly Lazy<Color32[]> Colors = new(() =>
    [
        new Color32(255, 69, 0),
        new Color32(127, 255, 0),
        new Color32(255, 255, 0),
        new Color32(255, 140, 0),
    ]);

    /// <summary>The colour the board view paints a lit LED in.</summary>
    public static Color32 ToScenicColor(this LedColor ledColor)
    {
        var index = (int)ledColor;
        if (index < 0 || index >= Colors.Value.Length)
            throw new ArgumentOutOfRangeException(nameof(ledColor), ledColor, $"No LED colour {index}.");
        return Colors.Value[index];
    }
}
