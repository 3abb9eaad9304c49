using System.Numerics;

namespace Scenic.UI;

/// <summary>A one-line text entry. A click focuses it; typed characters that fit the content type and
/// the character limit are appended, backspace removes the last one, enter (or a click elsewhere)
/// ends the edit with <see cref="OnEndEdit"/>.</summary>
public sealed class InputField : Selectable
{
    private string _text = string.Empty;

    public SceneEvent<string> OnValueChanged { get; private set; } = new();
    public SceneEvent<string> OnEndEdit { get; private set; } = new();
    public ContentType ContentType { get; set; }

    /// <summary>Most characters the user may type; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>The text that shows the entry (kept up to date).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the entry is empty.</summary>
    public Graphic? Placeholder { get; set; }

    public bool IsFocused { get; private set; }

    /// <summary>The text; setting it notifies <see cref="OnValueChanged"/> when it changes.</summary>
    public string Text
    {
        get => _text;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    /// <summary>What is drawn: the text, or one '*' a character for passwords.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string('*', _text.Length) : _text;

    public void ActivateInputField()
    {
        if (IsFocused || !IsAttached)
            return;
        var events = SceneObject.Scene.Context.EventSystem;
        events.FocusedField?.DeactivateInputField();
        IsFocused = true;
        events.FocusedField = this;
    }

    /// <summary>Ends the edit: unfocuses and fires <see cref="OnEndEdit"/>.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
            return;
        IsFocused = false;
        var events = SceneObject.Scene.Context.EventSystem;
        if (ReferenceEquals(events.FocusedField, this))
            events.FocusedField = null;
        OnEndEdit.Invoke(_text);
    }

    /// <summary>Applies typed text: '\b' removes the last character, '\n' or '\r' ends the edit.</summary>
    public void Type(string typed)
    {
        foreach (var c in typed)
        {
            if (!IsFocused)
                return;
            if (c == '\b')
            {
                if (_text.Length > 0)
                    Text = _text[..^1];
            }
            else if (c is '\n' or '\r')
            {
                DeactivateInputField();
            }
            else if (Accepts(c))
            {
                Text = _text + c;
            }
        }
    }

    private bool Accepts(char c)
    {
        if (char.IsControl(c) || (CharacterLimit > 0 && _text.Length >= CharacterLimit))
            return false;
        return ContentType switch
        {
            ContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && _text.Length == 0),
            ContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && _text.Length == 0) || (c == '.' && !_text.Contains('.')),
            ContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => true,
        };
    }

    private void Set(string value, bool notify)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (CharacterLimit > 0 && value.Length > CharacterLimit)
            value = value[..CharacterLimit];
        if (value == _text)
            return;
        _text = value;
        if (TextComponent is not null)
            TextComponent.Content = DisplayText;
        if (Placeholder is not null)
            Placeholder.Enabled = value.Length == 0;
        if (notify)
            OnValueChanged.Invoke(value);
    }

    internal override void OnPointerClick() => ActivateInputField();

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        OnValueChanged = OnValueChanged.Clone();
        OnEndEdit = OnEndEdit.Clone();
        TextComponent = map.Remap(TextComponent);
        Placeholder = map.Remap(Placeholder);
        IsFocused = false;
    }
}
