using System.Numerics;

namespace Scenic.UI;

/// <summary>Pointer and keyboard interaction with the widgets, run by the player right after the
/// input snapshot. A touch hits the topmost object in drawing order whose rectangle holds it (inside
/// its clip) and that has a raycast-target graphic, a control or a scroll view; the event then goes
/// to the nearest enabled control on that object or above it. A press selects and presses a control;
/// a release over the same control clicks it; sliders and scroll bars follow the finger; a drag of more
/// than <see cref="DragThreshold"/> pixels inside a scroll view scrolls it instead of clicking.</summary>
public sealed class EventSystem
{
    public const float DragThreshold = 10f;

    private sealed class Pointer
    {
        public Selectable? Pressed;
        public ScrollView? Scroll;
        public Dropdown? Dropdown;
        public int DropdownItem = -1;
        public bool Dragging;
        public Vector2 PressPixels;
        public Vector2 LastPoint;

        public void Reset()
        {
            Pressed = null;
            Scroll = null;
            Dropdown = null;
            DropdownItem = -1;
            Dragging = false;
        }
    }

    private readonly EngineContext _context;
    private readonly Dictionary<int, Pointer> _pointers = new();
    private Vector2? _hoverPixels;

    internal EventSystem(EngineContext context) => _context = context;

    public Selectable? Selected { get; private set; }

    /// <summary>The control under the hovering pointer.</summary>
    public Selectable? Hovered { get; private set; }

    public InputField? FocusedField { get; internal set; }
    public Dropdown? ExpandedDropdown { get; internal set; }

    public void SetSelected(Selectable? selectable) => Selected = selectable;

    /// <summary>The control the keyboard acts on (Space, the next Tab); the app's own selection
    /// marks, such as a menu's current entry, stay in <see cref="Selected"/>.</summary>
    public Selectable? Focused { get; private set; }

    /// <summary>True while the focus was moved by the keyboard: the host rings it so it can be
    /// seen. A press of the pointer hides the ring again.</summary>
    public bool FocusVisible { get; private set; }

    /// <summary>Moves the keyboard focus to <paramref name="selectable"/> (an input field takes the
    /// typing) and shows the focus ring.</summary>
    public void Focus(Selectable? selectable)
    {
        if (FocusedField is { } focused && !ReferenceEquals(focused, selectable))
            focused.DeactivateInputField();
        Focused = selectable;
        FocusVisible = selectable is not null;
        if (selectable is InputField field)
            field.ActivateInputField();
    }

    public bool IsPressed(Selectable selectable)
    {
        foreach (var pointer in _pointers.Values)
            if (ReferenceEquals(pointer.Pressed, selectable))
                return true;
        return false;
    }

    /// <summary>The topmost hit object at a reference-canvas point, or null: the drawing order
    /// walked backwards, stopping at the first hit, without collecting the draw list.</summary>
    public SceneObject? Raycast(Vector2 point)
    {
        var roots = _context.Scene.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
            if (HitIn(roots[i], point) is { } hit)
                return hit;
        return null;
    }

    /// <summary>Children lie over their parent; a clipping object's descendants are hit only inside it.</summary>
    private static SceneObject? HitIn(SceneObject node, Vector2 point)
    {
        if (!DrawList.IsOpen(node))
            return null;
        if (node.ChildCount > 0)
        {
            if (!DrawList.Clips(node) || node.RectTransform.WorldRect.Contains(point))
            {
                for (var i = node.ChildCount - 1; i >= 0; i--)
                    if (HitIn(node.GetChild(i), point) is { } hit)
                        return hit;
            }
        }
        return IsTarget(node) && node.RectTransform.ContainsWorldPoint(point) ? node : null;
    }

    private static bool IsTarget(SceneObject node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true, RaycastTarget: true } or Selectable { Enabled: true } or ScrollView { Enabled: true })
                return true;
        }
        return false;
    }

    private static T? Nearest<T>(SceneObject? node) where T : Behaviour
    {
        for (; node is not null; node = node.Parent)
        {
            var components = node.Components;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is T { Enabled: true } match)
                    return match;
        }
        return null;
    }

    internal void Process()
    {
        var input = _context.Input;
        if (input.PointerPosition != _hoverPixels)
        {
            _hoverPixels = input.PointerPosition;
            Hovered = _hoverPixels is { } hover ? Nearest<Selectable>(Raycast(ToCanvas(hover))) : null;
        }
        // A list or a field that was hidden meanwhile stops taking input.
        if (ExpandedDropdown is { } open && !(open.IsActiveAndEnabled && DrawList.IsShown(open.SceneObject)))
            open.Hide();
        if (FocusedField is { } field && !(field.IsActiveAndEnabled && DrawList.IsShown(field.SceneObject)))
            field.DeactivateInputField();
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Press(touch);
                    break;
                case TouchPhase.Moved:
                    Drag(touch);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    Release(touch);
                    break;
            }
        }
        if (input.ScrollDelta != 0)
            Wheel(input.ScrollDelta, input.PointerPosition ?? (touches.Count > 0 ? touches[0].Position : null));
        if (FocusedField is not null && input.InputString.Length > 0)
            FocusedField.Type(input.InputString);
    }

    private Vector2 ToCanvas(Vector2 pixels) => _context.Screen.TouchToCanvas(pixels);

    private void Press(Touch touch)
    {
        if (!_pointers.TryGetValue(touch.FingerId, out var pointer))
            _pointers[touch.FingerId] = pointer = new Pointer();
        pointer.Reset();
        FocusVisible = false;
        Focused = null;
        var point = ToCanvas(touch.Position);
        pointer.PressPixels = touch.Position;
        pointer.LastPoint = point;

        if (ExpandedDropdown is { } open)
        {
            var item = open.ItemAt(point);
            if (item >= 0)
            {
                pointer.Dropdown = open;
                pointer.DropdownItem = item;
                return;
            }
            if (!open.RectTransform.ContainsWorldPoint(point))
            {
                open.Hide();
                return;
            }
        }

        var target = Raycast(point);
        var selectable = Nearest<Selectable>(target);
        pointer.Scroll = Nearest<ScrollView>(target);
        if (FocusedField is { } focused && !ReferenceEquals(focused, selectable))
            focused.DeactivateInputField();
        if (selectable is null || !selectable.IsInteractable())
        {
            if (selectable is null)
                Selected = null;
            else if (selectable is Button { IsActiveAndEnabled: true } disabled)
                disabled.OnDisabledClick.Invoke();
            return;
        }
        Selected = selectable;
        pointer.Pressed = selectable;
        selectable.OnPointerDown(point);
    }

    private void Drag(Touch touch)
    {
        if (!_pointers.TryGetValue(touch.FingerId, out var pointer))
            return;
        var point = ToCanvas(touch.Position);
        if (pointer.Pressed is { KeepsDrag: true } dragged)
        {
            dragged.OnPointerDrag(point);
        }
        else if (!pointer.Dragging && pointer.Scroll is not null && Vector2.Distance(touch.Position, pointer.PressPixels) > DragThreshold)
        {
            pointer.Dragging = true;
            pointer.Pressed = null;
        }
        if (pointer.Dragging)
            pointer.Scroll!.DragBy(point - pointer.LastPoint);
        pointer.LastPoint = point;
    }

    private void Release(Touch touch)
    {
        if (!_pointers.TryGetValue(touch.FingerId, out var pointer))
            return;
        var point = ToCanvas(touch.Position);
        var commit = touch.Phase == TouchPhase.Ended;
        var dropdown = pointer.Dropdown;
        var item = pointer.DropdownItem;
        var pressed = pointer.Pressed;
        pointer.Reset();
        if (!commit)
            return;
        if (dropdown is not null)
        {
            if (dropdown.ItemAt(point) == item)
                dropdown.Pick(item);
            return;
        }
        if (pressed is not null && !pressed.KeepsDrag && pressed.IsInteractable() && ReferenceEquals(Nearest<Selectable>(Raycast(point)), pressed))
            pressed.OnPointerClick();
    }

    private void Wheel(float delta, Vector2? pixels)
    {
        if (pixels is not { } at || ExpandedDropdown is not null)
            return;
        Nearest<ScrollView>(Raycast(ToCanvas(at)))?.ScrollByWheel(delta);
    }
}
