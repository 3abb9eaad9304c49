/*
 * Computes how far a point lies from a shape's edge, without any state, in whatever units the
 * point and the shape share. Segment differs from the rest: it is a bare line without thickness,
 * so its result is never negative. Polygon takes its edge distances from Segment and finds the
 * sign by a test of its own.
 */
using System.Numerics;

namespace TeskSensorApp.View.Art;

/// <summary>Signed distances of the basic shapes (negative inside), to combine with min (union)
/// and max (intersection) before an <see cref="ArtCanvas"/> fills them.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, float cx, float cy, float radius) => Vector2.Distance(p, new Vector2(cx, cy)) - radius;

    public static float RoundRect(Vector2 p, float x, float y, float width, float height, float radius)
    {
        // A radius above half the shorter side is cut to it, which gives a pill: 32 x 8 with
        // radius 10 uses 4.
        radius = MathF.Min(radius, MathF.Min(width, height) / 2);
        var half = new Vector2(width, height) / 2;
        // Abs folds the four corners into one, and q is measured from the centre of that corner's
        // circle. At the centre of a 20 x 10 box with radius 2, q is (-8, -3) and the result -3 -
        // 2 = -5, the distance to the nearest side.
        var q = Vector2.Abs(p - new Vector2(x, y) - half) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }

    public static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        // A segment of no length counts as a point, which avoids 0 / 0. The clamp makes points
        // beyond an end measure to that end.
        var t = lengthSquared == 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / lengthSquared, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>Any polygon, inside by the even-odd rule.</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> corners)
    {
        var nearest = float.MaxValue;
        var inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            Vector2 a = corners[i], b = corners[j];
            nearest = MathF.Min(nearest, Segment(p, a, b));
            // The first test takes only edges whose ends lie on different sides of p's height, so
            // a horizontal edge never reaches the division by zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside ? -nearest : nearest;
    }

    /// <summary>An arc of the given stroke width with round ends; degrees, 0 to the right, clockwise (y down).</summary>
    public static float Arc(Vector2 p, float cx, float cy, float radius, float width, float fromDegrees, float toDegrees)
    {
        var centre = new Vector2(cx, cy);
        var d = p - centre;
        // Wrapping lets a sweep pass through 0: from 140 to 40 is -100, which becomes 260. A
        // difference of 360 becomes 0, so a full circle cannot be asked for this way.
        var span = Normalise(toDegrees - fromDegrees);
        var angle = Normalise(MathF.Atan2(d.Y, d.X) * 180f / MathF.PI - fromDegrees);
        if (angle <= span)
            return MathF.Abs(d.Length() - radius) - width / 2;
        var from = centre + Direction(fromDegrees) * radius;
        var to = centre + Direction(toDegrees) * radius;
        return MathF.Min(Vector2.Distance(p, from), Vector2.Distance(p, to)) - width / 2;
    }

    public static Vector2 Direction(float degrees) =>
        new(MathF.Cos(degrees * MathF.PI / 180f), MathF.Sin(degrees * MathF.PI / 180f));

    /// <summary>
    /// The % operator keeps the sign, so 360 is added before the second one brings the result into
    /// range.
    /// </summary>
    private static float Normalise(float degrees) => ((degrees % 360f) + 360f) % 360f;
}
