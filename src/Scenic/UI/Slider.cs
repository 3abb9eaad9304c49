using System.Numerics;

namespace Scenic.UI;

/// <summary>A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by dragging along the rectangle.</summary>
public sealed class Slider : Selectable
{
    private float _minValue;
    private float _maxValue = 1f;
    private float _value;

    public SceneEvent<float> OnValueChanged { get; private set; } = new();
    public SliderDirection Direction { get; set; }

    /// <summary>The groove the handle runs in.</summary>
    public Color32 TrackColor { get; set; } = new(70, 74, 82);

    /// <summary>The groove's part up to the handle.</summary>
    public Color32 FillColor { get; set; } = new(52, 140, 230);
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
