using Scenic;

namespace TeskSensorApp.View.Art;

/// <summary>Builds the sheets "Sprites/icons1" and "Sprites/battery_icon".</summary>
internal static class IconSheet
{
    public const int IconSize = 96;
    public const int BatteryWidth = 128;
    public const int BatteryHeight = 64;

    public static SpriteSheet Icons()
    {
        var sprites = new List<Sprite>();
        void Add(string name, Action<ArtCanvas> draw) => sprites.Add(Draw(name, IconSize, IconSize, IconSize, draw));
        void Glyph(string name, Action<ArtCanvas, Color32> draw) => Add(name, c => draw(c, ArtPalette.Glyph));

        // Sensor icons first, so that a look-up by a sensor's title finds them before the level series.
        Glyph(AppArt.TemperatureIcon, SensorGlyphs.Thermometer);
        Glyph(AppArt.HumidityIcon, SensorGlyphs.Droplet);
        Glyph(AppArt.PressureIcon, SensorGlyphs.Dial);
        Glyph(AppArt.LightIcon, SensorGlyphs.Sun);
        Glyph(AppArt.NoiseIcon, SensorGlyphs.Speaker);
        Glyph(AppArt.AccelerometerIcon, SensorGlyphs.Axes);
        Glyph(AppArt.MagnetometerIcon, SensorGlyphs.Compass);
        Glyph(AppArt.GyroscopeIcon, SensorGlyphs.Gyroscope);
        Glyph(AppArt.CurrentIcon, SensorGlyphs.Bolt);
        Glyph(AppArt.MorvDeviceIcon, SensorGlyphs.MorvDevice);
        Glyph(AppArt.TeskDeviceIcon, SensorGlyphs.TeskDevice);

        Add(AppArt.LoggingActive, c => GaugeGlyphs.Logging(c, true));
        Add(AppArt.LoggingInactive, c => GaugeGlyphs.Logging(c, false));
        Add(AppArt.StreamingActive, c => GaugeGlyphs.Streaming(c, true));
        Add(AppArt.StreamingInactive, c => GaugeGlyphs.Streaming(c, false));
        Add(AppArt.NeedleSelected, c => GaugeGlyphs.Needle(c, true));
        Add(AppArt.NeedleNotSelected, c => GaugeGlyphs.Needle(c, false));

        // Each series in one run, lowest level first, as the gauges read them.
        const int top = AppArt.LevelCount - 1;
        foreach (var (prefix, draw) in (ReadOnlySpan<(string, Action<ArtCanvas, int, int, Color32>)>)[
            (AppArt.LightLevels, GaugeGlyphs.Light), (AppArt.HydroLevels, GaugeGlyphs.Hydro), (AppArt.SpeakerLevels, GaugeGlyphs.Speaker)])
        {
            for (var level = 0; level <= top; level++)
            {
                var at = level;
                Add(AppArt.LevelName(prefix, at), c => draw(c, at, top, ArtPalette.Glyph));
            }
        }
        return new SpriteSheet("icons1", sprites);
    }

    public static SpriteSheet Battery()
    {
        const int top = AppArt.LevelCount - 1;
        var sprites = new List<Sprite>();
        for (var level = 0; level <= top; level++)
        {
            var at = level;
            sprites.Add(Draw(AppArt.LevelName(AppArt.BatteryLevels, at), BatteryWidth, BatteryHeight, BatteryWidth, c => GaugeGlyphs.Battery(c, at, top)));
        }
        return new SpriteSheet("battery_icon", sprites);
    }

    private static Sprite Draw(string name, int width, int height, float unitSpan, Action<ArtCanvas> draw)
    {
        var pixels = new PixelBuffer(width, height);
        draw(new ArtCanvas(pixels).Place(0, 0, unitSpan));
        return new Sprite(name, pixels);
    }
}
