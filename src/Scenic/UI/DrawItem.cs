using System.Numerics;

namespace Scenic.UI;

/// <summary>An object to draw and the clip rectangle (reference-canvas units) of the viewports around
/// it, with its rectangle in its own space and the (flat) transform from there to the canvas, worked
/// out once per frame from the parent's. An object of a scene that a <see cref="SceneView"/> shows
/// names that view and the scale its units are drawn at (1 for the own scene's objects).</summary>
public readonly record struct DrawItem(SceneObject Object, Rect? Clip)
{
    public Matrix3x2 World { get; init; }
    public Rect Local { get; init; }
    public SceneView? View { get; init; }
    public float Scale { get; init; } = 1;

    /// <summary>The four corners on the canvas: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        corners[0] = Vector2.Transform(new Vector2(Local.XMin, Local.YMin), World);
        corners[1] = Vector2.Transform(new Vector2(Local.XMin, Local.YMax), World);
        corners[2] = Vector2.Transform(new Vector2(Local.XMax, Local.YMax), World);
        corners[3] = Vector2.Transform(new Vector2(Local.XMax, Local.YMin), World);
    }

    /// <summary>The axis-aligned bounds on the canvas.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            GetWorldCorners(corners);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3])),
                Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3])));
        }
    }
}
