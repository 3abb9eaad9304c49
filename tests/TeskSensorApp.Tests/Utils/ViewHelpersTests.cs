using Scenic;
using Scenic.UI;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Utils;

public class ViewHelpersTests
{
    [Theory]
    [InlineData(255, 0, 0, 0, "FF0000")]
    [InlineData(0, 86, 145, 255, "005691")]
    [InlineData(191, 192, 194, 255, "BFC0C2")]
    public void HexColourIgnoresAlpha(byte r, byte g, byte b, byte a, string expected) =>
        Assert.Equal(expected, ViewHelpers.ConvertRgbToHex(new Color32(r, g, b, a)));

    [Theory]
    [InlineData("2024-01-01T00:00:00", "80009265")]
    [InlineData("2024-01-01T00:00:00.999", "80009265")]
    [InlineData("1970-01-01T00:00:01", "01000000")]
    public void UnixTimeIsWholeSecondsLittleEndian(string utc, string expected)
    {
        var clock = new ManualClock(DateTime.Parse(utc, System.Globalization.CultureInfo.InvariantCulture));
        using var context = EngineContext.ForTest(clock: clock);
        Assert.Equal(Convert.FromHexString(expected), ViewHelpers.GetUnixTime());
    }

    [Theory]
    [InlineData(true, false, 0, 0, 0)]
    [InlineData(true, true, 0, 0, 0)]
    [InlineData(false, true, 191, 192, 194)]
    public void ButtonColourFollowsOnlyTheEnabledFlag(bool enabled, bool violated, byte r, byte g, byte b)
    {
        using var context = EngineContext.ForTest();
        var button = new SceneObject("Button", context.Scene).AddComponent<Button>();
        var header = new SceneObject("header", button.SceneObject).AddComponent<Text>();
        var pressed = button.Colors.PressedColor;
        ViewHelpers.UpdateButtonColor(button, enabled, violated);
        var expected = new Color32(r, g, b, 255);
        Assert.Equal((expected, expected, expected, pressed), (button.Colors.NormalColor, button.Colors.HighlightedColor, button.Colors.DisabledColor, button.Colors.PressedColor));
        Assert.Equal(expected, header.Color);
    }
}
