using System.Numerics;
using Scenic;

namespace TeskSensorApp.View.Art;

/// <summary>Anti-aliased drawing on a <see cref="PixelBuffer"/>. Every shape is a signed distance
/// (<see cref="Sdf"/>) turned into pixel coverage, so edges stay smooth at any size. Coordinates are
/// in the canvas's own units: <see cref="Place"/> gives a view where 0..100 spans a square, so a
/// glyph is written once and drawn at any size and place. The <see cref="Eraser"/> view clears
/// alpha instead of painting, to cut holes into a glyph.</summary>
internal sealed class ArtCanvas
{
    private readonly Vector2 _origin;
    private readonly bool _erase;

    public ArtCanvas(PixelBuffer pixels) : this(pixels, Vector2.Zero, 1f, false)
    {
    }

    private ArtCanvas(PixelBuffer pixels, Vector2 origin, float scale, bool erase)
    {
        Pixels = pixels;
        _origin = origin;
        Scale = scale;
        _erase = erase;
    }

    public PixelBuffer Pixels { get; }

    /// <summary>Pixels per unit of this view.</summary>
    public float Scale { get; }

    /// <summary>A view on the same pixels where (0, 0)..(100, 100) covers the square of
    /// <paramref name="size"/> units at (<paramref name="x"/>, <paramref name="y"/>) of this view.</summary>
    public ArtCanvas Place(float x, float y, float size) => new(Pixels, Map(new Vector2(x, y)), Scale * size / 100f, _erase);

    /// <summary>The same view, clearing what it draws over.</summary>
    public ArtCanvas Eraser => new(Pixels, _origin, Scale, true);

    public void Circle(float cx, float cy, float radius, Color32 color) =>
        Fill(cx - radius, cy - radius, cx + radius, cy + radius, p => Sdf.Circle(p, cx, cy, radius), color);

    public void Ring(float cx, float cy, float radius, float width, Color32 color) =>
        Fill(cx - radius - width, cy - radius - width, cx + radius + width, cy + radius + width,
            p => MathF.Abs(Sdf.Circle(p, cx, cy, radius)) - width / 2, color);

    public void Rect(float x, float y, float width, float height, Color32 color) => RoundRect(x, y, width, height, 0, color);

    public void RoundRect(float x, float y, float width, float height, float radius, Color32 color) =>
        Fill(x, y, x + width, y + height, p => Sdf.RoundRect(p, x, y, width, height, radius), color);

    public void RoundRectOutline(float x, float y, float width, float height, float radius, float lineWidth, Color32 color) =>
        Fill(x - lineWidth, y - lineWidth, x + width + lineWidth, y + height + lineWidth,
            p => MathF.Abs(Sdf.RoundRect(p, x, y, width, height, radius)) - lineWidth / 2, color);

    /// <summary>A straight stroke with round ends.</summary>
    public void Line(float x0, float y0, float x1, float y1, float width, Color32 color)
    {
        var r = width / 2;
        Fill(MathF.Min(x0, x1) - r, MathF.Min(y0, y1) - r, MathF.Max(x0, x1) + r, MathF.Max(y0, y1) + r,
            p => Sdf.Segment(p, new Vector2(x0, y0), new Vector2(x1, y1)) - r, color);
    }

    /// <summary>A connected line through the points, with round joints.</summary>
    public void Polyline(ReadOnlySpan<Vector2> points, float width, Color32 color)
    {
        for (var i = 1; i < points.Length; i++)
            Line(points[i - 1].X, points[i - 1].Y, points[i].X, points[i].Y, width, color);
    }

    /// <summary>A circular arc with round ends; degrees, 0 to the right, clockwise (y down).</summary>
    public void Arc(float cx, float cy, float radius, float width, float fromDegrees, float toDegrees, Color32 color) =>
        Fill(cx - radius - width, cy - radius - width, cx + radius + width, cy + radius + width,
            p => Sdf.Arc(p, cx, cy, radius, width, fromDegrees, toDegrees), color);

    /// <summary>A filled polygon of any shape (even-odd rule).</summary>
    public void Polygon(Color32 color, params Vector2[] corners)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in corners)
        {
            min = Vector2.Min(min, corner);
            max = Vector2.Max(max, corner);
        }
        Fill(min.X, min.Y, max.X, max.Y, p => Sdf.Polygon(p, corners), color);
    }

    /// <summary>Fills the shape whose signed distance (in units) <paramref name="distance"/> gives,
    /// within the unit box (x0, y0)..(x1, y1).</summary>
    public void Fill(float x0, float y0, float x1, float y1, Func<Vector2, float> distance, Color32 color)
    {
        var topLeft = Map(new Vector2(x0, y0));
        var bottomRight = Map(new Vector2(x1, y1));
        var left = Math.Max(0, (int)MathF.Floor(topLeft.X) - 1);
        var top = Math.Max(0, (int)MathF.Floor(topLeft.Y) - 1);
        var right = Math.Min(Pixels.Width - 1, (int)MathF.Ceiling(bottomRight.X) + 1);
        var bottom = Math.Min(Pixels.Height - 1, (int)MathF.Ceiling(bottomRight.Y) + 1);
        for (var y = top; y <= bottom; y++)
        {
            for (var x = left; x <= right; x++)
            {
                var unit = (new Vector2(x + 0.5f, y + 0.5f) - _origin) / Scale;
                var coverage = Math.Clamp(0.5f - distance(unit) * Scale, 0f, 1f);
                if (coverage > 0)
                    Paint(x, y, color, coverage);
            }
        }
        Pixels.MarkChanged();
    }


    /// <summary>Source-over blending of straight-alpha colours, or in the eraser, alpha removal.</summary>
    private void Paint(int x, int y, Color32 color, float coverage)
    {
        var rgba = Pixels.Rgba;
        var i = (y * Pixels.Width + x) * 4;
        if (_erase)
        {
            rgba[i + 3] = (byte)MathF.Round(rgba[i + 3] * (1 - coverage));
            return;
        }
        var sa = color.A / 255f * coverage;
        var da = rgba[i + 3] / 255f;
        var oa = sa + da * (1 - sa);
        if (oa <= 0)
            return;
        rgba[i] = Mix(color.R, rgba[i], sa, da, oa);
        rgba[i + 1] = Mix(color.G, rgba[i + 1], sa, da, oa);
        rgba[i + 2] = Mix(color.B, rgba[i + 2], sa, da, oa);
        rgba[i + 3] = (byte)MathF.Round(oa * 255);
    }

    private static byte Mix(byte source, byte destination, float sa, float da, float oa) =>
        (byte)MathF.Round((source * sa + destination * da * (1 - sa)) / oa);

    private Vector2 Map(Vector2 unit) => _origin + unit * Scale;
}
