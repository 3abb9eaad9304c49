using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Utils;

namespace TeskSensorApp.View;

/// <summary>The few building blocks every screen file uses, so a screen file reads as names,
/// places and bindings. Places are given from the parent's top-left corner, y down.</summary>
public static class ViewBuilder
{
    /// <summary>Places an object by its top-left corner, measured from its parent's top-left, y down.</summary>
    public static SceneObject Place(this SceneObject node, float left, float top, float width, float height)
    {
        var transform = node.RectTransform;
        transform.AnchorMin = transform.AnchorMax = new Vector2(0, 1);
        transform.Pivot = new Vector2(0, 1);
        transform.AnchoredPosition = new Vector2(left, -top);
        transform.SizeDelta = new Vector2(width, height);
        return node;
    }

    /// <summary>Moves the pivot to the centre without moving the object, so children placed by local position sit around its middle.</summary>
    public static SceneObject PivotAtCentre(this SceneObject node)
    {
        var transform = node.RectTransform;
        var size = transform.Size;
        transform.AnchoredPosition += new Vector2((0.5f - transform.Pivot.X) * size.X, (0.5f - transform.Pivot.Y) * size.Y);
        transform.Pivot = new Vector2(0.5f, 0.5f);
        return node;
    }

    /// <summary>Centres an object of the given size on its parent.</summary>
    public static SceneObject Centre(this SceneObject node, float width, float height, float dx = 0, float dy = 0)
    {
        var transform = node.RectTransform;
        transform.AnchorMin = transform.AnchorMax = transform.Pivot = new Vector2(0.5f, 0.5f);
        transform.AnchoredPosition = new Vector2(dx, dy);
        transform.SizeDelta = new Vector2(width, height);
        return node;
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> on every side.</summary>
    public static SceneObject Stretch(this SceneObject node, float inset = 0)
    {
        var transform = node.RectTransform;
        transform.AnchorMin = Vector2.Zero;
        transform.AnchorMax = Vector2.One;
        transform.Pivot = new Vector2(0.5f, 0.5f);
        transform.AnchoredPosition = Vector2.Zero;
        transform.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return node;
    }

    public static SceneObject Node(SceneObject parent, string name) => new(name, parent);

    /// <summary>A filled rectangle, rounded when <paramref name="radius"/> is given.</summary>
    public static Image Box(SceneObject node, Color32 color, int radius = 0)
    {
        var image = node.AddComponent<Image>();
        image.Color = color;
        if (radius > 0)
        {
            image.Sprite = Theme.Rounded(radius);
            image.Type = ImageType.Sliced;
        }
        return image;
    }

    public static Text Label(SceneObject node, string content, int size = Theme.BodySize, Color32? color = null, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = node.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color ?? Theme.Ink;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>A text on its own child object, placed in its parent.</summary>
    public static Text Label(SceneObject parent, string name, string content, float left, float top, float width, float height,
        int size = Theme.BodySize, Color32? color = null, TextAnchor alignment = TextAnchor.MiddleLeft) =>
        Label(Node(parent, name).Place(left, top, width, height), content, size, color, alignment);

    /// <summary>An image of a sprite (a plain rectangle of <paramref name="color"/> while the sprite is missing).</summary>
    public static Image Picture(SceneObject node, Sprite? sprite, Color32 color)
    {
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.PreserveAspect = sprite is not null;
        return image;
    }

    /// <summary>A rounded button with a centred label on a child object "Label".</summary>
    /// <param name="onClick">None for a button that <see cref="ScreenWiring"/> binds to another screen.</param>
    public static Button TextButton(SceneObject node, string label, Action? onClick, bool primary = false, int size = Theme.LabelSize)
    {
        var face = Box(node, primary ? Theme.Accent : Theme.Rail, Theme.ControlRadius);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = Theme.ButtonColors;
        if (onClick is not null)
            button.OnClick.AddListener(onClick);
        button.IsDefault = primary;
        button.Label = Label(Node(node, "Label").Stretch(Theme.Gap), label, size, primary ? Theme.OnAccent : Theme.Accent, TextAnchor.MiddleCenter);
        return button;
    }

    /// <summary>The sprite of a sheet by name; none while the sheet or the sprite is missing.</summary>
    public static Sprite? SheetSprite(Resources resources, string sheet, string name)
    {
        foreach (var sprite in resources.LoadAll<Sprite>(sheet))
            if (sprite.Name == name)
                return sprite;
        return null;
    }

    /// <summary>The first sprite of a sheet whose name contains <paramref name="part"/>.</summary>
    public static Sprite? SheetSpriteContaining(Resources resources, string sheet, string part)
    {
        foreach (var sprite in resources.LoadAll<Sprite>(sheet))
            if (sprite.Name.Contains(part, StringComparison.OrdinalIgnoreCase))
                return sprite;
        return null;
    }

    /// <summary>Declares where a toast sits while <paramref name="node"/>'s screen is the topmost shown:
    /// a band free of its controls and texts, from the node's top-left corner.</summary>
    public static SceneObject ToastBand(this SceneObject node, float left, float top, float width, float height)
    {
        var place = node.GetComponent<ToastPlace>() ?? node.AddComponent<ToastPlace>();
        place.Band = new Rect(left, top, width, height);
        return node;
    }

    /// <summary>A dialog: a hidden full-window canvas "<paramref name="panelName"/>Canvas" whose dimmed
    /// backdrop takes the clicks meant for what lies beneath, and on it the centred card named
    /// <paramref name="panelName"/>, which carries the dialog's controller. A dialog that can be
    /// closed gets a close control at the top right. A toast over the dialog sits just below the card,
    /// over the backdrop, unless the card declares a free band of its own.</summary>
    public static SceneObject Dialog(Scene scene, string panelName, string title, Action? onClose = null,
        float width = Theme.CardWidth, float height = Theme.CardHeight)
    {
        var canvasObject = new SceneObject(panelName + "Canvas", scene).Stretch();
        canvasObject.AddComponent<Canvas>().Enabled = false;
        Box(canvasObject, Theme.Backdrop);
        var card = Node(canvasObject, panelName).Centre(width, height);
        Box(card, Theme.Card, Theme.CardRadius);
        var below = (RectTransform.ReferenceHeight - height) / 2 - 2 * Theme.Gap;
        card.ToastBand(0, height + Theme.Gap, width, MathF.Min(Theme.ToastHeight, below));
        Label(card, "Title", title, Theme.Padding, 16, width - 2 * Theme.Padding - Theme.CloseSize, 48, Theme.TitleSize);
        if (onClose is not null)
            TextButton(Node(card, SceneNames.Dialog.CloseButton).Place(width - Theme.CloseSize - 14, 14, Theme.CloseSize, Theme.CloseSize), "×", onClose, size: Theme.HeaderSize);
        return card;
    }

    /// <summary>A vertical scroll view over a text: "<paramref name="name"/>" clips, its child
    /// "Content" (<paramref name="contentHeight"/> high) holds the text, and the scroll bar
    /// "<paramref name="scrollbarName"/>" runs beside it (1 is the top, 0 the end).</summary>
    public static (ScrollView View, Text Text, Scrollbar Bar) ScrollingText(SceneObject parent, string name, string textName, string scrollbarName,
        float left, float top, float width, float height, float contentHeight, string content)
    {
        var viewObject = Node(parent, name).Place(left, top, width - 20, height);
        Box(viewObject, Theme.Surface, Theme.ControlRadius).RaycastTarget = true;
        var view = viewObject.AddComponent<ScrollView>();
        view.ScrollSensitivity = 60;
        var contentObject = Node(viewObject, "Content");
        var transform = contentObject.RectTransform;
        transform.AnchorMin = new Vector2(0, 1);
        transform.AnchorMax = Vector2.One;
        transform.Pivot = new Vector2(0.5f, 1);
        transform.AnchoredPosition = Vector2.Zero;
        transform.SizeDelta = new Vector2(0, contentHeight);
        view.Content = contentObject;
        var text = Label(Node(contentObject, textName).Stretch(16), content, Theme.BodySize, Theme.Ink, TextAnchor.UpperLeft);
        text.WordWrap = true;

        var barObject = Node(parent, scrollbarName).Place(left + width - 14, top, 14, height);
        Box(barObject, Theme.Rail, 7);
        var bar = barObject.AddComponent<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        bar.Colors = Theme.ButtonColors;
        bar.TrackColor = Theme.SliderTrack;
        bar.HandleColor = Theme.ScrollbarHandle;
        view.VerticalScrollbar = bar;
        return (view, text, bar);
    }
}
