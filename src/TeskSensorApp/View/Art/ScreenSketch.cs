/*
 * Draws simplified pictures of the app's windows and controls onto one ArtCanvas, the only state
 * the class holds. Shapes are laid down in call order, so later ones cover earlier ones: a dialog
 * page calls MainWindow, then Dim, then Card, then the controls that sit on the card. MainWindow
 * hands back the free area between its rail and its tiles for the caller to fill, and Button
 * returns the width it really took. The readings shown are fixed samples.
 */
using Scenic;

namespace TeskSensorApp.View.Art;

/// <summary>The parts of the app's screens, drawn small for the help pages: the main window with
/// its rail, top bar and sensor tiles, dialog cards, buttons, fields, numbered callouts.
/// Coordinates are pixels of the page.</summary>
internal sealed class ScreenSketch(ArtCanvas canvas)
{
    /// <summary>
    /// Dot sizes passed to the canvas as the text scale. The vertical text offsets in the controls
    /// below are literals and do not follow a change here.
    /// </summary>
    public const float Small = 1;
    public const float Normal = 2;

    /// <summary>Width of the main window's menu rail.</summary>
    public const float Rail = 140;

    /// <summary>
    /// Each entry is both the text shown and the key that MainWindow compares with its marked
    /// argument, in rail order from the top. MainWindow treats the last entry as the connection
    /// command and finds "Log" by its text, so a new order or name has to be matched there.
    /// </summary>
    private static readonly string[] Menu = ["View", "Chart", "Settings", "Log", "Help", "Imprint", "Disconnect"];

    public ArtCanvas Canvas { get; } = canvas;

    public void Text(string text, float x, float y, Color32 color, float dot = Normal) => Canvas.Text(text, x, y, dot, color);

    /// <summary>The main window: top bar with the device name, menu rail with <paramref name="marked"/>
    /// in blue, and the sensor tiles of the device kind at the right. Returns the centre area.</summary>
    public (float X, float Y, float Width, float Height) MainWindow(float x, float y, float width, float height, string device, bool tesk, string marked)
    {
        Canvas.RoundRect(x, y, width, height, 8, ArtPalette.Surface);
        Canvas.RoundRectOutline(x, y, width, height, 8, 1.5f, ArtPalette.Line);
        // The top bar takes 32 px and this line one more, which is why the rail, the tile column
        // and the returned area start at y + 33. Their height of height - 34 stops 1 px short of
        // the window's bottom edge.
        Canvas.Rect(x + 1, y + 32, width - 2, 1, ArtPalette.Line);
        Text(device, x + 14, y + 8, ArtPalette.Text);
        var right = x + width - 14;
        Switch(right - 40, y + 9, true);
        // Either glyph ends at right - 50, 10 px before the switch: the logging one is 20 px wide
        // from right - 70, the battery 32 px wide from right - 82.
        if (tesk)
            GaugeGlyphs.Logging(Canvas.Place(right - 70, y + 6, 20), true);
        else
            GaugeGlyphs.Battery(Canvas.Place(right - 82, y + 8, 32), 7, 10);

        Canvas.Rect(x + Rail, y + 33, 1, height - 34, ArtPalette.Line);
        // The app's own title in place of a device name stands for "no device connected".
        var connected = device != HelpScreens.AppTitle;
        for (var i = 0; i < Menu.Length; i++)
        {
            var last = i == Menu.Length - 1;
            // Rows are 26 px apart and the last is set 12 px lower as a group of its own: with
            // seven entries it lands at y + 44 + 156 + 12 = y + 212. The rows do not shrink with
            // the window, so its height has to hold them.
            var top = y + 44 + i * 26 + (last ? 12 : 0);
            var on = Menu[i] == marked;
            if (on)
                Canvas.RoundRect(x + 6, top - 3, 3, 18, 1.5f, ArtPalette.DarkBlue);
            // The mark is tested first, so a marked "Log" is blue even where it would otherwise be
            // greyed out.
            var color = on ? ArtPalette.DarkBlue : Menu[i] == "Log" && !tesk ? ArtPalette.Disabled : ArtPalette.DarkGray;
            // Only the shown text becomes "Connect"; the mark is still compared with "Disconnect",
            // so a caller passes that word to mark the entry in either state.
            Text(last && !connected ? "Connect" : Menu[i], x + 16, top, color);
        }

        const float column = 168;
        var columnLeft = x + width - column;
        Canvas.Rect(columnLeft, y + 33, 1, height - 34, ArtPalette.Line);
        // The first branch spells out the tuple array type because the collection expression in
        // the second takes its type from it.
        var tiles = tesk
            ? new (Action<ArtCanvas, Color32> Glyph, string Label, string Value)[]
            {
                (SensorGlyphs.Thermometer, "Temperature", "23.4 °C"), (SensorGlyphs.Sun, "Light", "321 lux"),
                (SensorGlyphs.Axes, "Accelerometer", "0, 0, 1 g"), (SensorGlyphs.Compass, "Magnetometer", "20, 0, -44 μT"),
            }
            :
            [
                (SensorGlyphs.Thermometer, "Temperature", "23.4 °C"), (SensorGlyphs.Droplet, "Humidity", "45 %"),
                (SensorGlyphs.Dial, "Pressure", "1013 hPa"), (SensorGlyphs.Sun, "Light", "321 lux"),
                (SensorGlyphs.Speaker, "Noise", "42"), (SensorGlyphs.Axes, "Accelerometer", "12, -8, 998 mg"),
                (SensorGlyphs.Compass, "Magnetometer", "20, 0, -44 μT"), (SensorGlyphs.Gyroscope, "Gyroscope", "0, 2, 0"),
            ];
        // Tiles sit 30 px apart until they no longer fit, then share the height evenly. With eight
        // tiles, a 284 px window still gives 240 / 8 = 30, while a 244 px one gives 25 and so
        // tiles 21 px high. When squeezed, the last tile ends 8 px above the window's bottom edge.
        var pitch = MathF.Min(30, (height - 44) / tiles.Length);
        for (var i = 0; i < tiles.Length; i++)
            Tile(columnLeft + 8, y + 40 + i * pitch, column - 16, pitch - 4, tiles[i].Glyph, tiles[i].Label, tiles[i].Value);
        // The area runs from just right of the rail's line to the tile column's line: a window 600
        // px wide leaves 600 - 140 - 168 - 1 = 291 px.
        return (x + Rail + 1, y + 33, width - Rail - column - 1, height - 34);
    }

    /// <summary>
    /// The icon is square and at most 20 px; in a low tile it shrinks to keep 3 px clear above and
    /// below, so a height of 26 gives 20 and a height of 21 gives 15. Both text lines are placed
    /// from the tile's middle and start 5 px right of the icon. A null valueColor means the normal
    /// text colour.
    /// </summary>
    public void Tile(float x, float y, float width, float height, Action<ArtCanvas, Color32> glyph, string label, string value, Color32? valueColor = null)
    {
        Canvas.RoundRect(x, y, width, height, 5, Color32.White);
        Canvas.RoundRectOutline(x, y, width, height, 5, 1, ArtPalette.Line);
        var icon = MathF.Min(height - 6, 20);
        glyph(Canvas.Place(x + 5, y + (height - icon) / 2, icon), ArtPalette.DarkBlue);
        Text(label, x + icon + 10, y + height / 2 - 8, ArtPalette.DarkGray, Small);
        Text(value, x + icon + 10, y + height / 2 + 1, valueColor ?? ArtPalette.Text, Small);
    }

    /// <summary>The MORV board as the 3D view shows it, with its gauges, in the given box.</summary>
    public void MorvBoard(float cx, float cy, float radius)
    {
        Canvas.Circle(cx, cy, radius * 1.25f, ArtPalette.LightBlue.WithAlpha(140));
        Canvas.Circle(cx, cy, radius, ArtPalette.DarkGray);
        // The face is 5 px smaller than the disc under it, which leaves the dark rim; the radius
        // must therefore be well above 5.
        Canvas.Circle(cx, cy, radius - 5, new Color32(236, 239, 242));
        // The four gauge boxes are half a radius wide and mirrored left to right, from 0.2 to 0.7
        // of the radius off the centre. Their outermost corner is about 0.92 of the radius away,
        // so at radius 100 it stays inside the face, which ends at 95.
        SensorGlyphs.Compass(Canvas.Place(cx - radius * 0.7f, cy - radius * 0.6f, radius * 0.5f), ArtPalette.DarkBlue);
        SensorGlyphs.Dial(Canvas.Place(cx + radius * 0.2f, cy - radius * 0.6f, radius * 0.5f), ArtPalette.DarkBlue);
        GaugeGlyphs.Light(Canvas.Place(cx - radius * 0.7f, cy + radius * 0.1f, radius * 0.5f), 6, 10, ArtPalette.DarkBlue);
        SensorGlyphs.Thermometer(Canvas.Place(cx + radius * 0.2f, cy + radius * 0.1f, radius * 0.5f), ArtPalette.DarkBlue);
    }

    /// <summary>A centred dialog card over a dimmed window, with its title and a close control.</summary>
    public void Card(float x, float y, float width, float height, string title, bool closable = true)
    {
        // The shadow goes first so that the card covers all of it but the lower right edge. The
        // dimming is not drawn here: call Dim before this method.
        Canvas.RoundRect(x + 2, y + 4, width, height, 10, new Color32(20, 30, 40, 40));
        Canvas.RoundRect(x, y, width, height, 10, ArtPalette.Card);
        Canvas.RoundRectOutline(x, y, width, height, 10, 1, ArtPalette.Line);
        Canvas.Text(title, x + 16, y + 12, 3, ArtPalette.Text);
        if (closable)
        {
            Canvas.Line(x + width - 26, y + 14, x + width - 14, y + 26, 2.5f, ArtPalette.DarkGray);
            Canvas.Line(x + width - 14, y + 14, x + width - 26, y + 26, 2.5f, ArtPalette.DarkGray);
        }
    }

    /// <summary>
    /// The corner radius equals MainWindow's, so passing the window's own box covers it corner for
    /// corner.
    /// </summary>
    public void Dim(float x, float y, float width, float height) => Canvas.RoundRect(x, y, width, height, 8, ArtPalette.Backdrop);

    /// <summary>A button at least wide enough for its label; returns its width.</summary>
    public float Button(float x, float y, float width, string label, bool primary = false, float height = 26)
    {
        // This keeps 12 px free on each side of the label: one 80 px wide in a button asked to be
        // 90 gives 104. A caller placing buttons in a row needs the returned width, not the one it
        // passed.
        width = MathF.Max(width, Canvas.TextWidth(label, Normal) + 24);
        Canvas.RoundRect(x, y, width, height, 6, primary ? ArtPalette.DarkBlue : Color32.White);
        if (!primary)
            Canvas.RoundRectOutline(x, y, width, height, 6, 1.5f, ArtPalette.DarkBlue);
        Canvas.TextCentred(label, x + width / 2, y + height / 2 - 7, Normal, primary ? Color32.White : ArtPalette.DarkBlue);
        return width;
    }

    /// <summary>A text field; the focused one shows the caret after its text.</summary>
    public void Field(float x, float y, float width, string text, bool focused = false)
    {
        Canvas.RoundRect(x, y, width, 26, 5, Color32.White);
        Canvas.RoundRectOutline(x, y, width, 26, 5, 1.5f, ArtPalette.DarkGray);
        // The text is not cut to the field, so the caller picks a width that holds it and, when
        // focused, the caret 3 px after it.
        Text(text, x + 8, y + 6, ArtPalette.Text);
        if (focused)
            Canvas.Rect(x + 8 + Canvas.TextWidth(text, Normal) + 3, y + 5, 1.5f, 16, ArtPalette.DarkBlue);
    }

    /// <summary>A closed drop-down list showing its choice.</summary>
    public void Dropdown(float x, float y, float width, string choice)
    {
        Canvas.RoundRect(x, y, width, 26, 5, Color32.White);
        Canvas.RoundRectOutline(x, y, width, 26, 5, 1.5f, ArtPalette.DarkGray);
        Text(choice, x + 8, y + 6, ArtPalette.Text);
        Canvas.Polyline([new(x + width - 20, y + 10), new(x + width - 14, y + 16), new(x + width - 8, y + 10)], 2, ArtPalette.DarkGray);
    }

    /// <summary>A coloured message strip: a faint band with a dot and its text in the full colour.</summary>
    public void Strip(float x, float y, float width, string text, Color32 color)
    {
        // An alpha of 38 out of 255 is about 15 % opacity, so one colour argument serves the band,
        // the dot and the text.
        Canvas.RoundRect(x, y, width, 28, 6, color.WithAlpha(38));
        Canvas.Circle(x + 16, y + 14, 6, color);
        Text(text, x + 32, y + 7, color);
    }

    public void CheckBox(float x, float y, bool on)
    {
        Canvas.RoundRect(x, y, 16, 16, 3, on ? ArtPalette.DarkBlue : Color32.White);
        Canvas.RoundRectOutline(x, y, 16, 16, 3, 1.5f, on ? ArtPalette.DarkBlue : ArtPalette.DarkGray);
        if (on)
            Canvas.Polyline([new(x + 4, y + 8.5f), new(x + 7, y + 11.5f), new(x + 12.5f, y + 5)], 2, Color32.White);
    }

    public void Switch(float x, float y, bool on)
    {
        Canvas.RoundRect(x, y, 30, 15, 7.5f, on ? ArtPalette.DarkBlue : ArtPalette.Disabled);
        // The knob's centre is 7.5 px from the end it rests at, the same as the track's end
        // radius, so 2 px of track show evenly around it.
        Canvas.Circle(on ? x + 22.5f : x + 7.5f, y + 7.5f, 5.5f, Color32.White);
    }

    public void ProgressBar(float x, float y, float width, float value)
    {
        Canvas.RoundRect(x, y, width, 10, 5, ArtPalette.LightBlue);
        // The value is a fraction that is not clamped here, so the caller keeps it from 0 to 1:
        // 0.25 on a 200 px bar fills 50 px.
        Canvas.RoundRect(x, y, width * value, 10, 5, ArtPalette.DarkBlue);
    }

    /// <summary>A numbered marker that the page's notes refer to.</summary>
    public void Callout(int number, float x, float y)
    {
        var label = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Labels up to 10 px wide get a round marker; wider ones stretch it to a pill still
        // centred on x. A 22 px label gives half = 6, so the white plate is 34 px wide and the
        // blue one 31, which leaves a 1.5 px rim.
        var half = MathF.Max(0, Canvas.TextWidth(label, Normal) - 10) / 2;
        Canvas.RoundRect(x - 11 - half, y - 11, 22 + 2 * half, 22, 11, Color32.White);
        Canvas.RoundRect(x - 9.5f - half, y - 9.5f, 19 + 2 * half, 19, 9.5f, ArtPalette.DarkBlue);
        Canvas.TextCentred(label, x + 0.5f, y - 7, Normal, Color32.White);
    }

    /// <summary>A thin frame around a spot the page explains.</summary>
    public void Highlight(float x, float y, float width, float height) =>
        Canvas.RoundRectOutline(x, y, width, height, 6, 2, ArtPalette.DarkBlue.WithAlpha(200));
}
