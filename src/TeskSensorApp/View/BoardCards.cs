using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers.Gauges;

namespace TeskSensorApp.View;

/// <summary>The gauge cards around a device picture. Positions are layout units from the lower-left
/// corner of the board's 3D area; every object a gauge looks up is a direct child of the board.</summary>
public static class BoardCards
{
    private const string IconsPath = "Sprites/icons1";
    private const string BatteryPath = "Sprites/battery_icon";
    private const float Padding = 14f;
    private const float HeaderHeight = 24f;
    private const int HeaderSize = 17;
    private const int ValueSize = 18;

    private static readonly Color32 CardFill = Color32.White;
    private static readonly Color32 CardBorder = new(222, 226, 231);
    private static readonly Color32 Track = new(230, 233, 237);
    private static readonly Color32 HeaderColor = new(82, 95, 107);
    private static readonly Color32 ValueColor = new(20, 24, 28);

    public static void Accelerometer(SceneObject board, float x, float y, float width)
    {
        Card(board, "AccelerometerCard", x, y, width, 126f);
        var gauge = Gauge(board, AccelerometerGaugeController.GaugeName, x, y, width, 126f);
        Value(gauge, "AccelerometerValue", width, 126f - HeaderHeight - Padding * 2, TextAnchor.UpperLeft);
        Header(gauge, "Accelerometer", width, 126f);
    }

    public static void Magnetometer(SceneObject board, float x, float y, float width)
    {
        const float height = 126f;
        Card(board, "MagnetometerCard", x, y, width, height);
        var gauge = Gauge(board, MagnetometerGaugeController.GaugeName, x, y, width, height);
        Value(gauge, "MagnetometerValue", width - 80f, 40f, TextAnchor.UpperLeft);
        Header(gauge, "Magnetometer", width, height);
        Bar(board, "MagneticFieldTrack", x + Padding, y + Padding, MagnetometerGaugeController.IndicatorLength, 8f, Track, horizontal: true);
        Bar(board, MagnetometerGaugeController.IndicatorName, x + Padding, y + Padding, 0f, 8f, ValueColor, horizontal: true);
        Needle(board, MagnetometerGaugeController.NeedleName, x + width - Padding - 64f, y + (height - 64f) / 2 - 6f, 64f,
            Icon(MagnetometerGaugeController.SelectedNeedleSpriteName));
    }

    public static void Gyroscope(SceneObject board, float x, float y, float width)
    {
        const float height = 126f;
        Card(board, "GyroCard", x, y, width, height);
        var gauge = Gauge(board, GyroGaugeController.ButtonName, x, y, width, height);
        Header(gauge, "Gyroscope", width, height);
        var text = Place(new SceneObject(GyroGaugeController.TextName, board), x + Padding, y + Padding, width - 2 * Padding, height - HeaderHeight - Padding * 2);
        TextOn(text, string.Empty, ValueSize, ValueColor, TextAnchor.UpperLeft);
    }

    public static void Thermometer(SceneObject board, float x, float y, float width)
    {
        const float height = 130f;
        Card(board, "ThermometerCard", x, y, width, height);
        var gauge = Gauge(board, ThermometerGaugeController.GaugeName, x, y, width, height);
        Value(gauge, "ThermometerValue", width - 44f, 40f, TextAnchor.LowerLeft);
        Header(gauge, "Temperature", width - 30f, height);
        var barX = x + width - Padding - 12f;
        Bar(board, "TemperatureTrack", barX, y + Padding, 12f, ThermometerGaugeController.IndicatorLength, Track, horizontal: false);
        Bar(board, ThermometerGaugeController.IndicatorName, barX, y + Padding, 12f, 0f, ValueColor, horizontal: false);
    }

    public static void Manometer(SceneObject board, float x, float y, float width)
    {
        const float height = 130f;
        Card(board, "ManometerCard", x, y, width, height);
        var gauge = Gauge(board, ManometerGaugeController.GaugeName, x, y, width, height);
        Value(gauge, "ManometerValue", width, 28f, TextAnchor.LowerLeft);
        Header(gauge, "Pressure", width, height);
        // Half a dial: a base line with marks at its minimum (left), middle (up) and maximum (right).
        var centreX = x + width / 2;
        var baseY = y + 44f;
        Place(new SceneObject("ManometerDial", board), centreX - 40f, baseY - 1f, 80f, 2f).AddComponent<Image>().Color = Track;
        Place(new SceneObject("ManometerMin", board), centreX - 40f, baseY - 1f, 4f, 10f).AddComponent<Image>().Color = Track;
        Place(new SceneObject("ManometerMid", board), centreX - 2f, baseY + 34f, 4f, 10f).AddComponent<Image>().Color = Track;
        Place(new SceneObject("ManometerMax", board), centreX + 36f, baseY - 1f, 4f, 10f).AddComponent<Image>().Color = Track;
        var needle = Needle(board, ManometerGaugeController.NeedleName, centreX - 2f, baseY, 4f, null);
        var rect = needle.RectTransform;
        rect.SizeDelta = new Vector2(4f, 38f);
        rect.Pivot = new Vector2(0.5f, 0f);
        rect.AnchoredPosition = new Vector2(centreX, baseY);
    }

    /// <summary>A gauge drawn as one sprite of a level series: the icon at the left, its value under it.</summary>
    public static void LevelCard(SceneObject board, string gaugeName, string title, float x, float y, float width)
    {
        const float height = 130f;
        const float icon = 50f;
        const float iconY = 38f;
        Card(board, gaugeName.Replace("Gauge", "Card", StringComparison.Ordinal), x, y, width, height);
        var gauge = Place(new SceneObject(gaugeName, board), x + Padding, y + iconY, icon, icon);
        var image = gauge.AddComponent<Image>();
        image.PreserveAspect = true;
        image.Sprite = FirstOfSeries(gaugeName);
        gauge.AddComponent<Button>().TargetGraphic = image;
        var value = Place(new SceneObject(gaugeName + "Value", gauge), 0f, 8f - iconY, width - 2 * Padding, 28f);
        TextOn(value, string.Empty, ValueSize, ValueColor, TextAnchor.LowerLeft);
        var header = Place(new SceneObject("header", gauge), 0f, height - iconY - Padding - HeaderHeight, width - 2 * Padding, HeaderHeight);
        TextOn(header, title, HeaderSize, HeaderColor, TextAnchor.UpperLeft);
    }

    /// <summary>The battery level icon with the charge beside it.</summary>
    public static void Battery(SceneObject board, float x, float y)
    {
        var gauge = Place(new SceneObject(BatteryGaugeController.GaugeName, board), x, y, 48f, 24f);
        var image = gauge.AddComponent<Image>();
        image.PreserveAspect = true;
        image.Sprite = EngineContext.Current.Resources.LoadAll<Sprite>(BatteryPath).FirstOrDefault();
        var text = Place(new SceneObject("BatteryValue", gauge), 54f, -2f, 66f, 28f);
        TextOn(text, string.Empty, ValueSize, HeaderColor, TextAnchor.MiddleLeft);
    }

    /// <summary>The orientation diagnostic the 3D settings can switch on.</summary>
    public static void PositionLabel(SceneObject board, float x, float y, float width, float height)
    {
        var label = Place(new SceneObject(GyroGaugeController.PositionLabelName, board), x, y, width, height);
        TextOn(label, string.Empty, 16, HeaderColor, TextAnchor.LowerLeft);
    }

    private static void Card(SceneObject board, string name, float x, float y, float width, float height)
    {
        Place(new SceneObject(name + "Border", board), x - 1f, y - 1f, width + 2f, height + 2f).AddComponent<Image>().Color = CardBorder;
        Place(new SceneObject(name, board), x, y, width, height).AddComponent<Image>().Color = CardFill;
    }

    /// <summary>The gauge's frame button over its card; texts are added as its children.</summary>
    private static SceneObject Gauge(SceneObject board, string name, float x, float y, float width, float height)
    {
        var gauge = Place(new SceneObject(name, board), x, y, width, height);
        gauge.AddComponent<Button>();
        return gauge;
    }

    private static void Value(SceneObject gauge, string name, float width, float height, TextAnchor alignment)
    {
        var value = Place(new SceneObject(name, gauge), Padding, Padding, width - 2 * Padding, height);
        TextOn(value, string.Empty, ValueSize, ValueColor, alignment);
    }

    /// <summary>The gauge's title, which the gauge colours with its button ("header").</summary>
    private static void Header(SceneObject gauge, string title, float width, float height)
    {
        var header = Place(new SceneObject("header", gauge), Padding, height - Padding - HeaderHeight, width - 2 * Padding, HeaderHeight);
        TextOn(header, title, HeaderSize, HeaderColor, TextAnchor.UpperLeft);
    }

    private static void Bar(SceneObject board, string name, float x, float y, float width, float height, Color32 color, bool horizontal)
    {
        var bar = Place(new SceneObject(name, board), x, y, width, height);
        // The bar grows from its left or bottom edge.
        bar.RectTransform.Pivot = horizontal ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0f);
        bar.RectTransform.AnchoredPosition = horizontal ? new Vector2(x, y + height / 2) : new Vector2(x + width / 2, y);
        bar.AddComponent<Image>().Color = color;
    }

    private static SceneObject Needle(SceneObject board, string name, float x, float y, float size, Sprite? sprite)
    {
        var needle = Place(new SceneObject(name, board), x, y, size, size);
        needle.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        needle.RectTransform.AnchoredPosition = new Vector2(x + size / 2, y + size / 2);
        var image = needle.AddComponent<Image>();
        image.Sprite = sprite;
        image.PreserveAspect = true;
        image.Color = ValueColor;
        return needle;
    }

    private static Text TextOn(SceneObject node, string content, int size, Color32 color, TextAnchor alignment)
    {
        var text = node.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        return text;
    }

    /// <summary>Anchored at the parent's lower-left corner, pivot there too.</summary>
    private static SceneObject Place(SceneObject node, float x, float y, float width, float height)
    {
        var rect = node.RectTransform;
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return node;
    }

    private static Sprite? Icon(string name) =>
        Array.Find(EngineContext.Current.Resources.LoadAll<Sprite>(IconsPath), s => s.Name == name);

    private static Sprite? FirstOfSeries(string gaugeName)
    {
        var prefix = gaugeName switch
        {
            LightGaugeController.GaugeName => LightGaugeController.SpritePattern,
            HygrometerGaugeController.GaugeName => HygrometerGaugeController.SpritePattern,
            _ => NoiseGaugeController.SpritePattern,
        };
        return Array.Find(EngineContext.Current.Resources.LoadAll<Sprite>(IconsPath), s => s.Name.StartsWith(prefix, StringComparison.Ordinal));
    }
}
