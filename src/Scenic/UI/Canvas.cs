using System.Globalization;

namespace Scenic.UI;

/// <summary>Shows or hides its whole subtree with <see cref="Behaviour.Enabled"/>; a hidden subtree
/// is neither drawn nor touched, but its behaviours keep running.</summary>
public sealed class Canvas : Behaviour
{
}
