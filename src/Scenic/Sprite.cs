using System.Numerics;

namespace Scenic;

/// <summary>A picture: a name and RGBA pixels (rows from the top), with an optional border
/// (left, bottom, right, top in pixels) that stays unscaled when the sprite is drawn sliced.</summary>
public sealed class Sprite
{
    public Sprite(string name, PixelBuffer pixels, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(pixels);
        Name = name;
        Pixels = pixels;
        Border = border;
    }

    public string Name { get; }
    public PixelBuffer Pixels { get; }
    public int Width => Pixels.Width;
    public int Height => Pixels.Height;
    public Vector4 Border { get; }

    /// <summary>A sprite of one colour, e.g. a 2 x 2 background for an immediate-mode style.</summary>
    public static Sprite Solid(string name, int width, int height, Color32 color)
    {
        var pixels = new PixelBuffer(width, height);
        pixels.Fill(color);
        return new Sprite(name, pixels);
    }

    public override string ToString() => Name;
}

/// <summary>Sprites cut from one sheet, in sheet order.</summary>
public sealed class SpriteSheet(string name, IReadOnlyList<Sprite> sprites)
{
    public string Name { get; } = name;
    public IReadOnlyList<Sprite> Sprites { get; } = sprites;

    public Sprite? Find(string spriteName)
    {
        foreach (var sprite in Sprites)
            if (sprite.Name == spriteName)
                return sprite;
        return null;
    }
}

/// <summary>A font by name; the host maps it to a real typeface.</summary>
public sealed record Font(string Name);

/// <summary>A CPU picture of RGBA bytes, rows from the top (row 0 is the top row), with the few
/// drawing operations the app's icons need. Drawing outside the picture is clipped.</summary>
public sealed class PixelBuffer
{
    public PixelBuffer(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A picture needs a positive size.");
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Four bytes per pixel, R, G, B, A, row by row from the top. After writing it
    /// directly, call <see cref="MarkChanged"/>.</summary>
    public byte[] Rgba { get; }

    /// <summary>Grows with every change, so the host knows when to upload the picture again.</summary>
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public Color32 GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            return;
        var i = (y * Width + x) * 4;
        Version++;
        Rgba[i] = color.R;
        Rgba[i + 1] = color.G;
        Rgba[i + 2] = color.B;
        Rgba[i + 3] = color.A;
    }

    public void Fill(Color32 color) => FillRect(0, 0, Width, Height, color);

    public void FillRect(int x, int y, int width, int height, Color32 color)
    {
        for (var row = Math.Max(0, y); row < Math.Min(Height, y + height); row++)
            for (var column = Math.Max(0, x); column < Math.Min(Width, x + width); column++)
                SetPixel(column, row, color);
    }

    /// <summary>Fills the pixels whose centres lie within <paramref name="radius"/> of (cx, cy).</summary>
    public void FillCircle(float cx, float cy, float radius, Color32 color)
    {
        for (var row = (int)MathF.Floor(cy - radius); row <= (int)MathF.Ceiling(cy + radius); row++)
        {
            for (var column = (int)MathF.Floor(cx - radius); column <= (int)MathF.Ceiling(cx + radius); column++)
            {
                float dx = column + 0.5f - cx, dy = row + 0.5f - cy;
                if (dx * dx + dy * dy <= radius * radius)
                    SetPixel(column, row, color);
            }
        }
    }

    /// <summary>A line of the given thickness between two points (pixel coordinates, y down).</summary>
    public void DrawLine(float x0, float y0, float x1, float y1, float thickness, Color32 color)
    {
        var length = MathF.Sqrt((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0));
        var steps = Math.Max(1, (int)MathF.Ceiling(length * 2));
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            FillCircle(x0 + (x1 - x0) * t, y0 + (y1 - y0) * t, thickness / 2f, color);
        }
    }
}
