namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The owner of the dialog stack: one dialog is on top at a time.</summary>
public interface ILayoutController
{
    /// <summary>The dialog on top, or none; setting it asks for a dialog to come on top.</summary>
    IPelmLayoutChild? TopmostDialog { get; set; }

    /// <summary>Brings the first registered dialog of class <typeparamref name="T"/> on top; nothing when none is registered.</summary>
    void Show<T>() where T : class, IPelmLayoutChild;
}
