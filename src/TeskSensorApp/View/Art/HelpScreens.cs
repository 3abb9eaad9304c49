using System.Globalization;
using Scenic;

namespace TeskSensorApp.View.Art;

/// <summary>The help pages: each a sketch of the screen it explains in the app's light theme,
/// with numbered callouts and short notes under it. Named after their pages ("01_Welcome", ...).</summary>
internal static class HelpScreens
{
    public const int Width = 800;
    public const int Height = 450;

    // The sketch area of a page.
    private const float Left = 24, Top = 52, SketchWidth = 752, SketchHeight = 276;

    public static SpriteSheet Sheet()
    {
        var pages = new (string Title, Action<ScreenSketch> Draw, string[] Notes)[]
        {
            ("Welcome", Welcome,
            [
                "TESK Sensor App shows the readings of MORV and TESK sensors",
                "live: gauges on the board, charts, thresholds, recordings and",
                "the flash log of a TESK. Accept the terms once, then connect.",
            ]),
            ("Search for sensors", Search,
            [
                "1  Press Connect: the app searches for MORV and TESK sensors.",
                "   Keep the sensor switched on and close to this computer.",
                "2  Connect and Disconnect also sit at the foot of the menu.",
            ]),
            ("Select a device", Select,
            [
                "1  The nearest device, when one is very close: one click.",
                "2  Click any entry to connect. Grey: not heard for 4 seconds.",
                "3  A red icon: the TESK reports an alarm.",
            ]),
            ("Rename the device", Rename,
            [
                "1  Settings: type a name of your own for the device",
                "2  and press Rename. The device keeps the new name.",
            ]),
            ("Navigation", Navigation,
            [
                "1  The menu: view, chart, settings, log (TESK), help, imprint.",
                "2  The stream switch starts and stops the live values.",
                "3  Connect or disconnect a device.",
            ]),
            ("The main view", MainView,
            [
                "1  The board turns as the sensor turns; gauges show its values.",
                "2  Each tile shows one reading. Click it to set the range",
                "   the gauges and charts show for that reading.",
            ]),
            ("Thresholds I", ThresholdsOne,
            [
                "1  TESK settings: the low and high limit of each reading.",
                "2  Drag the knobs, then send them to the device, which",
                "   flags every reading beyond its limits.",
            ]),
            ("Thresholds II", ThresholdsTwo,
            [
                "1  A reading beyond its threshold turns red.",
                "2  Reset flags clears the flags the device has set.",
            ]),
            ("Diagram", Diagram,
            [
                "1  Choose the channels to plot.",
                "2  Start or stop the chart; pick how many seconds it shows.",
                "3  Drag to look back, use the wheel or pinch to zoom.",
            ]),
            ("Logging", Logging,
            [
                "1  Start or stop logging into the TESK's own memory.",
                "2  Download the log, convert it to a CSV file and mail it.",
                "3  Erase the memory when the log is safe on this computer.",
            ]),
            ("Disconnect", Disconnect,
            [
                "1  Switch streaming off first: it saves the sensor's battery.",
                "2  Then press Disconnect to return to the connect screen.",
            ]),
        };

        var sprites = new Sprite[pages.Length];
        for (var i = 0; i < pages.Length; i++)
            sprites[i] = new Sprite(AppArt.HelpPages[i], Page(i + 1, pages[i].Title, pages[i].Draw, pages[i].Notes));
        return new SpriteSheet("Help_Screens", sprites);
    }

    private static PixelBuffer Page(int number, string title, Action<ScreenSketch> draw, string[] notes)
    {
        var pixels = new PixelBuffer(Width, Height);
        var canvas = new ArtCanvas(pixels);
        canvas.Rect(0, 0, Width, Height, Color32.White);
        var sketch = new ScreenSketch(canvas);
        sketch.Callout(number, 36, 27);
        canvas.Text(title, 56, 16, 3, ArtPalette.DarkBlue);
        var page = $"{number.ToString(CultureInfo.InvariantCulture)} / {AppArt.HelpPages.Count.ToString(CultureInfo.InvariantCulture)}";
        canvas.Text(page, Width - 24 - canvas.TextWidth(page, 2), 22, 2, ArtPalette.DarkGray);
        draw(sketch);
        for (var i = 0; i < notes.Length; i++)
            canvas.Text(notes[i], Left + 8, Top + SketchHeight + 18 + i * 24, 2, ArtPalette.Text);
        return pixels;
    }

    private static void Welcome(ScreenSketch s)
    {
        var c = s.Canvas;
        c.RoundRect(Left, Top, SketchWidth, SketchHeight, 10, ArtPalette.Surface);
        AppIcon.Draw(c.Place(Left + 60, Top + 58, 160));
        c.Text("TESK Sensor App", Left + 260, Top + 80, 5, ArtPalette.DarkBlue);
        c.Text("for MORV and TESK sensors", Left + 262, Top + 142, 2, ArtPalette.DarkGray);
        SensorGlyphs.MorvDevice(c.Place(Left + 262, Top + 176, 56), ArtPalette.DarkGray);
        SensorGlyphs.TeskDevice(c.Place(Left + 340, Top + 176, 56), ArtPalette.DarkGray);
    }

    private static void Search(ScreenSketch s)
    {
        s.MainWindow(Left, Top, SketchWidth, SketchHeight, "TESK Sensor App", false, "Disconnect");
        s.Dim(Left, Top, SketchWidth, SketchHeight);
        const float x = Left + 206, y = Top + 46, w = 340, h = 184;
        s.Card(x, y, w, h, "Connect", closable: false);
        s.Text("Search for sensors nearby", x + 16, y + 60, ArtPalette.DarkGray);
        SensorGlyphs.Radio(s.Canvas.Place(x + 28, y + 110, 80), 50, 50, ArtPalette.LightBlue);
        s.Button(x + w - 136, y + h - 44, 120, "Connect", primary: true);
        s.Callout(1, x + w - 10, y + h - 44);
        s.Callout(2, Left + 126, Top + SketchHeight - 26);
    }

    private static void Select(ScreenSketch s)
    {
        s.MainWindow(Left, Top, SketchWidth, SketchHeight, "TESK Sensor App", false, "Disconnect");
        s.Dim(Left, Top, SketchWidth, SketchHeight);
        const float x = Left + 156, y = Top + 10, w = 440, h = 256;
        s.Card(x, y, w, h, "Devices");
        Entry(s, x + 16, y + 48, w - 32, "Nearest: MORV-Workshop", "C4:7F:0E:21:9A:03", AppArt.MorvDeviceIcon, -40, nearest: true);
        Entry(s, x + 16, y + 96, w - 32, "MORV-Workshop", "C4:7F:0E:21:9A:03", AppArt.MorvDeviceIcon, -40);
        Entry(s, x + 16, y + 134, w - 32, "TESK-Line3", "D2:11:5B:70:C8:4E", AppArt.TeskDeviceIcon, -67, alarm: true);
        Entry(s, x + 16, y + 172, w - 32, "TESK-Store", "E8:02:93:6A:15:B7", AppArt.TeskDeviceIcon, -88, away: true);
        s.Text("Only MORV and TESK sensors are listed.", x + 16, y + h - 26, ArtPalette.DarkGray, ScreenSketch.Small);
        s.Callout(1, x + w + 4, y + 64);
        s.Callout(2, x + w + 4, y + 112);
        s.Callout(3, x - 4, y + 150);
    }

    private static void Entry(ScreenSketch s, float x, float y, float width, string name, string address, string icon, int rssi,
        bool nearest = false, bool alarm = false, bool away = false)
    {
        var c = s.Canvas;
        var height = nearest ? 40f : 34f;
        c.RoundRect(x, y, width, height, 6, nearest ? ArtPalette.LightBlue : Color32.White);
        c.RoundRectOutline(x, y, width, height, 6, 1, ArtPalette.Line);
        var glyph = alarm ? ArtPalette.Alarm : Color32.Black;
        Action<ArtCanvas, Color32> draw = icon == AppArt.TeskDeviceIcon ? SensorGlyphs.TeskDevice : SensorGlyphs.MorvDevice;
        draw(c.Place(x + 8, y + (height - 26) / 2, 26), glyph);
        s.Text(name, x + 44, y + height / 2 - 12, ArtPalette.Text);
        s.Text(address, x + 44, y + height / 2 + 6, ArtPalette.DarkGray, ScreenSketch.Small);
        var bars = rssi >= -45 ? 4 : rssi >= -70 ? 3 : 1;
        for (var i = 0; i < 4; i++)
            c.Rect(x + width - 44 + i * 8, y + height / 2 + 8 - i * 5 - 5, 5, i * 5 + 5, i < bars ? ArtPalette.DarkBlue : ArtPalette.Disabled);
        if (away)
            c.RoundRect(x, y, width, height, 6, new Color32(255, 255, 255, 150));
    }

    private static void Rename(ScreenSketch s)
    {
        s.MainWindow(Left, Top, SketchWidth, SketchHeight, "MORV-Workshop", false, "Settings");
        s.Dim(Left, Top, SketchWidth, SketchHeight);
        const float x = Left + 176, y = Top + 30, w = 400, h = 216;
        s.Card(x, y, w, h, "Settings");
        s.Text("Device name", x + 16, y + 58, ArtPalette.DarkGray);
        s.Field(x + 16, y + 80, w - 32, "MORV-Workshop");
        s.Text("Up to 16 letters, digits and dashes.", x + 16, y + 114, ArtPalette.DarkGray, ScreenSketch.Small);
        s.Button(x + w - 136, y + h - 44, 120, "Rename", primary: true);
        s.Button(x + 16, y + h - 44, 120, "Reset");
        s.Callout(1, x + w - 8, y + 93);
        s.Callout(2, x + w - 8, y + h - 31);
    }

    private static void Navigation(ScreenSketch s)
    {
        var centre = s.MainWindow(Left, Top, SketchWidth, SketchHeight, "MORV-Workshop", false, "View");
        s.MorvBoard(centre.X + centre.Width / 2, centre.Y + centre.Height / 2, 80);
        s.Highlight(Left + 4, Top + 38, 104, 180);
        s.Callout(1, Left + 112, Top + 50);
        s.Highlight(Left + SketchWidth - 60, Top + 4, 52, 24);
        s.Callout(2, Left + SketchWidth - 72, Top + 44);
        s.Highlight(Left + 4, Top + 222, 104, 26);
        s.Callout(3, Left + 112, Top + 236);
    }

    private static void MainView(ScreenSketch s)
    {
        var centre = s.MainWindow(Left, Top, SketchWidth, SketchHeight, "MORV-Workshop", false, "View");
        s.MorvBoard(centre.X + centre.Width / 2, centre.Y + centre.Height / 2, 90);
        s.Callout(1, centre.X + centre.Width / 2 - 96, centre.Y + 24);
        s.Highlight(Left + SketchWidth - 164, Top + 38, 160, 28);
        s.Callout(2, Left + SketchWidth - 176, Top + 52);
    }

    private static void ThresholdsOne(ScreenSketch s)
    {
        s.MainWindow(Left, Top, SketchWidth, SketchHeight, "TESK-Line3", true, "Settings");
        s.Dim(Left, Top, SketchWidth, SketchHeight);
        const float x = Left + 146, y = Top + 8, w = 460, h = 260;
        s.Card(x, y, w, h, "Thresholds");
        var rows = new (string Name, float Low, float High, string LowText, string HighText)[]
        {
            ("Temperature", 0.25f, 0.6f, "-5 °C", "40 °C"),
            ("Light", 0.1f, 0.8f, "20 lux", "2000 lux"),
            ("Accelerometer", 0.0f, 0.45f, "0 g", "2 g"),
        };
        for (var i = 0; i < rows.Length; i++)
        {
            var top = y + 56 + i * 52;
            s.Text(rows[i].Name, x + 16, top, ArtPalette.Text);
            s.Text("low " + rows[i].LowText, x + 190, top, ArtPalette.DarkGray, ScreenSketch.Small);
            s.Text("high " + rows[i].HighText, x + 320, top, ArtPalette.DarkGray, ScreenSketch.Small);
            s.Slider(x + 190, top + 28, 110, rows[i].Low);
            s.Slider(x + 320, top + 28, 110, rows[i].High);
        }
        s.Button(x + w - 136, y + h - 40, 120, "Send", primary: true);
        s.Callout(1, x + w + 4, y + 84);
        s.Callout(2, x + w - 8, y + h - 27);
    }

    private static void ThresholdsTwo(ScreenSketch s)
    {
        var centre = s.MainWindow(Left, Top, SketchWidth, SketchHeight, "TESK-Line3", true, "View");
        s.TeskBoard(centre.X + centre.Width / 2, centre.Y + centre.Height / 2 - 14, 150);
        var columnLeft = Left + SketchWidth - 160;
        s.Tile(columnLeft, Top + 70, 152, 26, SensorGlyphs.Sun, "Light", "2480 lux", ArtPalette.Alarm);
        s.Highlight(columnLeft - 3, Top + 67, 158, 32);
        s.Callout(1, columnLeft - 14, Top + 83);
        s.Button(centre.X + centre.Width / 2 - 60, centre.Y + centre.Height - 40, 120, "Reset flags");
        s.Callout(2, centre.X + centre.Width / 2 + 74, centre.Y + centre.Height - 27);
    }

    private static void Diagram(ScreenSketch s)
    {
        var c = s.Canvas;
        s.MainWindow(Left, Top, SketchWidth, SketchHeight, "MORV-Workshop", false, "Chart");
        // The chart view replaces the centre and the sensor column.
        float x = Left + 113, y = Top + 34, w = SketchWidth - 114, h = SketchHeight - 35;
        c.Rect(x, y, w, h, ArtPalette.Surface);
        s.Button(x + 12, y + 8, 90, "Stop", primary: true, height: 22);
        s.Button(x + 110, y + 8, 54, "10 s", height: 22);
        s.Button(x + 170, y + 8, 54, "30 s", height: 22);
        s.Button(x + 230, y + 8, 54, "60 s", height: 22);
        float plotX = x + 12, plotY = y + 40, plotW = w - 190, plotH = h - 52;
        c.Rect(plotX, plotY, plotW, plotH, Color32.White);
        for (var i = 0; i <= 4; i++)
            c.Rect(plotX, plotY + i * plotH / 4, plotW, 1, ArtPalette.Line);
        for (var i = 0; i <= 6; i++)
            c.Rect(plotX + i * plotW / 6, plotY, 1, plotH, ArtPalette.Line);
        var channels = new (string Name, Color32 Color, float Phase, float Amplitude)[]
        {
            ("Accel. X", ArtPalette.DarkBlue, 0, 0.3f),
            ("Accel. Y", ArtPalette.DarkGray, 1.7f, 0.2f),
            ("Accel. Z", new Color32(86, 160, 211), 3.1f, 0.12f),
        };
        foreach (var channel in channels)
        {
            var points = new System.Numerics.Vector2[60];
            for (var i = 0; i < points.Length; i++)
            {
                var t = i / (float)(points.Length - 1);
                var v = 0.5f + channel.Amplitude * MathF.Sin(t * 9 + channel.Phase) + 0.08f * MathF.Sin(t * 31 + channel.Phase);
                points[i] = new(plotX + t * plotW, plotY + v * plotH);
            }
            c.Polyline(points, 2, channel.Color);
        }
        var panel = plotX + plotW + 14;
        for (var i = 0; i < channels.Length + 2; i++)
        {
            var on = i < channels.Length;
            var top = plotY + i * 30;
            s.Switch(panel, top, on);
            s.Text(on ? channels[i].Name : i == 3 ? "Gyro X" : "Light", panel + 38, top + 2, on ? channels[i].Color : ArtPalette.DarkGray);
        }
        s.Callout(1, panel + 150, plotY + 8);
        s.Callout(2, x + 300, y + 19);
        s.Callout(3, plotX + plotW / 2, plotY + plotH - 16);
    }

    private static void Logging(ScreenSketch s)
    {
        s.MainWindow(Left, Top, SketchWidth, SketchHeight, "TESK-Line3", true, "Log");
        s.Dim(Left, Top, SketchWidth, SketchHeight);
        const float x = Left + 156, y = Top + 10, w = 440, h = 256;
        s.Card(x, y, w, h, "Log");
        s.Switch(x + 16, y + 60, true);
        s.Text("Logging", x + 56, y + 60, ArtPalette.Text);
        s.Text("Memory used: 38 %", x + 230, y + 60, ArtPalette.DarkGray);
        s.Text("Downloading ...  62 %", x + 16, y + 100, ArtPalette.DarkGray);
        s.ProgressBar(x + 16, y + 124, w - 32, 0.62f);
        s.Button(x + 16, y + 156, 130, "Download", primary: true);
        s.Button(x + 156, y + 156, 130, "Convert");
        s.Button(x + 296, y + 156, 128, "Mail");
        s.Button(x + 16, y + h - 44, 130, "Erase flash");
        s.Callout(1, x - 4, y + 67);
        s.Callout(2, x + w + 4, y + 169);
        s.Callout(3, x + 160, y + h - 31);
    }

    private static void Disconnect(ScreenSketch s)
    {
        s.MainWindow(Left, Top, SketchWidth, SketchHeight, "MORV-Workshop", false, "Disconnect");
        s.Dim(Left, Top, SketchWidth, SketchHeight);
        const float x = Left + 146, y = Top + 40, w = 460, h = 196;
        s.Card(x, y, w, h, "Disconnect");
        s.Text("Please deactivate the streaming before", x + 16, y + 62, new Color32(255, 0, 0));
        s.Text("disconnect to save battery!", x + 16, y + 84, new Color32(255, 0, 0));
        s.Switch(x + 16, y + 116, true);
        s.Text("Stream", x + 56, y + 116, ArtPalette.Text);
        s.Button(x + w - 156, y + h - 44, 140, "Disconnect", primary: true);
        s.Callout(1, x - 4, y + 123);
        s.Callout(2, x + w - 8, y + h - 31);
    }
}
