namespace Scenic.UI;

/// <summary>The colours of a dropdown's open list: the entries, the one under the pointer, the one
/// chosen, and the text (also the arrow's).</summary>
public readonly record struct DropdownListColors(Color32 Background, Color32 Hover, Color32 Chosen, Color32 Text)
{
    public static DropdownListColors Default { get; } = new(new(248, 248, 248), new(210, 226, 246), new(232, 232, 232), new(30, 30, 30));
}
