using System.Numerics;

namespace Scenic.UI;

/// <summary>An object to draw and the clip rectangle (reference-canvas units) of the viewports around
/// it, with its rectangle in its own space and the (flat) transform from there to the canvas, worked
/// out once per frame from the parent's.</summary>
public readonly record struct DrawItem(SceneObject Object, Rect? Clip)
{
    public Matrix3x2 World { get; init; }
    public Rect Local { get; init; }

    /// <summary>The four corners on the canvas: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        corners[0] = Vector2.Transform(new Vector2(Local.XMin, Local.YMin), World);
        corners[1] = Vector2.Transform(new Vector2(Local.XMin, Local.YMax), World);
        corners[2] = Vector2.Transform(new Vector2(Local.XMax, Local.YMax), World);
        corners[3] = Vector2.Transform(new Vector2(Local.XMax, Local.YMin), World);
    }

    /// <summary>The axis-aligned bounds on the canvas.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            GetWorldCorners(corners);
            return Rect.FromMinMax(Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3])),
                Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3])));
        }
    }
}

/// <summary>The drawing order of a scene: roots in order, depth-first, children in sibling order;
/// only active objects, nothing below a disabled <see cref="Canvas"/>. Descendants of an object with
/// an enabled <see cref="RectMask"/> (or of a scroll view without a separate viewport) are clipped to it.
/// Each object's place on the canvas is worked out from its parent's on the way down.</summary>
public static class DrawList
{
    public static void Collect(Scene scene, List<DrawItem> into)
    {
        into.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            Walk(roots[i], null, Matrix4x4.Identity, RectTransform.CanvasRect, into);
    }

    /// <summary>Whether <paramref name="node"/> is drawn: active in the hierarchy and under no disabled canvas.</summary>
    public static bool IsShown(SceneObject node)
    {
        if (!node.ActiveInHierarchy)
            return false;
        for (SceneObject? up = node; up is not null; up = up.Parent)
            if (up.GetComponent<Canvas>() is { Enabled: false })
                return false;
        return true;
    }

    /// <summary>Whether the object itself lets it and its children be drawn (and hit): active, and no
    /// disabled canvas on it.</summary>
    internal static bool IsOpen(SceneObject node) => node.ActiveSelf && node.GetComponent<Canvas>() is not { Enabled: false };

    /// <summary>Whether the object clips its descendants to its own rectangle.</summary>
    internal static bool Clips(SceneObject node) =>
        node.GetComponent<RectMask>() is { Enabled: true } || node.GetComponent<ScrollView>() is { Viewport: null };

    private static void Walk(SceneObject node, Rect? clip, in Matrix4x4 parentWorld, Rect parentRect, List<DrawItem> into)
    {
        if (!IsOpen(node))
            return;
        var world = node.RectTransform.WorldMatrixIn(parentRect, parentWorld, out var local);
        var item = new DrawItem(node, clip) { World = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42), Local = local };
        into.Add(item);
        if (node.ChildCount == 0)
            return;
        if (Clips(node))
        {
            var own = item.WorldRect;
            clip = clip is { } outer ? outer.Intersect(own) : own;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i], clip, world, local, into);
    }
}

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
