using System.Numerics;

namespace Scenic.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>Tints of a control's target graphic by state (multiplied with the graphic's colour).</summary>
public readonly record struct ColorBlock(Color32 NormalColor, Color32 HighlightedColor, Color32 PressedColor, Color32 SelectedColor, Color32 DisabledColor)
{
    public static ColorBlock Default => new(
        Color32.White,
        new Color32(245, 245, 245),
        new Color32(200, 200, 200),
        new Color32(245, 245, 245),
        new Color32(200, 200, 200, 128));

    public Color32 For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}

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

/// <summary>A push button: a press released over it fires <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    public SceneEvent OnClick { get; private set; } = new();

    /// <summary>The button Enter presses in its dialog (its main action).</summary>
    public bool IsDefault { get; set; }

    /// <summary>Clicks the button as a user would (nothing happens when it is not interactable).</summary>
    public void Press()
    {
        if (IsInteractable())
            OnClick.Invoke();
    }

    internal override void OnPointerClick() => OnClick.Invoke();

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        OnClick = OnClick.Clone();
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless <see cref="AllowSwitchOff"/>).</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool AllowSwitchOff { get; set; }
}

/// <summary>An on/off switch; a click flips it.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;

    public SceneEvent<bool> OnValueChanged { get; private set; } = new();

    /// <summary>The mark shown while the toggle is on; its Enabled flag follows <see cref="IsOn"/>.</summary>
    public Graphic? Graphic { get; set; }

    /// <summary>The group this toggle belongs to; switching it on switches the group's other toggles off.</summary>
    public ToggleGroup? Group { get; set; }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
            return;
        _isOn = value;
        if (Graphic is not null)
            Graphic.Enabled = value;
        if (value && Group is not null && IsAttached)
            foreach (var other in SceneObject.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Toggle>(includeInactive: true)))
                if (!ReferenceEquals(other, this) && ReferenceEquals(other.Group, Group))
                    other.Set(false, notify);
        if (notify)
            OnValueChanged.Invoke(value);
    }

    internal override void OnPointerClick()
    {
        if (IsOn && Group is not null && !Group.AllowSwitchOff)
            return;
        IsOn = !IsOn;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        OnValueChanged = OnValueChanged.Clone();
        Graphic = map.Remap(Graphic);
        Group = map.Remap(Group);
    }
}

public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by dragging along the rectangle.</summary>
public sealed class Slider : Selectable
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;

    public SceneEvent<float> OnValueChanged { get; private set; } = new();
    public SliderDirection Direction { get; set; }
    public bool WholeNumbers { get; set; }

    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value, kept within the range (and whole with <see cref="WholeNumbers"/>); a change notifies.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float NormalizedValue
    {
        get => _maxValue == _minValue ? 0f : Math.Clamp((_value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + (_maxValue - _minValue) * Math.Clamp(value, 0f, 1f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        var low = MathF.Min(_minValue, _maxValue);
        var high = MathF.Max(_minValue, _maxValue);
        value = Math.Clamp(value, low, high);
        if (WholeNumbers)
            value = MathF.Round(value);
        if (value == _value)
            return;
        _value = value;
        if (notify)
            OnValueChanged.Invoke(value);
    }

    internal override bool KeepsDrag => true;
    internal override void OnPointerDown(Vector2 point) => OnPointerDrag(point);

    internal override void OnPointerDrag(Vector2 point) =>
        NormalizedValue = FractionAlong(point, Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom, Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom);

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        OnValueChanged = OnValueChanged.Clone();
    }
}

/// <summary>A bar with a handle: <see cref="Value"/> 0..1 is the handle's place, <see cref="Size"/> 0..1 its length.
/// A scroll view's vertical bar runs bottom to top, so 1 is the top of the content.</summary>
public sealed class Scrollbar : Selectable
{
    private float _value;
    private float _size = 0.2f;

    public SceneEvent<float> OnValueChanged { get; private set; } = new();
    public SliderDirection Direction { get; set; }

    public float Size
    {
        get => _size;
        set => _size = Math.Clamp(value, 0f, 1f);
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The scroll view this bar drives (set by <see cref="ScrollView"/>).</summary>
    internal ScrollView? LinkedView { get; set; }

    private void Set(float value, bool notify)
    {
        value = Math.Clamp(value, 0f, 1f);
        if (value == _value)
            return;
        _value = value;
        if (!notify)
            return;
        LinkedView?.OnScrollbarMoved(this);
        OnValueChanged.Invoke(value);
    }

    internal override bool KeepsDrag => true;
    internal override void OnPointerDown(Vector2 point) => OnPointerDrag(point);

    internal override void OnPointerDrag(Vector2 point)
    {
        var t = FractionAlong(point, Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom, Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom);
        Value = _size >= 1f ? 0f : (t - _size / 2f) / (1f - _size);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        OnValueChanged = OnValueChanged.Clone();
        LinkedView = map.Remap(LinkedView);
    }
}
