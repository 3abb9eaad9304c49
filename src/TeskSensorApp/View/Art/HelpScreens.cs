using System.Globalization;
using Scenic;

namespace TeskSensorApp.View.Art;

/// <summary>The help pages: each a sketch of the screen it explains in the app's light theme,
/// with numbered callouts and short notes under it. Named after their pages ("01_Welcome", ...).</summary>
internal static class HelpScreens
{
    public const int Width = 800;
    public const int Height = 424;

    /// <summary>The header of the main window while no device is connected.</summary>
    public const string AppTitle = "TESK Sensor App";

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
                "1  Search devices looks for the MORV and TESK sensors in range.",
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
                "1  From the settings, open Rename and type the new name.",
                "2  Press Rename: the device restarts to take the new name,",
                "   and the app waits until it is back.",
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
                "1  TESK settings: tick a threshold group to set its limits.",
                "2  Whole numbers: temperature -20 to 85, light 1 to 100000.",
                "3  OK sends the limits; the TESK flags readings beyond them.",
            ]),
            ("Thresholds II", ThresholdsTwo,
            [
                "1  Accelerometer 4 to 200 g, magnetometer 100 to 1300 µT.",
                "2  A reading beyond its threshold turns red.",
                "3  Reset threshold flags clears the flags the TESK has set.",
            ]),
            ("Diagram", Diagram,
            [
                "1  Choose the channels to plot.",
                "2  Start or stop the chart; pick how many seconds it shows.",
                "3  Drag to look back, use the wheel or pinch to zoom.",
            ]),
            ("Logging", Logging,
            [
                "1  Choose what to log, then log into the TESK's own memory;",
                "   the same button stops logging, later erases the memory.",
                "2  Download the log here.  3  Mail it as a CSV report.",
            ]),
            ("Disconnect", Disconnect,
            [
                "1  Switch streaming off first: it saves the sensor's battery.",
                "2  Then press Disconnect; the app returns to Connect.",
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
        sketch.Callout(number, 42, 27);
        canvas.Text(title, 66, 16, 3, ArtPalette.DarkBlue);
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
        c.Text(AppTitle, Left + 260, Top + 80, 5, ArtPalette.DarkBlue);
        c.Text("for MORV and TESK sensors", Left + 262, Top + 142, 2, ArtPalette.DarkGray);
        SensorGlyphs.MorvDevice(c.Place(Left + 262, Top + 176, 56), ArtPalette.DarkGray);
        SensorGlyphs.TeskDevice(c.Place(Left + 340, Top + 176, 56), ArtPalette.DarkGray);
    }

    private static void Search(ScreenSketch s)
    {
        s.MainWindow(Left, Top, SketchWidth, SketchHeight, AppTitle, false, "Connect");
        s.Dim(Left, Top, SketchWidth, SketchHeight);
        const float x = Left + 176, y = Top + 46, w = 420, h = 184;
        s.Card(x, y, w, h, "Connect a sensor", closable: false);
        s.Text("Switch on your sensor, keep it", x + 16, y + 56, ArtPalette.DarkGray);
        s.Text("close, then search for it.", x + 16, y + 78, ArtPalette.DarkGray);
        SensorGlyphs.Radio(s.Canvas.Place(x + 16, y + 104, 70), 50, 60, ArtPalette.DarkBlue);
        var width = s.Button(x + w - 196, y + h - 44, 180, "Search devices", primary: true);
        s.Callout(1, x + w - 196 + width + 6, y + h - 44);
        s.Callout(2, Left + 120, Top + 219);
    }

    private static void Select(ScreenSketch s)
    {
        s.MainWindow(Left, Top, SketchWidth, SketchHeight, AppTitle, false, "Connect");
        s.Dim(Left, Top, SketchWidth, SketchHeight);
        const float x = Left + 170, y = Top + 10, w = 440, h = 256;
        s.Card(x, y, w, h, "Devices in range");
        Entry(s, x + 16, y + 48, w - 32, "MORV-Workshop", "C4:7F:0E:21:9A:03", AppArt.MorvDeviceIcon, -40, nearest: true);
        Entry(s, x + 16, y + 96, w - 32, "MORV-Workshop", "C4:7F:0E:21:9A:03", AppArt.MorvDeviceIcon, -40);
        Entry(s, x + 16, y + 134, w - 32, "TESK-Line3", "D2:11:5B:70:C8:4E", AppArt.TeskDeviceIcon, -67, alarm: true);
        Entry(s, x + 16, y + 172, w - 32, "TESK-Store", "E8:02:93:6A:15:B7", AppArt.TeskDeviceIcon, -88, away: true);
        s.Text("Only MORV and TESK sensors are listed.", x + 16, y + h - 26, ArtPalette.DarkGray, ScreenSketch.Small);
        s.Callout(1, x + w + 4, y + 64);
        s.Callout(2, x + w + 4, y + 112);
        s.Callout(3, x - 4, y + 150);
    }

    /// <summary>An entry of the device list: icon, name, address and signal; the nearest device's
    /// button says so instead of showing its signal.</summary>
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
        if (nearest)
        {
            const string label = "Nearest device";
            s.Text(label, x + width - 12 - c.TextWidth(label, ScreenSketch.Normal), y + height / 2 - 8, ArtPalette.DarkBlue);
            return;
        }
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
        const float x = Left + 176, y = Top + 40, w = 440, h = 196;
        s.Card(x, y, w, h, "Rename device");
        s.Text("New name", x + 16, y + 62, ArtPalette.DarkGray);
        s.Field(x + 16, y + 84, w - 32, "MORV-Workshop", focused: true);
        s.Button(x + w - 136, y + h - 44, 120, "Rename", primary: true);
        s.Button(x + w - 266, y + h - 44, 120, "Cancel");
        s.Callout(1, x + w - 6, y + 97);
        s.Callout(2, x + w - 6, y + h - 31);
    }

    private static void Navigation(ScreenSketch s)
    {
        var centre = s.MainWindow(Left, Top, SketchWidth, SketchHeight, "MORV-Workshop", false, "View");
        s.MorvBoard(centre.X + centre.Width / 2, centre.Y + centre.Height / 2, 80);
        s.Highlight(Left + 4, Top + 38, ScreenSketch.Rail - 8, 162);
        s.Callout(1, Left + ScreenSketch.Rail + 12, Top + 50);
        s.Highlight(Left + SketchWidth - 60, Top + 4, 52, 24);
        s.Callout(2, Left + SketchWidth - 112, Top + 16);
        s.Highlight(Left + 4, Top + 205, ScreenSketch.Rail - 8, 28);
        s.Callout(3, Left + ScreenSketch.Rail + 12, Top + 219);
    }

    private static void MainView(ScreenSketch s)
    {
        var centre = s.MainWindow(Left, Top, SketchWidth, SketchHeight, "MORV-Workshop", false, "View");
        s.MorvBoard(centre.X + centre.Width / 2, centre.Y + centre.Height / 2, 90);
        s.Callout(1, centre.X + centre.Width / 2 - 104, centre.Y + 24);
        s.Highlight(Left + SketchWidth - 164, Top + 38, 160, 28);
        s.Callout(2, Left + SketchWidth - 178, Top + 52);
    }

    private static void ThresholdsOne(ScreenSketch s)
    {
        s.MainWindow(Left, Top, SketchWidth, SketchHeight, "TESK-Line3", true, "Settings");
        s.Dim(Left, Top, SketchWidth, SketchHeight);
        const float x = Left + 160, y = Top + 10, w = 440, h = 256;
        s.Card(x, y, w, h, "Settings");
        ThresholdHeader(s, x + 16, y + 46);
        ThresholdRow(s, x + 16, y + 84, "Temperature", "-20", "85", "°C");
        ThresholdRow(s, x + 16, y + 124, "Light", "1", "100000", "lux");
        s.Button(x + w - 116, y + h - 44, 100, "OK", primary: true);
        s.Callout(1, x + 4, y + 97);
        s.Callout(2, x + 258, y + 74);
        s.Callout(3, x + w - 4, y + h - 31);
    }

    private static void ThresholdHeader(ScreenSketch s, float x, float y)
    {
        s.Text("Alarm thresholds", x, y, ArtPalette.DarkGray);
        s.Text("Low", x + 188, y + 24, ArtPalette.DarkGray, ScreenSketch.Small);
        s.Text("High", x + 268, y + 24, ArtPalette.DarkGray, ScreenSketch.Small);
    }

    /// <summary>A threshold group of the settings: its check box, its name, its limit fields (only
    /// the high one when <paramref name="low"/> is empty) and unit.</summary>
    private static void ThresholdRow(ScreenSketch s, float x, float y, string name, string low, string high, string unit)
    {
        s.CheckBox(x, y + 5, true);
        s.Text(name, x + 26, y + 6, ArtPalette.Text);
        if (low.Length > 0)
            s.Field(x + 186, y, 72, low);
        s.Field(x + 266, y, 100, high);
        s.Text(unit, x + 374, y + 6, ArtPalette.DarkGray);
    }

    private static void ThresholdsTwo(ScreenSketch s)
    {
        s.MainWindow(Left, Top, SketchWidth, SketchHeight, "TESK-Line3", true, "Settings");
        s.Dim(Left, Top, SketchWidth, SketchHeight);
        var columnLeft = Left + SketchWidth - 160;
        s.Tile(columnLeft, Top + 70, 152, 26, SensorGlyphs.Sun, "Light", "2480 lux", ArtPalette.Alarm);
        const float x = Left + 150, y = Top + 10, w = 440, h = 256;
        s.Card(x, y, w, h, "Settings");
        ThresholdHeader(s, x + 16, y + 46);
        ThresholdRow(s, x + 16, y + 84, "Accelerometer", "", "200", "g");
        ThresholdRow(s, x + 16, y + 124, "Magnetometer", "", "1300", "µT");
        var reset = s.Button(x + 16, y + h - 44, 150, "Reset threshold flags");
        s.Button(x + w - 116, y + h - 44, 100, "OK", primary: true);
        s.Callout(1, x + 268, y + 97);
        s.Highlight(columnLeft - 3, Top + 67, 158, 32);
        s.Callout(2, columnLeft + 150, Top + 67);
        s.Callout(3, x + 30 + reset, y + h - 31);
    }

    private static void Diagram(ScreenSketch s)
    {
        var c = s.Canvas;
        s.MainWindow(Left, Top, SketchWidth, SketchHeight, "MORV-Workshop", false, "Chart");
        // The chart view replaces the centre and the sensor column.
        float x = Left + ScreenSketch.Rail + 1, y = Top + 34, w = SketchWidth - ScreenSketch.Rail - 2, h = SketchHeight - 35;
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
        const float x = Left + 136, y = Top + 8, w = 480, h = 260;
        s.Card(x, y, w, h, "Device log");
        s.Text("Sensors to log", x + 16, y + 50, ArtPalette.DarkGray);
        var rates = new (string Sensor, string Rate)[] { ("Temperature", "On"), ("Magnetometer", "On"), ("Accelerometer", "400 Hz"), ("Light", "Off") };
        for (var i = 0; i < rates.Length; i++)
        {
            var top = y + 74 + i * 34;
            s.Text(rates[i].Sensor, x + 16, top + 4, ArtPalette.DarkGray, ScreenSketch.Small);
            s.Dropdown(x + 106, top, 112, rates[i].Rate);
        }
        const float right = x + 244;
        s.Text("Device memory", right, y + 50, ArtPalette.DarkGray);
        s.Button(right, y + 74, 220, "Stop logging", primary: true);
        s.Button(right, y + 108, 220, "Download log");
        s.Button(right, y + 142, 220, "Mail CSV report");
        s.ProgressBar(right, y + 180, 220, 0.62f);
        s.Strip(x + 16, y + h - 44, w - 32, "Device is logging...", new Color32(120, 190, 32));
        s.Callout(1, right - 12, y + 87);
        s.Callout(2, right - 12, y + 121);
        s.Callout(3, right - 12, y + 155);
    }

    private static void Disconnect(ScreenSketch s)
    {
        s.MainWindow(Left, Top, SketchWidth, SketchHeight, "MORV-Workshop", false, "Disconnect");
        s.Highlight(Left + SketchWidth - 60, Top + 4, 52, 24);
        s.Dim(Left, Top, SketchWidth, SketchHeight);
        const float x = Left + 146, y = Top + 50, w = 500, h = 180;
        s.Card(x, y, w, h, "Disconnect");
        s.Text("Please deactivate the streaming before", x + 16, y + 62, new Color32(255, 0, 0));
        s.Text("disconnect to save battery!", x + 16, y + 84, new Color32(255, 0, 0));
        s.Button(x + w - 158, y + h - 44, 142, "Disconnect", primary: true);
        s.Button(x + w - 360, y + h - 44, 190, "Stay connected");
        s.Callout(1, Left + SketchWidth - 72, Top + 16);
        s.Callout(2, x + w - 4, y + h - 44);
    }

}
