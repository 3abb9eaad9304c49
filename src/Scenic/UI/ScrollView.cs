using System.Numerics;

namespace Scenic.UI;

/// <summary>Scrolls <see cref="Content"/> inside <see cref="Viewport"/> (its own object when none is set),
/// which clips it. Normalised positions run 0..1: vertical 1 is the top of the content, 0 its end;
/// horizontal 0 is the left edge. The wheel and a drag move the content, never past its ends.</summary>
public sealed class ScrollView : Behaviour
{
    private SceneObject? _viewport;
    private Scrollbar? _verticalScrollbar;
    private Scrollbar? _horizontalScrollbar;
    private bool _syncing;

    public SceneObject? Content { get; set; }

    /// <summary>The clipping area; setting it gives that object a <see cref="RectMask"/>.</summary>
    public SceneObject? Viewport
    {
        get => _viewport;
        set
        {
            _viewport = value;
            if (value is not null && value.GetComponent<RectMask>() is null)
                value.AddComponent<RectMask>();
        }
    }

    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>Layout units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 20f;

    public SceneEvent<Vector2> OnValueChanged { get; private set; } = new();

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            Link(ref _verticalScrollbar, value);
            SyncBar(value, vertical: true);
        }
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            Link(ref _horizontalScrollbar, value);
            SyncBar(value, vertical: false);
        }
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(vertical: true);
        set => SetNormalized(vertical: true, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(vertical: false);
        set => SetNormalized(vertical: false, value);
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    private SceneObject ViewObject => _viewport ?? SceneObject;

    /// <summary>Wheel steps (positive: towards the start of the content).</summary>
    public void ScrollByWheel(float steps)
    {
        if (Vertical)
            Move(vertical: true, steps * ScrollSensitivity);
        else if (Horizontal)
            Move(vertical: false, -steps * ScrollSensitivity);
    }

    /// <summary>The content follows a finger moved by <paramref name="delta"/> layout units.</summary>
    public void DragBy(Vector2 delta)
    {
        if (Vertical)
            Move(vertical: true, -delta.Y);
        if (Horizontal)
            Move(vertical: false, -delta.X);
    }

    /// <summary>Keeps the scroll bars' sizes and values in step with the content.</summary>
    public override void Update()
    {
        if (Content is null)
            return;
        SyncBar(_verticalScrollbar, vertical: true);
        SyncBar(_horizontalScrollbar, vertical: false);
    }

    private void SyncBar(Scrollbar? bar, bool vertical)
    {
        if (bar is null || Content is null)
            return;
        var (view, content) = Extents(vertical);
        bar.Size = content > 0 ? Math.Min(1f, view / content) : 1f;
        Sync(bar, GetNormalized(vertical));
    }

    private void Sync(Scrollbar? bar, float value)
    {
        if (bar is null)
            return;
        _syncing = true;
        try
        {
            bar.Value = value;
        }
        finally
        {
            _syncing = false;
        }
    }

    internal void OnScrollbarMoved(Scrollbar bar)
    {
        if (_syncing)
            return;
        SetNormalized(ReferenceEquals(bar, _verticalScrollbar), bar.Value, fromBar: bar);
    }

    private void Move(bool vertical, float layoutUnits)
    {
        var (view, content) = Extents(vertical);
        var hidden = content - view;
        if (hidden <= 0)
            return;
        SetNormalized(vertical, GetNormalized(vertical) + layoutUnits / hidden);
    }

    private (float View, float Content) Extents(bool vertical)
    {
        var view = ViewObject.RectTransform.WorldRect;
        var content = Content!.RectTransform.WorldRect;
        return vertical ? (view.Height, content.Height) : (view.Width, content.Width);
    }

    private float GetNormalized(bool vertical)
    {
        if (Content is null)
            return 0f;
        var view = ViewObject.RectTransform.WorldRect;
        var content = Content.RectTransform.WorldRect;
        float hidden = vertical ? content.Height - view.Height : content.Width - view.Width;
        float gap = vertical ? view.YMin - content.YMin : view.XMin - content.XMin;
        if (hidden <= 0)
            return gap > 0 ? 1f : 0f;
        return Snap(gap / hidden);
    }

    private void SetNormalized(bool vertical, float value, Scrollbar? fromBar = null)
    {
        if (Content is null)
            return;
        value = Snap(value);
        var view = ViewObject.RectTransform.WorldRect;
        var content = Content.RectTransform.WorldRect;
        float hidden = vertical ? content.Height - view.Height : content.Width - view.Width;
        if (hidden <= 0)
            return;
        var before = GetNormalized(vertical);
        var shift = vertical ? (view.YMin - value * hidden) - content.YMin : (view.XMin - value * hidden) - content.XMin;
        var worldShift = vertical ? new Vector3(0, shift, 0) : new Vector3(shift, 0, 0);
        var parentWorld = Content.RectTransform.Parent?.WorldMatrix ?? Matrix4x4.Identity;
        var localShift = Matrix4x4.Invert(parentWorld, out var inverse) ? Vector3.TransformNormal(worldShift, inverse) : worldShift;
        Content.RectTransform.AnchoredPosition += new Vector2(localShift.X, localShift.Y);
        if (before == value)
            return;
        var bar = vertical ? _verticalScrollbar : _horizontalScrollbar;
        if (!ReferenceEquals(bar, fromBar))
            Sync(bar, value);
        OnValueChanged.Invoke(NormalizedPosition);
    }

    // Ends are reported exactly, so a listener can test for 0 or 1.
    private static float Snap(float value)
    {
        value = Math.Clamp(value, 0f, 1f);
        return value < 1e-4f ? 0f : value > 1f - 1e-4f ? 1f : value;
    }

    private void Link(ref Scrollbar? field, Scrollbar? bar)
    {
        if (field is not null && ReferenceEquals(field.LinkedView, this))
            field.LinkedView = null;
        field = bar;
        if (bar is not null)
            bar.LinkedView = this;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        OnValueChanged = OnValueChanged.Clone();
        Content = map.Remap(Content);
        _viewport = map.Remap(_viewport);
        _verticalScrollbar = map.Remap(_verticalScrollbar);
        _horizontalScrollbar = map.Remap(_horizontalScrollbar);
        _syncing = false;
    }
}
