using Scenic;
using Scenic.UI;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The form controls of the settings and log screens, in the theme: a check box with
/// its caption, a drop-down list, a one-line entry and a slider. Each is built on the object it
/// is given, which keeps the name the controller looks up.</summary>
public static class FormControls
{
    private const float BoxSize = 26;

    /// <summary>A check box at the left of <paramref name="node"/> with its caption beside it.</summary>
    public static Toggle CheckBox(SceneObject node, string caption, Action<Toggle> onChanged)
    {
        var toggle = node.AddComponent<Toggle>();
        var box = Node(node, "Box").Place(0, 0, BoxSize, BoxSize);
        box.RectTransform.AnchorMin = box.RectTransform.AnchorMax = new System.Numerics.Vector2(0, 0.5f);
        box.RectTransform.Pivot = new System.Numerics.Vector2(0, 0.5f);
        box.RectTransform.AnchoredPosition = System.Numerics.Vector2.Zero;
        toggle.TargetGraphic = Box(box, Theme.Line, Theme.ControlRadius);
        toggle.Colors = Theme.ButtonColors;
        var mark = Box(Node(box, "Checkmark").Stretch(5), Theme.Accent, 4);
        mark.Enabled = false;
        toggle.Graphic = mark;
        var label = Label(Node(node, "Label"), caption, Theme.BodySize);
        label.SceneObject.Stretch();
        label.SceneObject.RectTransform.OffsetMin = new System.Numerics.Vector2(BoxSize + 12, 0);
        label.WordWrap = false;
        toggle.OnValueChanged.AddListener(_ => onChanged(toggle));
        return toggle;
    }

    /// <summary>A drop-down list over the whole of <paramref name="node"/>; without a handler the
    /// controller attaches its own.</summary>
    public static Dropdown Choice(SceneObject node, IEnumerable<string> options, Action<Dropdown>? onChanged)
    {
        // The face first: the host draws a node's components in order, and the list's arrow goes on top.
        var face = Box(node, Theme.Surface, Theme.ControlRadius);
        var list = node.AddComponent<Dropdown>();
        list.TargetGraphic = face;
        list.Colors = Theme.ButtonColors;
        list.ListColors = Theme.ListColors;
        var caption = Label(Node(node, "Caption").Stretch(), string.Empty, Theme.BodySize);
        caption.SceneObject.RectTransform.OffsetMin = new System.Numerics.Vector2(12, 0);
        caption.SceneObject.RectTransform.OffsetMax = new System.Numerics.Vector2(-36, 0);
        caption.WordWrap = false;
        list.CaptionText = caption;
        list.AddOptions(options);
        if (onChanged is not null)
            list.OnValueChanged.AddListener(_ => onChanged(list));
        return list;
    }

    /// <summary>A one-line entry over the whole of <paramref name="node"/>; the edit is checked when it ends.</summary>
    public static InputField Entry(SceneObject node, string placeholder, ContentType contentType, Action onEndEdit)
    {
        var face = Box(node, Theme.Surface, Theme.ControlRadius);
        var field = node.AddComponent<InputField>();
        field.TargetGraphic = face;
        field.Colors = Theme.ButtonColors;
        field.ContentType = contentType;
        field.CharacterLimit = 8;
        var hint = Label(Node(node, "Placeholder").Stretch(), placeholder, Theme.BodySize, Theme.Off);
        hint.SceneObject.RectTransform.OffsetMin = new System.Numerics.Vector2(12, 0);
        hint.WordWrap = false;
        field.Placeholder = hint;
        var text = Label(Node(node, "Text").Stretch(), string.Empty, Theme.BodySize);
        text.SceneObject.RectTransform.OffsetMin = new System.Numerics.Vector2(12, 0);
        text.WordWrap = false;
        field.TextComponent = text;
        field.OnEndEdit.AddListener(_ => onEndEdit());
        return field;
    }

    /// <summary>A button of the theme that stands out on a white card: a light face instead of a white one.</summary>
    public static Button Secondary(Button button)
    {
        if (button.TargetGraphic is { } face)
            face.Color = Theme.Surface;
        return button;
    }

    /// <summary>A horizontal slider over the whole of <paramref name="node"/>.</summary>
    public static Slider Track(SceneObject node, Action<Slider> onChanged)
    {
        var slider = node.AddComponent<Slider>();
        slider.Colors = Theme.ButtonColors;
        slider.TrackColor = Theme.SliderTrack;
        slider.FillColor = Theme.SliderFill;
        slider.OnValueChanged.AddListener(_ => onChanged(slider));
        return slider;
    }
}
