using System.Numerics;

namespace Scenic.UI;

/// <summary>The base of the controls the pointer interacts with.</summary>
public abstract class Selectable : Behaviour
{
    public bool Interactable { get; set; } = true;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The graphic the state tint applies to (usually the control's own image).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Usable now: interactable, enabled and active.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled;

    public SelectionState State
    {
        get
        {
            if (!Interactable)
                return SelectionState.Disabled;
            var events = SceneObject.Scene.Context.EventSystem;
            if (events.IsPressed(this))
                return SelectionState.Pressed;
            if (ReferenceEquals(events.Hovered, this))
                return SelectionState.Highlighted;
            return ReferenceEquals(events.Selected, this) ? SelectionState.Selected : SelectionState.Normal;
        }
    }

    public bool IsSelected => ReferenceEquals(SceneObject.Scene.Context.EventSystem.Selected, this);

    /// <summary>The tint for the current state.</summary>
    public Color32 CurrentTint => Colors.For(State);

    /// <summary>The colour to draw the target graphic with: its colour times the state tint.</summary>
    public Color32 CurrentColor => (TargetGraphic?.Color ?? Color32.White) * CurrentTint;

    /// <summary>Makes this the selected control.</summary>
    public void Select() => SceneObject.Scene.Context.EventSystem.SetSelected(this);

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        TargetGraphic = map.Remap(TargetGraphic);
    }

    /// <summary>A press began on the control at a reference-canvas point.</summary>
    internal virtual void OnPointerDown(Vector2 point)
    {
    }

    /// <summary>The pressing finger moved to a reference-canvas point.</summary>
    internal virtual void OnPointerDrag(Vector2 point)
    {
    }

    /// <summary>Whether a drag moves this control's value rather than scrolling an enclosing view.</summary>
    internal virtual bool KeepsDrag => false;

    /// <summary>A press was released over the control.</summary>
    internal virtual void OnPointerClick()
    {
    }

    /// <summary>The fraction 0..1 of a reference-canvas point along the control's rectangle in a direction.</summary>
    internal float FractionAlong(Vector2 point, bool vertical, bool reversed)
    {
        if (RectTransform.WorldToLocal(point) is not { } local)
            return 0f;
        var rect = RectTransform.LocalRect;
        var t = vertical
            ? (rect.Height > 0 ? (local.Y - rect.YMin) / rect.Height : 0f)
            : (rect.Width > 0 ? (local.X - rect.XMin) / rect.Width : 0f);
        t = Math.Clamp(t, 0f, 1f);
        return reversed ? 1f - t : t;
    }
}
