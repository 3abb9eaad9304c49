using Scenic;
using Scenic.UI;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The keyboard on a desktop, where Escape is no back key: Escape closes the open list,
/// else the topmost dialog that has a close control, else nothing; Enter presses the dialog's main
/// button; Tab and Shift+Tab move the focus ring through its controls; Space toggles or presses
/// the focused control; Ctrl+Q asks to quit, as the window's close button does.</summary>
public sealed class DesktopKeys
{
    private readonly Func<SceneObject?> _topmostDialog;

    /// <param name="topmostDialog">The card of the dialog on top, none while no dialog is shown.</param>
    public DesktopKeys(Func<SceneObject?> topmostDialog) => _topmostDialog = topmostDialog;

    public void Update(EngineContext context)
    {
        var input = context.Input;
        var events = context.EventSystem;
        if (input.GetKeyDown(Key.Q) && input.ControlHeld)
        {
            context.Platform.RequestQuit();
            return;
        }
        if (input.GetKeyUp(Key.Escape))
        {
            Escape(events);
            return;
        }
        if (_topmostDialog() is not { } dialog)
            return;
        if (input.GetKeyDown(Key.Tab))
            MoveFocus(events, dialog, backwards: input.ShiftHeld);
        else if (input.GetKeyDown(Key.Enter))
            Last(dialog, b => b.IsDefault)?.Press();
        else if (input.GetKeyDown(Key.Space) && events.FocusedField is null && events.Focused is { } focused && Usable(focused) && IsIn(focused, dialog))
            Activate(focused);
    }

    /// <summary>What Escape closes: the open list first, then the dialog on top through its own close control.</summary>
    private void Escape(EventSystem events)
    {
        if (events.ExpandedDropdown is { } open)
        {
            open.Hide();
            return;
        }
        if (_topmostDialog() is { } dialog)
            Last(dialog, b => b.SceneObject.Name == SceneNames.Dialog.CloseButton)?.Press();
    }

    /// <summary>The focus ring walks the dialog's usable controls in their drawing order, round the end.</summary>
    private static void MoveFocus(EventSystem events, SceneObject dialog, bool backwards)
    {
        var controls = dialog.GetComponentsInChildren<Selectable>().FindAll(Usable);
        if (controls.Count == 0)
            return;
        var at = events.Focused is { } current ? controls.IndexOf(current) : -1;
        var next = at < 0
            ? (backwards ? controls.Count - 1 : 0)
            : (at + (backwards ? controls.Count - 1 : 1)) % controls.Count;
        events.Focus(controls[next]);
    }

    private static void Activate(Selectable focused)
    {
        switch (focused)
        {
            case Toggle toggle:
                toggle.IsOn = !toggle.IsOn;
                break;
            case Button button:
                button.Press();
                break;
        }
    }

    /// <summary>The last usable button of the dialog that matches: in drawing order, the one on top
    /// (a warning laid over its dialog comes after it).</summary>
    private static Button? Last(SceneObject dialog, Predicate<Button> match)
    {
        var buttons = dialog.GetComponentsInChildren<Button>();
        for (var i = buttons.Count - 1; i >= 0; i--)
            if (match(buttons[i]) && Usable(buttons[i]))
                return buttons[i];
        return null;
    }

    private static bool IsIn(Selectable control, SceneObject dialog)
    {
        for (var up = control.SceneObject; up is not null; up = up.Parent)
            if (ReferenceEquals(up, dialog))
                return true;
        return false;
    }

    /// <summary>Drawn and able to act: active, under no hidden canvas, no ancestor scaled to nothing.</summary>
    private static bool Usable(Selectable control)
    {
        if (!control.IsInteractable() || !DrawList.IsShown(control.SceneObject))
            return false;
        for (var up = control.SceneObject; up is not null; up = up.Parent)
            if (up.RectTransform.LocalScale.X == 0 || up.RectTransform.LocalScale.Y == 0)
                return false;
        return true;
    }
}
