using Scenic.UI;
using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>A screen or dialog managed by an <see cref="ILayoutController"/>.</summary>
public interface IPelmLayoutChild
{
    BluetoothLeDevice? BluetoothDevice { get; set; }

    Canvas? GetCanvasComponent();

    ILayoutController? LayoutController { get; set; }

    /// <summary>Whether the screen is shown.</summary>
    bool IsEnabled { get; set; }

    /// <summary>Stays on top until a screen that also forces itself on top replaces it.</summary>
    bool ForceOnTop { get; set; }

    /// <summary>Stays visible (and on top) until it is closed.</summary>
    bool VisibleUntilExplicitlyClosed { get; set; }

    /// <summary>Hides the screen, clears both flags and gives up the top when it holds it.</summary>
    void Close();
}
