/*
 * Draws each glyph from a few filled shapes, with y pointing down and angles as in Sdf, so that
 * -90 degrees is straight up. The order of calls matters: solid shapes come first, then the cuts
 * made through the canvas's Eraser, then whatever is to show inside a cut. Some glyphs are put
 * together from public helpers such as SunLevels, SpeakerBody and Radio, which take the part that
 * varies as an argument.
 */
using System.Numerics;
using Scenic;

namespace TeskSensorApp.View.Art;

/// <summary>The sensor and device glyphs, each in a 100 x 100 unit square with a small margin,
/// in one colour so that a view can tint them.</summary>
internal static class SensorGlyphs
{
    public static void Thermometer(ArtCanvas c, Color32 color)
    {
        c.RoundRect(37, 6, 26, 70, 13, color);
        c.Circle(50, 76, 18, color);
        // Both cuts lie 6.5 units inside the outline and follow the tube and the bulb, so they
        // also clear the wall where the two overlap and leave one hollow. The fluid comes after
        // them, its column running down to the bulb's centre.
        c.Eraser.RoundRect(43.5f, 12.5f, 13, 62, 6.5f, color);
        c.Eraser.Circle(50, 76, 11.5f, color);
        c.RoundRect(46.5f, 36, 7, 40, 3.5f, color);
        c.Circle(50, 76, 7.5f, color);
        foreach (var y in (float[])[22, 34, 46])
            c.Line(70, y, 78, y, 4, color);
    }

    public static void Droplet(ArtCanvas c, Color32 color)
    {
        // Drop spans 22 to 78 across and 5 to 92 down, and the box given to Fill has to keep
        // covering that if the outline changes. Its triangle's lower corners lie 28.2 units from
        // the centre of the circle of radius 28, so the sides run into the circle almost without a
        // step.
        c.Fill(20, 4, 80, 96, Drop, color);
        c.Eraser.Arc(50, 64, 17, 5, 100, 165, color);
    }

    /// <summary>The droplet's outline: a circle with a pointed top.</summary>
    public static float Drop(Vector2 p) =>
        MathF.Min(Sdf.Circle(p, 50, 64, 28), Sdf.Polygon(p, [new(50, 5), new(74.5f, 50), new(25.5f, 50)]));

    public static void Dial(ArtCanvas c, Color32 color)
    {
        // Clockwise from 140 to 40 is a sweep of 260 degrees over the top, which leaves a gap of
        // 100 degrees at the bottom.
        c.Arc(50, 54, 38, 8, 140, 40, color);
        for (var i = 0; i <= 6; i++)
        {
            // Seven ticks divide the arc's 260 degrees into six steps: the first is at 140, the
            // fourth at 270, which is straight up, and the last at 400, the same as 40.
            var d = Sdf.Direction(140 + i * 260f / 6);
            c.Line(50 + d.X * 24, 54 + d.Y * 24, 50 + d.X * 28, 54 + d.Y * 28, 4, color);
        }
        var needle = Sdf.Direction(-50);
        c.Line(50, 54, 50 + needle.X * 26, 54 + needle.Y * 26, 6, color);
        c.Circle(50, 54, 8, color);
        c.RoundRect(34, 84, 32, 8, 4, color);
    }

    public static void Sun(ArtCanvas c, Color32 color) => SunLevels(c, color, color, 8);

    /// <summary>A sun whose first <paramref name="lit"/> of eight rays (clockwise from the top) are lit.</summary>
    public static void SunLevels(ArtCanvas c, Color32 lit, Color32 unlit, int litRays, int rays = 8)
    {
        c.Circle(50, 50, 19, lit);
        for (var i = 0; i < rays; i++)
        {
            // With litRays 3 of 8, the rays at -90, -45 and 0 degrees are lit. A count of 0 leaves
            // only the disc lit, and one above rays lights them all.
            var d = Sdf.Direction(-90 + i * 360f / rays);
            c.Line(50 + d.X * 30, 50 + d.Y * 30, 50 + d.X * 42, 50 + d.Y * 42, 7, i < litRays ? lit : unlit);
        }
    }

    public static void Speaker(ArtCanvas c, Color32 color)
    {
        SpeakerBody(c, color, 8);
        c.Arc(44, 50, 18, 7, -45, 45, color);
        c.Arc(44, 50, 32, 7, -45, 45, color);
    }

    /// <summary>A loudspeaker cone from <paramref name="left"/> to 44 units.</summary>
    public static void SpeakerBody(ArtCanvas c, Color32 color, float left)
    {
        c.RoundRect(left, 37, 16, 26, 3, color);
        // The cone starts 4 units inside the box, so it covers the box's rounded right corners and
        // no notch shows. Keep left below 32, where the cone's back would meet its mouth at 44.
        c.Polygon(color, new(left + 12, 37), new(44, 18), new(44, 82), new(left + 12, 63));
    }

    public static void Axes(ArtCanvas c, Color32 color)
    {
        var origin = new Vector2(36, 64);
        Arrow(c, origin, new Vector2(36, 8), color);
        Arrow(c, origin, new Vector2(94, 64), color);
        Arrow(c, origin, new Vector2(8, 92), color);
        // Drawn last to cover the joint of the three shafts.
        c.Circle(origin.X, origin.Y, 8, color);
    }

    public static void Compass(ArtCanvas c, Color32 color)
    {
        c.Ring(50, 50, 40, 7, color);
        c.Polygon(color, new(50, 17), new(60, 50), new(40, 50));
        // This line stays open because the filled half above already closes the figure between the
        // two shared corners at y 50.
        c.Polyline([new(40, 50), new(50, 83), new(60, 50)], 4, color);
        c.Eraser.Circle(50, 50, 4, color);
    }

    public static void Gyroscope(ArtCanvas c, Color32 color)
    {
        c.Ring(50, 50, 36, 6, color);
        c.Polyline(Ellipse(50, 50, 42, 14, -25), 5, color);
        c.Line(50, 6, 50, 94, 5, color);
        c.Circle(50, 50, 9, color);
    }

    public static void Bolt(ArtCanvas c, Color32 color) =>
        c.Polygon(color, new(58, 4), new(22, 56), new(46, 56), new(38, 96), new(78, 40), new(54, 40), new(64, 4));

    /// <summary>The MORV: a round sensor puck with its radio.</summary>
    public static void MorvDevice(ArtCanvas c, Color32 color)
    {
        c.Circle(44, 56, 34, color);
        c.Eraser.Ring(44, 56, 24, 4, color);
        c.Circle(44, 56, 8, color);
        Radio(c, 78, 22, color);
    }

    /// <summary>The TESK: a box logger with a display and a status light.</summary>
    public static void TeskDevice(ArtCanvas c, Color32 color)
    {
        c.RoundRect(10, 26, 66, 64, 10, color);
        c.Eraser.RoundRect(20, 36, 46, 24, 4, color);
        // The strokes follow the cut for the display, so they stand in it in the body's colour.
        c.Line(24, 48, 34, 48, 4, color);
        c.Line(38, 44, 38, 52, 4, color);
        c.Line(46, 50, 60, 42, 4, color);
        c.Eraser.Circle(30, 75, 5, color);
        c.Eraser.RoundRect(44, 72, 22, 7, 3.5f, color);
        Radio(c, 78, 22, color);
    }

    /// <summary>Two radio waves around a dot, for a wireless device.</summary>
    public static void Radio(ArtCanvas c, float cx, float cy, Color32 color)
    {
        c.Circle(cx, cy, 5, color);
        // Both waves span 120 degrees centred on straight up.
        c.Arc(cx, cy, 12, 5, -150, -30, color);
        c.Arc(cx, cy, 21, 5, -150, -30, color);
    }

    public static void Arrow(ArtCanvas c, Vector2 from, Vector2 to, Color32 color)
    {
        // The two points must differ, as normalising a zero vector gives NaN, and should be more
        // than 16 units apart, the length of the head. From (36, 64) to (36, 8) the head's base is
        // centred on (36, 24), with corners at (45, 24) and (27, 24).
        var direction = Vector2.Normalize(to - from);
        var side = new Vector2(-direction.Y, direction.X);
        var baseCentre = to - direction * 16;
        c.Line(from.X, from.Y, baseCentre.X, baseCentre.Y, 7, color);
        c.Polygon(color, to, baseCentre + side * 9, baseCentre - side * 9);
    }

    /// <summary>Points around an ellipse turned by <paramref name="degrees"/>, closed.</summary>
    public static Vector2[] Ellipse(float cx, float cy, float rx, float ry, float degrees)
    {
        // There are 48 steps of 7.5 degrees, plus a last point that repeats the first so that a
        // polyline through them closes.
        var points = new Vector2[49];
        var turn = Sdf.Direction(degrees);
        for (var i = 0; i < points.Length; i++)
        {
            var t = i * MathF.Tau / (points.Length - 1);
            var x = MathF.Cos(t) * rx;
            var y = MathF.Sin(t) * ry;
            points[i] = new Vector2(cx + x * turn.X - y * turn.Y, cy + x * turn.Y + y * turn.X);
        }
        return points;
    }
}
