/*
 * Builds the 2D gauge cards that surround a device picture, as named scene objects. Card picks a
 * builder by the sensor's gauge class, and the builder lays down the card, the gauge object over
 * it, and then its texts, bars and needle. Two frames of coordinates are in use: children of a
 * gauge are placed from the gauge's own corner, while cards, bars, needles and the gyroscope's
 * text hang on the board and so add left and top. Readings start as empty texts and zero-length
 * bars. Object names and the order of the texts are what the gauges rely on, so they can't be
 * changed here alone.
 */
using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers.Gauges;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The gauge cards around a device picture. Places are layout units from the top-left corner
/// of the board's 3D area, y down; every object a gauge looks up is a direct child of the board.</summary>
public static class BoardCards
{
    /// <summary>
    /// The sheet that FirstOfSeries searches by default; Battery passes the other one.
    /// </summary>
    private const string IconsPath = "Sprites/icons1";
    private const string BatteryPath = "Sprites/battery_icon";
    private const float Padding = 14f;
    private const float HeaderHeight = 24f;
    private const int Radius = Theme.ControlRadius;

    /// <summary>
    /// Heights that a caller needs to stack rows of cards. TallCard serves the accelerometer,
    /// magnetometer and gyroscope, LowCard the other sensors; at 130 units LowCard is the higher of
    /// the two.
    /// </summary>
    public const float TallCard = 126f;
    public const float LowCard = 130f;

    /// <summary>The card of a sensor's gauge class, named and titled as its catalog row says.</summary>
    internal static void Card(SceneObject board, SensorRow sensor, float left, float top, float width)
    {
        // The types are compared exactly, so a class derived from a listed controller is not
        // matched and ends in the exception, as does a new gauge class until it gets a branch. The
        // three level gauges share one builder and differ only in their sprite prefix.
        var gauge = sensor.Gauge.Class;
        if (gauge == typeof(AccelerometerGaugeController))
            Accelerometer(board, sensor, left, top, width);
        else if (gauge == typeof(MagnetometerGaugeController))
            Magnetometer(board, sensor, left, top, width);
        else if (gauge == typeof(GyroGaugeController))
            Gyroscope(board, sensor, left, top, width);
        else if (gauge == typeof(ThermometerGaugeController))
            Thermometer(board, sensor, left, top, width);
        else if (gauge == typeof(ManometerGaugeController))
            Manometer(board, sensor, left, top, width);
        else if (gauge == typeof(HygrometerGaugeController))
            LevelCard(board, sensor, HygrometerGaugeController.SpritePattern, left, top, width);
        else if (gauge == typeof(LightGaugeController))
            LevelCard(board, sensor, LightGaugeController.SpritePattern, left, top, width);
        else if (gauge == typeof(NoiseGaugeController))
            LevelCard(board, sensor, NoiseGaugeController.SpritePattern, left, top, width);
        else
            throw new ArgumentException($"No card is drawn for a {gauge.Name}.", nameof(sensor));
    }

    private static void Accelerometer(SceneObject board, SensorRow sensor, float left, float top, float width)
    {
        var gauge = Gauge(board, sensor.Card, left, top, width, TallCard);
        // The header ends at 14 + 24 = 38, so the text starts 6 units below it and takes the
        // height left above the bottom padding: 126 - 44 - 14 = 68.
        Value(gauge, "AccelerometerValue", Padding, 44f, width - 2 * Padding, TallCard - 44f - Padding, TextAnchor.UpperLeft);
        Header(gauge, sensor.Title, width);
    }

    private static void Magnetometer(SceneObject board, SensorRow sensor, float left, float top, float width)
    {
        const float needle = 64f;
        var gauge = Gauge(board, sensor.Card, left, top, width, TallCard);
        // Three paddings come off the width, for the left edge, the right edge and the space
        // between text and needle: a card 220 wide leaves 220 - 42 - 64 = 114.
        Value(gauge, "MagnetometerValue", Padding, 44f, width - 3 * Padding - needle, 40f, TextAnchor.UpperLeft);
        Header(gauge, sensor.Title, width);
        // The bars are children of the board, so this is a board coordinate: 126 - 14 - 8 = 104
        // units below the card's top.
        var barTop = top + TallCard - Padding - 8f;
        Bar(board, "MagneticFieldTrack", left + Padding, barTop, MagnetometerGaugeController.IndicatorLength, 8f, Theme.Rail, horizontal: true);
        // The indicator lies exactly over the track and is added after it to show on top. Both
        // take their length from the controller's constant, so a full indicator covers the whole
        // track.
        Bar(board, SceneNames.Board.MagnetometerIndicator, left + Padding, barTop, MagnetometerGaugeController.IndicatorLength, 8f, Theme.Ink, horizontal: true, empty: true);
        Needle(board, SceneNames.Board.CompassNeedle, left + width - Padding - needle / 2, top + TallCard / 2 + 6f, new Vector2(needle, needle),
            new Vector2(0.5f, 0.5f), SheetSprite(EngineContext.Current.Resources, IconsPath, MagnetometerGaugeController.SelectedNeedleSpriteName));
    }

    private static void Gyroscope(SceneObject board, SensorRow sensor, float left, float top, float width)
    {
        var gauge = Gauge(board, sensor.Card, left, top, width, TallCard);
        Header(gauge, sensor.Title, width);
        // Unlike the other readings, this text is a child of the board and not of the gauge, so
        // left and top are added to its place.
        Label(board, SceneNames.Board.GyroText, string.Empty, left + Padding, top + 44f, width - 2 * Padding, TallCard - 44f - Padding,
            Theme.BodySize, Theme.Ink, TextAnchor.UpperLeft);
    }

    private static void Thermometer(SceneObject board, SensorRow sensor, float left, float top, float width)
    {
        const float bar = 12f;
        var gauge = Gauge(board, sensor.Card, left, top, width, LowCard);
        Value(gauge, "ThermometerValue", Padding, LowCard - Padding - 28f, width - 3 * Padding - bar, 28f, TextAnchor.LowerLeft);
        // The header gets a narrower width so that the title stays clear of the bar: on a card 200
        // wide it is passed 174, its label ends at 160, and the bar starts at 174.
        Header(gauge, sensor.Title, width - Padding - bar);
        var barLeft = left + width - Padding - bar;
        // Counted up from the bottom padding, so the foot of the bar and the value's box both end
        // at 130 - 14 = 116.
        var barTop = top + LowCard - Padding - ThermometerGaugeController.IndicatorLength;
        Bar(board, "TemperatureTrack", barLeft, barTop, bar, ThermometerGaugeController.IndicatorLength, Theme.Rail, horizontal: false);
        Bar(board, SceneNames.Board.TemperatureIndicator, barLeft, barTop, bar, ThermometerGaugeController.IndicatorLength, Theme.Ink, horizontal: false, empty: true);
    }

    private static void Manometer(SceneObject board, SensorRow sensor, float left, float top, float width)
    {
        var gauge = Gauge(board, sensor.Card, left, top, width, LowCard);
        Value(gauge, "ManometerValue", Padding, LowCard - Padding - 28f, width - 2 * Padding, 28f, TextAnchor.LowerLeft);
        Header(gauge, sensor.Title, width);
        // Half a dial: a base line with marks at its minimum (left), middle (up) and maximum (right).
        var centre = left + width / 2;
        // The needle's foot stands on this line. Pointing straight up, its 38 units reach 4 units
        // into the middle mark, which covers 34 to 44 above the line. The value's box starts 2
        // units below the line, at 88.
        var baseLine = top + 86f;
        Box(Node(board, "ManometerDial").Place(centre - 40f, baseLine - 1f, 80f, 2f), Theme.Line);
        Box(Node(board, "ManometerMin").Place(centre - 40f, baseLine - 9f, 4f, 10f), Theme.Line);
        Box(Node(board, "ManometerMid").Place(centre - 2f, baseLine - 44f, 4f, 10f), Theme.Line);
        Box(Node(board, "ManometerMax").Place(centre + 36f, baseLine - 9f, 4f, 10f), Theme.Line);
        Needle(board, SceneNames.Board.ManometerNeedle, centre, baseLine, new Vector2(4f, 38f), new Vector2(0.5f, 0f), null);
    }

    /// <summary>A gauge drawn as one sprite of a level series: the icon with the title above and the value below.</summary>
    private static void LevelCard(SceneObject board, SensorRow sensor, string levelSeries, float left, float top, float width)
    {
        var gaugeName = sensor.Card;
        const float icon = 50f;
        const float iconTop = 40f;
        Card(board, gaugeName + "Card", left, top, width, LowCard);
        // The gauge object is the icon alone here, not the whole card, so its children are placed
        // from the icon's corner at (14, 40). The value's offset of 130 - 14 - 28 - 40 = 48 puts
        // it 88 down the card, as on the other low cards, and the header's 14 - 40 = -26 puts it
        // 14 down.
        var gauge = Node(board, gaugeName).Place(left + Padding, top + iconTop, icon, icon);
        var image = Picture(gauge, FirstOfSeries(levelSeries), Color32.White);
        image.PreserveAspect = true;
        gauge.AddComponent<Button>().TargetGraphic = image;
        Value(gauge, gaugeName + "Value", 0f, LowCard - Padding - 28f - iconTop, width - 2 * Padding, 28f, TextAnchor.LowerLeft);
        Label(gauge, SceneNames.Header, sensor.Title, 0f, Padding - iconTop, width - 2 * Padding, HeaderHeight, Theme.SmallSize + 1, Theme.Muted, TextAnchor.UpperLeft);
    }

    /// <summary>The battery level icon with the charge beside it, in the top bar (outside every board).</summary>
    public static void Battery(SceneObject parent, float left, float top)
    {
        var gauge = Node(parent, SceneNames.Board.BatteryGauge).Place(left, top, 48f, 24f);
        Picture(gauge, FirstOfSeries(BatteryGaugeController.SpritePattern, BatteryPath), Color32.White).PreserveAspect = true;
        // The text starts 6 units right of the 48 wide icon; with a top of -2 and a height of 28
        // it is centred on the icon's 24.
        Label(gauge, "BatteryValue", string.Empty, 54f, -2f, 66f, 28f, Theme.BodySize, Theme.Muted);
    }

    /// <summary>The orientation diagnostic the 3D settings can switch on.</summary>
    public static void PositionLabel(SceneObject board, float left, float top, float width, float height) =>
        Label(board, SceneNames.Board.PositionLabel, string.Empty, left, top, width, height, Theme.SmallSize, Theme.Muted, TextAnchor.LowerLeft);

    /// <summary>A white card with a hairline border.</summary>
    private static void Card(SceneObject board, string name, float left, float top, float width, float height)
    {
        // The border is a box of its own, 1 unit larger on each side, and must be added first so
        // that the card covers all but its edge. The radius grows by the same unit to keep the
        // line even around the corners.
        Box(Node(board, name + "Border").Place(left - 1f, top - 1f, width + 2f, height + 2f), Theme.Line, Radius + 1);
        Box(Node(board, name).Place(left, top, width, height), Theme.Card, Radius);
    }

    /// <summary>The gauge's frame button over its card; its texts are its children.</summary>
    private static SceneObject Gauge(SceneObject board, string name, float left, float top, float width, float height)
    {
        // The card is added first so that the gauge and its texts lie over it. It takes the name
        // with "Card" appended, which leaves the plain name to the object that carries the button.
        Card(board, name + "Card", left, top, width, height);
        var gauge = Node(board, name).Place(left, top, width, height);
        gauge.AddComponent<Button>();
        return gauge;
    }

    /// <summary>The gauge's value: its first text, so it is added before the header.</summary>
    private static void Value(SceneObject gauge, string name, float left, float top, float width, float height, TextAnchor alignment) =>
        Label(gauge, name, string.Empty, left, top, width, height, Theme.BodySize, Theme.Ink, alignment);

    /// <summary>The gauge's title, which the gauge colours with its button ("header").</summary>
    private static void Header(SceneObject gauge, string title, float width) =>
        Label(gauge, SceneNames.Header, title, Padding, Padding, width - 2 * Padding, HeaderHeight, Theme.SmallSize + 1, Theme.Muted, TextAnchor.UpperLeft);

    /// <summary>A bar that grows from its left (horizontal) or bottom edge, at full length or <paramref name="empty"/>.</summary>
    private static void Bar(SceneObject board, string name, float left, float top, float width, float height, Color32 color, bool horizontal, bool empty = false)
    {
        var bar = Node(board, name).Place(left, top, width, height);
        var rect = bar.RectTransform;
        // Resizing keeps the pivot in place, so it sits on the edge the bar grows from.
        // AnchoredPosition refers to the pivot and has to be set again after this; its y points up
        // while the layout's points down, hence the minus. A horizontal bar at left 14, top 104
        // and height 8 gets (14, -108).
        rect.Pivot = horizontal ? new Vector2(0f, 0.5f) : new Vector2(0.5f, 0f);
        rect.AnchoredPosition = horizontal ? new Vector2(left, -(top + height / 2)) : new Vector2(left + width / 2, -(top + height));
        Box(bar, color);
        if (empty)
            rect.SetSizeWithCurrentAnchors(horizontal ? Axis.Horizontal : Axis.Vertical, 0f);
    }

    /// <summary>A needle turning about <paramref name="pivot"/>, which sits at (<paramref name="x"/>, <paramref name="y"/>).</summary>
    private static void Needle(SceneObject board, string name, float x, float y, Vector2 size, Vector2 pivot, Sprite? sprite)
    {
        // The pivot's Y counts from the bottom but the layout from the top, hence 1 - pivot.Y: a 4
        // x 38 needle with pivot (0.5, 0) is placed at (x - 2, y - 38). The pivot and position set
        // next make (x, y) the point it turns about.
        var needle = Node(board, name).Place(x - size.X * pivot.X, y - size.Y * (1 - pivot.Y), size.X, size.Y);
        needle.RectTransform.Pivot = pivot;
        needle.RectTransform.AnchoredPosition = new Vector2(x, -y);
        var image = Picture(needle, sprite, Theme.Ink);
        // Pointer hits pass through the needle to what lies below it, such as the gauge's button.
        image.RaycastTarget = false;
    }

    private static Sprite? FirstOfSeries(string prefix, string sheet = IconsPath)
    {
        // The first match in the order LoadAll returns wins, which need not be the lowest level.
        // Case counts, and a sheet without a match gives null, which the callers pass on to
        // Picture.
        foreach (var sprite in EngineContext.Current.Resources.LoadAll<Sprite>(sheet))
            if (sprite.Name.StartsWith(prefix, StringComparison.Ordinal))
                return sprite;
        return null;
    }
}
