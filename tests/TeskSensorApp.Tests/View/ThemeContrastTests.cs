using Scenic;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.View;

/// <summary>Every text of the theme reads on its background: 4.5:1 or better, by the relative
/// luminance of sRGB worked out here on its own.</summary>
public sealed class ThemeContrastTests
{
    private static double Channel(byte c)
    {
        var s = c / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    private static double Luminance(Color32 c) => 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);

    private static double Contrast(Color32 a, Color32 b)
    {
        var (x, y) = (Luminance(a) + 0.05, Luminance(b) + 0.05);
        return Math.Max(x, y) / Math.Min(x, y);
    }

    private static void AssertReadable(string use, Color32 text, Color32 background)
    {
        var ratio = Contrast(text, background);
        Assert.True(ratio >= 4.5, $"{use}: {text} on {background} is {ratio:F2}:1, below 4.5:1");
    }

    public static TheoryData<string> Uses() => new(Theme.TextPairs.Select(p => p.Use));

    [Theory]
    [MemberData(nameof(Uses))]
    public void EachTextOfTheThemeReadsOnItsBackground(string use)
    {
        var (_, text, background) = Theme.TextPairs.Single(p => p.Use == use);
        Assert.Equal(255, background.A);
        AssertReadable(use, text, background);
    }

    [Fact]
    public void TheCheckFailsThePaleAmberTheLogStripHadBefore()
    {
        // Amber text on its own tint over white: about 1.7:1.
        var strip = new Color32(255, 243, 220);
        Assert.InRange(Contrast(new Color32(252, 175, 23), strip), 1.6, 1.8);
        Assert.Throws<Xunit.Sdk.TrueException>(() => AssertReadable("old strip", new Color32(252, 175, 23), strip));
        Assert.Equal(strip, TextContrast.Over(new Color32(252, 175, 23, 38), Color32.White));
    }

    [Theory]
    [InlineData(0, 142, 207)]
    [InlineData(120, 190, 32)]
    [InlineData(226, 0, 21)]
    [InlineData(0, 86, 145)]
    public void AChannelColourAsTextKeepsItsHueAndReadsOnWhite(byte r, byte g, byte b)
    {
        var colour = new Color32(r, g, b);
        var text = TextContrast.ReadableOn(colour, Color32.White);
        AssertReadable("channel header", text, Color32.White);
        // The same hue: every channel scaled by one factor, no darker than needed.
        var factor = (double)Math.Max(text.R, Math.Max(text.G, text.B)) / Math.Max(r, Math.Max(g, b));
        Assert.InRange(text.R, r * factor - 2, r * factor + 2);
        Assert.InRange(text.G, g * factor - 2, g * factor + 2);
        Assert.InRange(text.B, b * factor - 2, b * factor + 2);
        if (Contrast(colour, Color32.White) >= 4.5)
            Assert.Equal(colour, text);
    }
}
