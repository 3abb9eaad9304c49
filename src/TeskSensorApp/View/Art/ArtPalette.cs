using Scenic;

namespace TeskSensorApp.View.Art;

/// <summary>The colours of the app's pictures: one light theme in the brand colours. Glyphs that a
/// view tints (sensor icons, level series, needles, device icons) are drawn in <see cref="Glyph"/>
/// white, so the tint alone decides their colour.</summary>
internal static class ArtPalette
{
    public static readonly Color32 Glyph = Color32.White;
    public static readonly Color32 DarkBlue = new(0, 86, 145);
    public static readonly Color32 DarkGray = new(82, 95, 107);
    public static readonly Color32 Disabled = new(191, 192, 194);
    public static readonly Color32 Alarm = new(185, 2, 118);
    public static readonly Color32 LightBlue = new(214, 230, 242);
    public static readonly Color32 Surface = new(246, 248, 250);
    public static readonly Color32 Card = Color32.White;
    public static readonly Color32 Line = new(218, 222, 227);
    public static readonly Color32 Text = new(33, 41, 48);
    public static readonly Color32 Backdrop = new(30, 40, 50, 90);
}
