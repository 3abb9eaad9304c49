namespace Scenic.UI;

/// <summary>Shows the objects of another scene in this object's rectangle: the part
/// <see cref="Region"/> of that scene's reference canvas, scaled uniformly to fit and centred,
/// clipped to the fitted area. The shown objects are only drawn here: they take no touches and
/// run no hooks, so a scene kept as a picture stays as it was.</summary>
public sealed class SceneView : Behaviour
{
    /// <summary>The scene to show (null: nothing).</summary>
    public Scene? Source { get; set; }

    /// <summary>The part of the source's reference canvas to show (reference units, origin lower-left).</summary>
    public Rect Region { get; set; } = new(0, 0, RectTransform.ReferenceWidth, RectTransform.ReferenceHeight);

    /// <summary>Where <paramref name="area"/> (this object's rectangle on the canvas) shows the
    /// region: the fitted area and the scale from the source's units to the canvas's.</summary>
    public (Rect Shown, float Scale) Fit(Rect area)
    {
        var region = Region;
        if (region.Width <= 0 || region.Height <= 0)
            return (new Rect(area.Center.X, area.Center.Y, 0, 0), 0);
        var scale = MathF.Min(area.Width / region.Width, area.Height / region.Height);
        var size = region.Size * scale;
        return (new Rect(area.Center.X - size.X / 2, area.Center.Y - size.Y / 2, size.X, size.Y), scale);
    }

    /// <summary>A point of the source's reference canvas on this object's canvas, as drawn now.</summary>
    public System.Numerics.Vector2 ToCanvas(System.Numerics.Vector2 sourcePoint)
    {
        var (shown, scale) = Fit(RectTransform.WorldRect);
        return shown.Min + (sourcePoint - Region.Min) * scale;
    }
}
