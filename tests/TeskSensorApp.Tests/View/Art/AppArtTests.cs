using Scenic;
using Scenic.Raylib;
using TeskSensorApp.View.Art;

namespace TeskSensorApp.Tests.View.Art;

public sealed class AppArtTests
{
    private static readonly Resources Art = Registered();

    /// <summary>Every sprite a screen or gauge of the app picks by its full name.</summary>
    public static TheoryData<string, string> NamedSprites => new()
    {
        { "Sprites/icons1", "icons1_84" },
        { "Sprites/icons1", "icons1_94" },
        { "Sprites/icons1", "icons1_85" },
        { "Sprites/icons1", "icons1_95" },
        { "Sprites/icons1", "icons1_35" },
        { "Sprites/icons1", "icons1_74" },
        { "Sprites/icons1", AppArt.MorvDeviceIcon },
        { "Sprites/icons1", AppArt.TeskDeviceIcon },
    };

    [Theory]
    [MemberData(nameof(NamedSprites))]
    public void Every_named_sprite_exists(string path, string name) =>
        Assert.Contains(Art.LoadAll<Sprite>(path), sprite => sprite.Name == name);

    [Theory]
    [InlineData("Sprites/icons1", "icons1_Light1_")]
    [InlineData("Sprites/icons1", "icons1_Hydro1_")]
    [InlineData("Sprites/icons1", "icons1_speaker1_")]
    [InlineData("Sprites/battery_icon", "battery_icon_")]
    public void Level_series_are_complete_and_ascending(string path, string prefix)
    {
        var series = Art.LoadAll<Sprite>(path).Where(s => s.Name.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
        Assert.Equal(Enumerable.Range(0, AppArt.LevelCount).Select(level => AppArt.LevelName(prefix, level)), series.Select(s => s.Name));
        // Higher levels show more: the drawn area grows (never shrinks) from one level to the next.
        var inks = series.Select(s => Ink(s.Pixels)).ToArray();
        for (var i = 1; i < inks.Length; i++)
            Assert.True(inks[i] > inks[i - 1], $"{series[i].Name} shows no more than {series[i - 1].Name}");
    }

    /// <summary>A screen shows the first sprite whose name, in lower case, holds a sensor's title.</summary>
    [Theory]
    [InlineData("Temperature", AppArt.TemperatureIcon)]
    [InlineData("Humidity", AppArt.HumidityIcon)]
    [InlineData("Pressure", AppArt.PressureIcon)]
    [InlineData("Illuminance", AppArt.LightIcon)]
    [InlineData("Light", AppArt.LightIcon)]
    [InlineData("Noise", AppArt.NoiseIcon)]
    [InlineData("Current", AppArt.CurrentIcon)]
    [InlineData("Accelerometer", AppArt.AccelerometerIcon)]
    [InlineData("Magnetometer", AppArt.MagnetometerIcon)]
    [InlineData("Gyroscope", AppArt.GyroscopeIcon)]
    public void A_sensor_title_finds_its_icon_first(string title, string icon) =>
        Assert.Equal(icon, Art.LoadAll<Sprite>("Sprites/icons1").First(s => s.Name.ToLowerInvariant().Contains(title.ToLowerInvariant(), StringComparison.Ordinal)).Name);

    [Fact]
    public void Every_picture_shows_something()
    {
        foreach (var path in (string[])[AppArt.IconsPath, AppArt.BatteryPath, AppArt.AppIconPath])
            Assert.All(Art.LoadAll<Sprite>(path), s => Assert.True(Ink(s.Pixels) > 0, s.Name + " is empty"));
    }

    [Fact]
    public void The_app_icon_is_an_opaque_tile_with_soft_corners()
    {
        var icon = AppArt.DrawAppIcon(64);
        Assert.Equal(0, icon.GetPixel(0, 0).A);
        Assert.Equal(255, icon.GetPixel(32, 4).A);
        Assert.InRange(icon.GetPixel(5, 5).A, 1, 254);
    }

    /// <summary>Writes every picture on one sheet to the test output folder, for a person to look at.</summary>
    [Fact]
    public void Contact_sheet_can_be_written()
    {
        var sprites = Art.LoadAll<Sprite>(AppArt.IconsPath).Concat(Art.LoadAll<Sprite>(AppArt.BatteryPath)).Append(Art.Load<Sprite>(AppArt.AppIconPath)!).ToArray();
        const int cell = 136, columns = 10;
        var rows = (sprites.Length + columns - 1) / columns;
        var sheet = new PixelBuffer(columns * cell, rows * cell * 2);
        sheet.Fill(new Color32(246, 248, 250));
        for (var i = 0; i < sprites.Length; i++)
        {
            // Each sprite twice: as drawn (on grey, so white glyphs show) and tinted dark blue.
            var x = i % columns * cell + 4;
            var y = i / columns * cell * 2 + 4;
            sheet.FillRect(x, y, cell - 8, cell - 8, new Color32(120, 130, 140));
            Blit(sheet, sprites[i].Pixels, x, y, Color32.White);
            Blit(sheet, sprites[i].Pixels, x, y + cell, new Color32(0, 86, 145));
        }
        var path = Path.Combine(AppContext.BaseDirectory, "art-contact-sheet.png");
        PngFile.Save(sheet, path);
        Assert.Equal(sheet.Width, PngFile.Load(path).Width);
    }

    private static Resources Registered()
    {
        var resources = new Resources();
        AppArt.Register(resources);
        return resources;
    }

    /// <summary>The sum of alpha, a measure of how much a picture shows.</summary>
    private static long Ink(PixelBuffer pixels)
    {
        long sum = 0;
        for (var i = 3; i < pixels.Rgba.Length; i += 4)
            sum += pixels.Rgba[i];
        return sum;
    }

    private static void Blit(PixelBuffer target, PixelBuffer source, int x, int y, Color32 tint)
    {
        for (var row = 0; row < source.Height; row++)
        {
            for (var column = 0; column < source.Width; column++)
            {
                var s = source.GetPixel(column, row) * tint;
                if (s.A == 0)
                    continue;
                var d = target.GetPixel(x + column, y + row);
                var a = s.A / 255f;
                target.SetPixel(x + column, y + row, Color32.Lerp(d, s with { A = 255 }, a));
            }
        }
    }
}
