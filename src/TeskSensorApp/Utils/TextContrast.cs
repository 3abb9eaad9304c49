using Scenic;

namespace TeskSensorApp.Utils;

/// <summary>Contrast between a text colour and its background as readers of screens measure it
/// (relative luminance of sRGB), and the darker shade of a colour that reaches readable contrast.</summary>
public static class TextContrast
{
    /// <summary>Body text needs at least this ratio to its background.</summary>
    public const double Readable = 4.5;

    /// <summary>A colour with alpha laid over an opaque background, as the screen shows it.</summary>
    public static Color32 Over(Color32 color, Color32 background)
    {
        var a = color.A / 255.0;
        byte Mix(byte c, byte b) => (byte)Math.Round(c * a + b * (1 - a));
        return new Color32(Mix(color.R, background.R), Mix(color.G, background.G), Mix(color.B, background.B));
    }

    public static double Ratio(Color32 text, Color32 background)
    {
        var (lighter, darker) = (Luminance(text), Luminance(background));
        if (lighter < darker)
            (lighter, darker) = (darker, lighter);
        return (lighter + 0.05) / (darker + 0.05);
    }

    /// <summary><paramref name="text"/> itself when it reads on <paramref name="background"/>, else
    /// the same hue darkened just enough to.</summary>
    public static Color32 ReadableOn(Color32 text, Color32 background)
    {
        for (var k = 100; k > 0; k--)
        {
            var shade = new Color32((byte)(text.R * k / 100), (byte)(text.G * k / 100), (byte)(text.B * k / 100), text.A);
            if (Ratio(shade, background) >= Readable)
                return shade;
        }
        return new Color32(0, 0, 0, text.A);
    }

    private static double Luminance(Color32 c) => 0.2126 * Linear(c.R) + 0.7152 * Linear(c.G) + 0.0722 * Linear(c.B);

    private static double Linear(byte channel)
    {
        var c = channel / 255.0;
        return c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
    }
}
