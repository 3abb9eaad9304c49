using System.Numerics;

namespace Scenic.UI;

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
