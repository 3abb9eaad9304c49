using System.Numerics;

namespace Scenic.UI;

public sealed record DropdownOption(string Text, Sprite? Image = null);
