using System.Numerics;

namespace Scenic.UI;

/// <summary>Tints of a control's target graphic by state (multiplied with the graphic's colour).</summary>
public readonly record struct ColorBlock(Color32 NormalColor, Color32 HighlightedColor, Color32 PressedColor, Color32 SelectedColor, Color32 DisabledColor)
{
    public static ColorBlock Default => new(
        Color32.White,
        new Color32(245, 245, 245),
        new Color32(200, 200, 200),
        new Color32(245, 245, 245),
        new Color32(200, 200, 200, 128));

    public Color32 For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}
