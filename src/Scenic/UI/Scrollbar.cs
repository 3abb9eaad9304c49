using System.Numerics;

namespace Scenic.UI;

/// <summary>A bar with a handle: <see cref="Value"/> 0..1 is the handle's place, <see cref="Size"/> 0..1 its length.
/// A scroll view's vertical bar runs bottom to top, so 1 is the top of the content.</summary>
public sealed class Scrollbar : Selectable
{
    private float _value;
    private float _size = 0.2f;

    public SceneEvent<float> OnValueChanged { get; private set; } = new();
    public SliderDirection Direction { get; set; }

    /// <summary>The groove, drawn where the scrollbar has no image of its own.</summary>
    public Color32 TrackColor { get; set; } = new(70, 74, 82);

    public Color32 HandleColor { get; set; } = new(170, 174, 182);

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
