using Scenic;

namespace TeskSensorApp.Utils;

/// <summary>Where a toast sits while this object's screen is the topmost one shown: a band free of
/// the screen's controls and texts, in layout units from the object's top-left corner, y down. The
/// band may reach out of the object: a small dialog's toast sits just below its card.</summary>
public sealed class ToastPlace : Component
{
    public Rect Band { get; set; }

    /// <summary>The band on the canvas, from its top-left corner, y down.</summary>
    public Rect CanvasBand
    {
        get
        {
            var world = RectTransform.WorldRect;
            return new Rect(world.X + Band.X, RectTransform.ReferenceHeight - world.YMax + Band.Y, Band.Width, Band.Height);
        }
    }
}
