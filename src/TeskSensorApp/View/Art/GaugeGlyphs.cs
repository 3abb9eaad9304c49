using Scenic;

namespace TeskSensorApp.View.Art;

/// <summary>The pictures the gauges and the main window switch between: level series, compass
/// needles, the logging and streaming indicators, the battery.</summary>
internal static class GaugeGlyphs
{
    /// <summary>Light level <paramref name="level"/> of <paramref name="top"/>: that many of its rays lit.</summary>
    public static void Light(ArtCanvas c, int level, int top, Color32 color) =>
        SensorGlyphs.SunLevels(c, color, Faint(color), level, top);

    /// <summary>A droplet filled from the bottom to <paramref name="level"/> of <paramref name="top"/>.</summary>
    public static void Hydro(ArtCanvas c, int level, int top, Color32 color)
    {
        c.Fill(20, 4, 80, 96, p => MathF.Abs(SensorGlyphs.Drop(p)) - 2.5f, color);
        var surface = 86 - 66f * level / top;
        c.Fill(20, 4, 80, 96, p => MathF.Max(SensorGlyphs.Drop(p) + 6, surface - p.Y), color);
    }

    /// <summary>A loudspeaker with a meter of <paramref name="top"/> bars, <paramref name="level"/> of them lit.</summary>
    public static void Speaker(ArtCanvas c, int level, int top, Color32 color)
    {
        SensorGlyphs.SpeakerBody(c, color, 2);
        const float left = 50, width = 48;
        var pitch = width / top;
        for (var i = 0; i < top; i++)
        {
            var height = 14 + 56f * (i + 1) / top;
            c.RoundRect(left + i * pitch, 85 - height, pitch * 0.62f, height, 1.5f, i < level ? color : Faint(color));
        }
    }

    /// <summary>An unlit part of a level glyph.</summary>
    private static Color32 Faint(Color32 color) => color.WithAlpha((byte)(color.A * 70 / 255));

    /// <summary>A compass needle pointing up (its rest direction): solid when selected, an outline when not.</summary>
    public static void Needle(ArtCanvas c, bool selected)
    {
        if (selected)
        {
            c.Polygon(ArtPalette.Glyph, new(50, 3), new(59, 50), new(41, 50));
            c.Polygon(ArtPalette.Glyph.WithAlpha(120), new(41, 50), new(50, 97), new(59, 50));
        }
        else
        {
            c.Polyline([new(50, 5), new(58, 50), new(50, 95), new(42, 50), new(50, 5)], 3.5f, ArtPalette.Glyph);
        }
        c.Circle(50, 50, 6, ArtPalette.Glyph);
        c.Eraser.Circle(50, 50, 2.5f, ArtPalette.Glyph);
    }

    /// <summary>The logging indicator: a storage drum, on brand blue when logging, grey when not.</summary>
    public static void Logging(ArtCanvas c, bool active)
    {
        var tone = Badge(c, active);
        var background = active ? ArtPalette.DarkBlue : Color32.White;
        c.Rect(30, 30, 40, 40, tone);
        c.Polygon(tone, SensorGlyphs.Ellipse(50, 30, 20, 8, 0));
        c.Polygon(tone, SensorGlyphs.Ellipse(50, 70, 20, 8, 0));
        // Lower halves of the rims, so the drum reads as three stacked discs.
        foreach (var y in (float[])[30, 43.5f, 57])
            c.Polyline(SensorGlyphs.Ellipse(50, y, 20, 8, 0).AsSpan(0, 25), 3, background);
    }

    /// <summary>The streaming indicator: radio waves either side of a dot.</summary>
    public static void Streaming(ArtCanvas c, bool active)
    {
        var tone = Badge(c, active);
        c.Circle(50, 50, 8, tone);
        foreach (var radius in (float[])[18, 30])
        {
            c.Arc(50, 50, radius, 6, -40, 40, tone);
            c.Arc(50, 50, radius, 6, 140, 220, tone);
        }
    }

    /// <summary>A round badge: white glyph on brand blue when active, grey on a light ring when not.
    /// Returns the glyph colour.</summary>
    private static Color32 Badge(ArtCanvas c, bool active)
    {
        if (active)
        {
            c.Circle(50, 50, 47, ArtPalette.DarkBlue);
            return Color32.White;
        }
        c.Circle(50, 50, 47, Color32.White);
        c.Ring(50, 50, 45, 4, ArtPalette.Disabled);
        return ArtPalette.DarkGray.WithAlpha(150);
    }

    /// <summary>A battery lying on its side, charged to <paramref name="level"/> of <paramref name="top"/>,
    /// on a canvas twice as wide as high (0..100 across, 0..50 down); the lowest fifth shows red.</summary>
    public static void Battery(ArtCanvas c, int level, int top)
    {
        c.RoundRectOutline(5, 7, 82, 36, 7, 4, ArtPalette.DarkGray);
        c.RoundRect(88, 18, 7, 14, 2.5f, ArtPalette.DarkGray);
        if (level == 0)
            return;
        var color = level * 5 <= top ? ArtPalette.Alarm : ArtPalette.DarkBlue;
        c.RoundRect(11, 13, 70f * level / top, 24, 3.5f, color);
    }
}
