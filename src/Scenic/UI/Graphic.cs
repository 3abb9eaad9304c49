using System.Globalization;

namespace Scenic.UI;

/// <summary>Something drawn in the object's rectangle, tinted by <see cref="Color"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Whether touches on this graphic hit its object (and so block what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;
}
