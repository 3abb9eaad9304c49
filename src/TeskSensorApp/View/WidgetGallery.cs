/*
 * Builds one canvas that shows widgets side by side in chosen states, at positions fixed by hand
 * in canvas units. Build creates the root, then calls small helpers that make an object, place it
 * from its parent's top-left corner and add its component. Starting values go in through the
 * WithoutNotify calls, so setting them traces nothing; the listeners write their lines once a
 * person or a test acts. Two behaviours on the root work beside the widgets: one draws a box in
 * OnGui, the other watches touches in Update.
 */
using System.Globalization;
using System.Numerics;
using Scenic;
using Scenic.UI;

namespace TeskSensorApp.View;

/// <summary>A scene with every widget kind in its states, for looking at the host's drawing and
/// for the window tests. Every widget event writes a "Gallery: ..." trace line.</summary>
public static class WidgetGallery
{
    public const string RootName = "Gallery";

    private static readonly Color32 Panel = new(44, 48, 56);
    private static readonly Color32 Light = new(235, 235, 235);
    private static readonly Color32 Dark = new(30, 30, 30);
    private static readonly Color32 Accent = new(52, 140, 230);

    /// <summary>States a person can tell apart: the selected colour is a clear blue.</summary>
    public static readonly ColorBlock Colors = new(
        Color32.White, new Color32(225, 235, 250), new Color32(170, 180, 200), new Color32(140, 190, 255), new Color32(150, 150, 150, 140));

    /// <summary>Options of both dropdowns.</summary>
    public static readonly string[] Options = ["First", "Second", "Third"];

    /// <summary>The special glyphs line.</summary>
    public const string Glyphs = "μ ² ± ° µ  25.3 °C  ±2 g  9.81 m/s²  48 µT";

    public static SceneObject Build(Scene scene)
    {
        var root = new SceneObject(RootName, scene);
        root.AddComponent<Canvas>();
        Stretch(root.RectTransform);

        Label(root, "Title", "Widget gallery", 20, 12, 600, 40, 28, Light);

        var sprite = PatternSprite();
        Picture(root, "ImageSprite", 20, 60, 90, 90, sprite, Color32.White);
        Picture(root, "ImageTinted", 120, 60, 90, 90, sprite, new Color32(255, 90, 90));
        Picture(root, "ImageSolid", 220, 60, 90, 90, null, new Color32(60, 180, 90));
        // Place puts the pivot at the top-left corner, so the 30 degrees turn the square about
        // that corner and not about its middle; it therefore leaves the 90 x 90 place given here.
        Picture(root, "ImageRotated", 320, 60, 90, 90, null, new Color32(230, 170, 40)).RectTransform.LocalZAngle = 30f;
        var filled = Picture(root, "ImageFilled", 20, 600, 400, 24, null, Accent);
        filled.GetComponent<Image>()!.Type = ImageType.Filled;
        filled.GetComponent<Image>()!.FillAmount = 0.6f;
        // The track has the same rectangle as ImageFilled but is created after it, so it is moved
        // to the first sibling place to be drawn beneath; left last, it would cover the fill.
        Picture(root, "ImageFilledTrack", 20, 600, 400, 24, null, Panel).RectTransform.SetAsFirstSibling();

        Label(root, "RichText", "Plain, <color=#FF6060>red</color>, <size=30>big</size> and <b>bold</b>", 440, 60, 420, 40, 20, Light);
        Label(root, "Glyphs", Glyphs, 440, 110, 420, 40, 20, Light);
        var wrapped = Label(root, "WrappedText", "A long text wraps at word ends inside its rectangle and is centred on every line; what does not fit is cut off.",
            880, 60, 380, 90, 18, Light);
        wrapped.GetComponent<Text>()!.Alignment = TextAnchor.MiddleCenter;

        Button(root, "ButtonNormal", "Normal", 20, 180).OnClick.AddListener(() => Trace.Log("Gallery: button clicked"));
        Button(root, "ButtonDisabled", "Disabled", 220, 180).Interactable = false;
        Button(root, "ButtonSelected", "Selected", 420, 180).Select();

        Toggle(root, "ToggleOn", "Toggle on", 20, 250, true);
        Toggle(root, "ToggleOff", "Toggle off", 240, 250, false);

        var slider = Place(new SceneObject("Slider", root), 20, 310, 400, 30).AddComponent<Slider>();
        slider.Colors = Colors;
        slider.SetValueWithoutNotify(0.3f);
        // The invariant culture keeps the point in the number, so 0.3 is traced as 0.30 and not as
        // 0,30 on a system with a decimal comma.
        slider.OnValueChanged.AddListener(v => Trace.Log("Gallery: slider " + v.ToString("0.00", CultureInfo.InvariantCulture)));

        Dropdown(root, "DropdownClosed", 20, 370);
        Dropdown(root, "DropdownOpen", 300, 370).Show();

        Input(root, "InputEmpty", 640, 180, string.Empty);
        Input(root, "InputFilled", 960, 180, "Hello µT");

        var scrollbar = Place(new SceneObject("Scrollbar", root), 640, 250, 300, 24).AddComponent<Scrollbar>();
        scrollbar.Colors = Colors;
        scrollbar.Size = 0.3f;
        scrollbar.SetValueWithoutNotify(0.4f);

        ScrollView(root, 640, 300);
        Model(root, 980, 300, 280, 200);

        root.AddComponent<GalleryToast>();
        root.AddComponent<PinchTrace>();
        return root;
    }

    /// <summary>
    /// With the anchors on opposite corners of the parent, the size delta is added to the parent's
    /// size, so zero makes the object fill its parent exactly and follow its changes.
    /// </summary>
    private static void Stretch(RectTransform transform)
    {
        transform.AnchorMin = Vector2.Zero;
        transform.AnchorMax = Vector2.One;
        transform.SizeDelta = Vector2.Zero;
        transform.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>Places an object by its top-left corner, measured from its parent's top-left, y down.</summary>
    private static SceneObject Place(SceneObject node, float left, float top, float width, float height)
    {
        var transform = node.RectTransform;
        transform.AnchorMin = transform.AnchorMax = new Vector2(0, 1);
        transform.Pivot = new Vector2(0, 1);
        // Anchored positions grow upwards while top is counted downwards, hence the minus: left 20
        // and top 60 become (20, -60) from the parent's top-left corner.
        transform.AnchoredPosition = new Vector2(left, -top);
        transform.SizeDelta = new Vector2(width, height);
        return node;
    }

    private static SceneObject Label(SceneObject parent, string name, string content, float left, float top, float width, float height, int size, Color32 color)
    {
        var node = Place(new SceneObject(name, parent), left, top, width, height);
        var text = node.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = TextAnchor.MiddleLeft;
        return node;
    }

    /// <summary>
    /// Also the base of the compound widgets: buttons, dropdowns and input fields add their
    /// component to the returned object and take its Image back as TargetGraphic, the graphic the
    /// state colours act on.
    /// </summary>
    private static SceneObject Picture(SceneObject parent, string name, float left, float top, float width, float height, Sprite? sprite, Color32 color)
    {
        var node = Place(new SceneObject(name, parent), left, top, width, height);
        var image = node.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        return node;
    }

    private static Text Caption(SceneObject parent, string content, Color32 color, TextAnchor alignment, float inset = 10f)
    {
        var node = new SceneObject(parent.Name + "Label", parent);
        Stretch(node.RectTransform);
        // The offsets pull in the left and right edges, so they must follow Stretch, which would
        // set them back to zero. With an inset of 10, a 180-wide button leaves 160 for its text.
        node.RectTransform.OffsetMin = new Vector2(inset, 0);
        node.RectTransform.OffsetMax = new Vector2(-inset, 0);
        var text = node.AddComponent<Text>();
        text.Content = content;
        text.FontSize = 20;
        text.Color = color;
        text.Alignment = alignment;
        text.WordWrap = false;
        return text;
    }

    private static Button Button(SceneObject parent, string name, string label, float left, float top)
    {
        var node = Picture(parent, name, left, top, 180, 50, null, Light);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = node.GetComponent<Image>();
        button.Colors = Colors;
        Caption(node, label, Dark, TextAnchor.MiddleCenter);
        return button;
    }

    private static void Toggle(SceneObject parent, string name, string label, float left, float top, bool on)
    {
        // The 200 units hold the box and, from 40 on, a 160-wide label. The offsets centre the
        // inner parts: (40 - 30) / 2 = 5 for the box in the row and (30 - 18) / 2 = 6 for the mark
        // in the box.
        var node = Place(new SceneObject(name, parent), left, top, 200, 40);
        var toggle = node.AddComponent<Toggle>();
        toggle.Colors = Colors;
        var box = Picture(node, name + "Box", 0, 5, 30, 30, null, Light);
        toggle.TargetGraphic = box.GetComponent<Image>();
        var mark = Picture(box, name + "Mark", 6, 6, 18, 18, null, Accent).GetComponent<Image>()!;
        toggle.Graphic = mark;
        mark.Enabled = on;
        toggle.SetIsOnWithoutNotify(on);
        var text = Place(new SceneObject(name + "Label", node), 40, 0, 160, 40).AddComponent<Text>();
        text.Content = label;
        text.FontSize = 20;
        text.Color = Light;
        text.Alignment = TextAnchor.MiddleLeft;
        toggle.OnValueChanged.AddListener(v => Trace.Log($"Gallery: {name} {(v ? "on" : "off")}"));
    }

    private static Dropdown Dropdown(SceneObject parent, string name, float left, float top)
    {
        var node = Picture(parent, name, left, top, 260, 40, null, Light);
        var dropdown = node.AddComponent<Dropdown>();
        dropdown.TargetGraphic = node.GetComponent<Image>();
        dropdown.Colors = Colors;
        dropdown.CaptionText = Caption(node, string.Empty, Dark, TextAnchor.MiddleLeft);
        dropdown.AddOptions(Options);
        dropdown.RefreshShownValue();
        // The event gives an index, looked up in the same array the list was filled from, so 1
        // traces Second; options added from elsewhere would break the match.
        dropdown.OnValueChanged.AddListener(v => Trace.Log($"Gallery: {name} {Options[v]}"));
        return dropdown;
    }

    private static void Input(SceneObject parent, string name, float left, float top, string content)
    {
        var node = Picture(parent, name, left, top, 300, 40, null, Color32.White);
        var field = node.AddComponent<InputField>();
        field.TargetGraphic = node.GetComponent<Image>();
        field.Colors = Colors;
        field.Placeholder = Caption(node, "Type here…", new Color32(140, 140, 140), TextAnchor.MiddleLeft);
        // Caption names its object after the parent plus Label, so both captions of a field would
        // share one name; renaming this one lets them be told apart.
        field.Placeholder.SceneObject.Name = name + "Placeholder";
        field.TextComponent = Caption(node, string.Empty, Dark, TextAnchor.MiddleLeft);
        field.SetTextWithoutNotify(content);
        field.Placeholder.Enabled = content.Length == 0;
        field.OnValueChanged.AddListener(v => Trace.Log($"Gallery: {name} {v}"));
    }

    private static void ScrollView(SceneObject parent, float left, float top)
    {
        var node = Picture(parent, "ScrollView", left, top, 300, 200, null, Panel);
        var view = node.AddComponent<ScrollView>();
        var content = new SceneObject("Content", node);
        var transform = content.RectTransform;
        transform.AnchorMin = new Vector2(0, 1);
        transform.AnchorMax = Vector2.One;
        transform.Pivot = new Vector2(0.5f, 1);
        transform.AnchoredPosition = Vector2.Zero;
        const int rows = 12;
        const float rowHeight = 36f;
        // 12 rows of 36 give 432 units in a view 200 high, so 232 remain to scroll; content no
        // higher than the view would leave nothing to scroll.
        transform.SizeDelta = new Vector2(0, rows * rowHeight);
        for (var i = 0; i < rows; i++)
        {
            // Each row is inset by 3 above and below, which leaves 6 between neighbours: row 1
            // spans 3 to 33, row 2 spans 39 to 69, and row 12 ends at 429.
            var row = Picture(content, $"Row{i + 1}", 6, i * rowHeight + 3, 280, rowHeight - 6, null, i % 2 == 0 ? new Color32(70, 110, 170) : new Color32(60, 90, 140));
            Caption(row, $"Row {i + 1}", Light, TextAnchor.MiddleLeft);
        }
        view.Content = content;

        // The bar is a child of the view's parent, not of the view, so it stays put while the
        // content moves; it starts 4 units to the right of the 300-wide view.
        var bar = Place(new SceneObject("ScrollViewBar", parent), left + 304, top, 16, 200).AddComponent<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        bar.Colors = Colors;
        view.VerticalScrollbar = bar;
        view.OnValueChanged.AddListener(p => Trace.Log("Gallery: scroll " + p.Y.ToString("0.00", CultureInfo.InvariantCulture)));
    }

    private static void Model(SceneObject parent, float left, float top, float width, float height)
    {
        var node = Picture(parent, "Model", left, top, width, height, null, Panel);
        var model = node.AddComponent<Model3D>();
        // The angles are in radians, about 29 degrees of yaw and 34 of pitch, so the board is seen
        // at a slant.
        model.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.6f, 0f);
        model.CameraDistance = 6.5f;
        Part(node, "Board", MeshShape.Box, new Vector3(5f, 0.2f, 3.4f), Vector3.Zero, new Color32(30, 140, 70));
        // The heights make the parts rest on the board: its top is at 0.2 / 2 = 0.1, and the chip,
        // 0.3 high around 0.25, starts at 0.25 - 0.15 = 0.1. Battery and Led, 0.5 high around
        // 0.35, start there too.
        Part(node, "Chip", MeshShape.Box, new Vector3(1.2f, 0.3f, 1.2f), new Vector3(-1f, 0.25f, 0f), new Color32(25, 25, 25));
        Part(node, "Battery", MeshShape.Cylinder, new Vector3(1.4f, 0.5f, 1.4f), new Vector3(1.3f, 0.35f, 0.3f), new Color32(190, 190, 200));
        Part(node, "Led", MeshShape.Sphere, new Vector3(0.5f), new Vector3(-2f, 0.35f, -1.2f), new Color32(240, 40, 40));
    }

    private static void Part(SceneObject model, string name, MeshShape shape, Vector3 size, Vector3 position, Color32 color)
    {
        var part = new SceneObject(name, model).AddComponent<MeshPart>();
        part.Shape = shape;
        part.Size = size;
        part.Position = position;
        part.Color = color;
    }

    /// <summary>A 64 x 64 picture: a white tile with a blue disc and an orange bar.</summary>
    private static Sprite PatternSprite()
    {
        var pixels = new PixelBuffer(64, 64);
        pixels.Fill(Color32.White);
        // The disc spans 8 to 48 in height and the bar 52 to 60, so a white strip of 4 stays
        // between them.
        pixels.FillCircle(32, 28, 20, new Color32(40, 90, 220));
        pixels.FillRect(8, 52, 48, 8, new Color32(250, 140, 20));
        return new Sprite("GalleryPattern", pixels);
    }

    /// <summary>Traces the distance of two moving fingers (a modifier-drag with the mouse).</summary>
    private sealed class PinchTrace : Behaviour
    {
        public override void Update()
        {
            var input = EngineContext.Current.Input;
            // The count is tested first, so touches 0 and 1 are read only while both exist; one
            // moving finger is enough. The distance itself is traced, not its change: (0, 0) and
            // (30, 40) give 50.
            if (input.TouchCount == 2 && (input.GetTouch(0).Phase == TouchPhase.Moved || input.GetTouch(1).Phase == TouchPhase.Moved))
                Trace.Log("Gallery: pinch " + Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position).ToString("0", CultureInfo.InvariantCulture));
        }
    }

    /// <summary>An immediate-mode box near the canvas's bottom, as the app's toasts are drawn.</summary>
    private sealed class GalleryToast : Behaviour
    {
        private readonly GuiStyle _style = new()
        {
            FontSize = 20,
            TextColor = Color32.White,
            Background = Sprite.Solid("GalleryToast", 2, 2, new Color32(0, 0, 0, 200)),
        };

        public override void OnGui()
        {
            var screen = EngineContext.Current.Screen;
            // The box is drawn in pixels while its sizes are canvas units, so the font is scaled
            // as the rectangle is: at a scale of 1.5 the 20 becomes 30. Working it out on each
            // draw lets it follow a change of scale.
            _style.FontSize = (int)MathF.Round(20f * screen.Scale);
            Gui.Box(screen.CanvasToPixels(new Rect(440, 20, 400, 44)), "Gui box: a toast", _style);
        }
    }
}
