using System.Numerics;

namespace Scenic.UI;

/// <summary>A push button: a press released over it fires <see cref="OnClick"/>.</summary>
public sealed class Button : Selectable
{
    public SceneEvent OnClick { get; private set; } = new();

    /// <summary>Fired by a press on the button while it cannot act, so the app can say why.</summary>
    public SceneEvent OnDisabledClick { get; private set; } = new();

    /// <summary>The button's caption, drawn faded with the face while the button cannot act.</summary>
    public Graphic? Label { get; set; }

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
        OnDisabledClick = OnDisabledClick.Clone();
        Label = map.Remap(Label);
    }
}
