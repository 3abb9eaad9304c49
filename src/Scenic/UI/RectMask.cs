using System.Globalization;

namespace Scenic.UI;

/// <summary>Clips the drawing and the touches of its descendants to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Behaviour
{
}
