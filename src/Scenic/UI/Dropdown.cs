using System.Numerics;

namespace Scenic.UI;

/// <summary>A closed box showing the chosen option; a click opens the list below it (above it
/// when there is no room), a click on an entry picks it, a click anywhere else closes the list.</summary>
public sealed class Dropdown : Selectable
{
    private int _value;

    public List<DropdownOption> Options { get; private set; } = new();
    public SceneEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>The text that shows the chosen option (kept up to date when set).</summary>
    public Text? CaptionText { get; set; }

    /// <summary>The colours of the open list and of the arrow.</summary>
    public DropdownListColors ListColors { get; set; } = DropdownListColors.Default;

    public bool IsExpanded { get; private set; }

    /// <summary>The chosen index, kept within the options; a change notifies.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var text in texts)
            Options.Add(new DropdownOption(text));
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Writes the chosen option's text into <see cref="CaptionText"/>.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText is not null)
            CaptionText.Content = _value < Options.Count ? Options[_value].Text : string.Empty;
    }

    public void Show()
    {
        if (IsExpanded || !IsAttached)
            return;
        var events = SceneObject.Scene.Context.EventSystem;
        events.ExpandedDropdown?.Hide();
        IsExpanded = true;
        events.ExpandedDropdown = this;
    }

    public void Hide()
    {
        if (!IsExpanded)
            return;
        IsExpanded = false;
        var events = SceneObject.Scene.Context.EventSystem;
        if (ReferenceEquals(events.ExpandedDropdown, this))
            events.ExpandedDropdown = null;
    }

    /// <summary>Entry <paramref name="index"/> of the open list in reference-canvas units: each entry is
    /// as high as the box, below it, or above it when the list would leave the canvas.</summary>
    public Rect GetItemWorldRect(int index)
    {
        var box = RectTransform.WorldRect;
        var below = box.YMin - Options.Count * box.Height >= 0f;
        var y = below ? box.YMin - (index + 1) * box.Height : box.YMax + (Options.Count - 1 - index) * box.Height;
        return new Rect(box.X, y, box.Width, box.Height);
    }

    /// <summary>The entry of the open list at a reference-canvas point, or -1.</summary>
    public int ItemAt(Vector2 point)
    {
        if (!IsExpanded)
            return -1;
        for (var i = 0; i < Options.Count; i++)
            if (GetItemWorldRect(i).Contains(point))
                return i;
        return -1;
    }

    /// <summary>Picks entry <paramref name="index"/> as a user would and closes the list.</summary>
    public void Pick(int index)
    {
        Hide();
        Value = index;
    }

    private void Set(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        if (value == _value)
            return;
        _value = value;
        RefreshShownValue();
        if (notify)
            OnValueChanged.Invoke(value);
    }

    internal override void OnPointerClick()
    {
        if (IsExpanded)
            Hide();
        else
            Show();
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        Options = new List<DropdownOption>(Options);
        OnValueChanged = OnValueChanged.Clone();
        CaptionText = map.Remap(CaptionText);
        IsExpanded = false;
    }
}
