using System.Numerics;

namespace Scenic.UI;

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool AllowSwitchOff { get; set; }
}
