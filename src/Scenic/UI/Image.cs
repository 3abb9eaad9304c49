using System.Globalization;

namespace Scenic.UI;

/// <summary>A sprite (or a plain rectangle without one) stretched over the object's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }

    /// <summary>For <see cref="ImageType.Filled"/>: the shown share, 0..1, from the left or the bottom.</summary>
    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Layout units per sprite pixel for the borders of a sliced sprite.</summary>
    public float DrawScale { get; set; } = 1f;
}
