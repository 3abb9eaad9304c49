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
}
