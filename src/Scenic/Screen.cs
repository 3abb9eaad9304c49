using System.Numerics;

namespace Scenic;

/// <summary>The window in pixels, set by the host (tests set it; 1280 x 720 by default), and the
/// uniform mapping of the 1280 x 720 reference canvas onto it, centred with letterbox bars.</summary>
public sealed class Screen
{
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    public void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "The screen needs a positive size.");
        Width = width;
        Height = height;
    }

    /// <summary>Pixels per layout unit: min(width / 1280, height / 720).</summary>
    public float Scale => MathF.Min(Width / RectTransform.ReferenceWidth, Height / RectTransform.ReferenceHeight);

    /// <summary>Width of the bar left of the canvas, in pixels.</summary>
    public float OffsetX => (Width - RectTransform.ReferenceWidth * Scale) / 2f;

    /// <summary>Height of the bar below (and above) the canvas, in pixels.</summary>
    public float OffsetY => (Height - RectTransform.ReferenceHeight * Scale) / 2f;

    /// <summary>A touch position (pixels, origin lower-left) in reference-canvas units.</summary>
    public Vector2 TouchToCanvas(Vector2 touch) => new((touch.X - OffsetX) / Scale, (touch.Y - OffsetY) / Scale);

    /// <summary>A reference-canvas point as a touch position (pixels, origin lower-left).</summary>
    public Vector2 CanvasToTouch(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);

    /// <summary>A reference-canvas point in drawing pixels (origin top-left, y down).</summary>
    public Vector2 CanvasToPixels(Vector2 canvas) => new(OffsetX + canvas.X * Scale, Height - (OffsetY + canvas.Y * Scale));

    /// <summary>A reference-canvas rectangle in drawing pixels (origin top-left, y down).</summary>
    public Rect CanvasToPixels(Rect canvas)
    {
        var topLeft = CanvasToPixels(new Vector2(canvas.XMin, canvas.YMax));
        return new Rect(topLeft.X, topLeft.Y, canvas.Width * Scale, canvas.Height * Scale);
    }
}
