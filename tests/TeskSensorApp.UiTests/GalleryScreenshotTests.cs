using System.Numerics;
using Scenic;
using Scenic.Raylib;
using TeskSensorApp.View;

namespace TeskSensorApp.UiTests;

/// <summary>One gallery screenshot, taken once for all checks.</summary>
public sealed class GalleryShot : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gallery-shot-").FullName;

    public GalleryShot()
    {
        var file = Path.Combine(_folder, "gallery.png");
        Run = AppProcess.Run(["--gallery", "--screenshot", file, "--frames", "5", "--data-dir", Path.Combine(_folder, "data"), "--config-dir", Path.Combine(_folder, "config")]);
        if (Run.ExitCode == 0)
            Pixels = PngFile.Load(file);
    }

    public AppProcess.Result Run { get; }
    public PixelBuffer? Pixels { get; }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

public sealed class GalleryScreenshotTests : IClassFixture<GalleryShot>, IDisposable
{
    private static readonly Color32 Background = new(24, 26, 30);
    private readonly GalleryLayout _layout = new();
    private readonly PixelBuffer _shot;
    private readonly AppProcess.Result _run;

    public GalleryScreenshotTests(GalleryShot shot)
    {
        _run = shot.Run;
        Assert.True(_run.ExitCode == 0, $"exit {_run.ExitCode}: {_run.StandardError}");
        _shot = shot.Pixels!;
    }

    [Fact]
    public void The_window_has_the_default_size_and_the_real_font()
    {
        Assert.Equal((1280, 720), (_shot.Width, _shot.Height));
        Assert.DoesNotContain("Font:", _run.StandardError);
    }

    public static TheoryData<string, float, float, Color32> Colours => new()
    {
        // Images: sprite, the same sprite tinted, a plain rectangle, the filled bar and its empty part.
        { "ImageSprite", 0.5f, 0.45f, new Color32(40, 90, 220) },
        { "ImageSprite", 0.05f, 0.05f, Color32.White },
        { "ImageTinted", 0.5f, 0.45f, new Color32(40, 32, 78) },
        { "ImageSolid", 0.5f, 0.5f, new Color32(60, 180, 90) },
        { "ImageRotated", 0.5f, 0.5f, new Color32(230, 170, 40) },
        { "ImageFilled", 0.3f, 0.5f, new Color32(52, 140, 230) },
        { "ImageFilled", 0.9f, 0.5f, new Color32(44, 48, 56) },
        // Buttons by state (an edge of the face, away from the label).
        { "ButtonNormal", 0.05f, 0.5f, new Color32(235, 235, 235) },
        { "ButtonSelected", 0.05f, 0.5f, new Color32(129, 175, 235) },
        { "ButtonDisabled", 0.05f, 0.5f, new Color32(87, 88, 90) },
        // Toggles: the mark shows only when on.
        { "ToggleOnMark", 0.5f, 0.5f, new Color32(52, 140, 230) },
        { "ToggleOffBox", 0.5f, 0.5f, new Color32(235, 235, 235) },
        // Slider at 0.3: filled before the handle, track after it.
        { "Slider", 0.1f, 0.5f, new Color32(52, 140, 230) },
        { "Slider", 0.9f, 0.5f, new Color32(70, 74, 82) },
        // Dropdowns: the closed box, and the open one's list below it.
        { "DropdownClosed", 0.6f, 0.5f, new Color32(235, 235, 235) },
        // Input fields and the scroll view's first row.
        { "InputEmpty", 0.9f, 0.5f, Color32.White },
        { "Row1", 0.9f, 0.5f, new Color32(70, 110, 170) },
        { "ScrollView", 0.99f, 0.99f, new Color32(44, 48, 56) },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void Widgets_show_their_colour(string name, float x, float y, Color32 expected) =>
        AssertNear(expected, GalleryLayout.At(_layout.Pixels(name), x, y), name);

    [Fact]
    public void The_rotated_image_leaves_its_unturned_corner_empty() =>
        AssertNear(Background, GalleryLayout.At(_layout.Pixels("ImageRotated"), 0.02f, 0.02f), "corner");

    [Fact]
    public void The_open_dropdown_lists_every_option()
    {
        for (var i = 0; i < WidgetGallery.Options.Length; i++)
        {
            var item = _layout.ItemPixels("DropdownOpen", i);
            AssertNear(i == 0 ? new Color32(232, 232, 232) : new Color32(248, 248, 248), GalleryLayout.At(item, 0.9f, 0.5f), $"entry {i}");
            Assert.True(Count(Left(item, 0.5f), c => c.R < 100) > 15, $"entry {i} shows no text");
        }
    }

    [Theory]
    [InlineData("Title", 40)]
    [InlineData("Glyphs", 200)]
    [InlineData("WrappedText", 200)]
    [InlineData("ButtonNormalLabel", 30)]
    [InlineData("InputEmptyPlaceholder", 30)]
    [InlineData("InputFilledLabel", 30)]
    [InlineData("DropdownClosedLabel", 20)]
    public void Texts_are_drawn(string name, int minimumInkPixels)
    {
        var rect = _layout.Pixels(name);
        var paper = _shot.GetPixel((int)rect.X + 1, (int)(rect.Y + rect.Height / 2));
        Assert.True(Count(rect, c => Distance(c, paper) > 120) >= minimumInkPixels, $"{name} shows too little text");
    }

    [Fact]
    public void Rich_text_draws_its_coloured_run() =>
        Assert.True(Count(_layout.Pixels("RichText"), c => c.R > 200 && c.G < 140 && c.B < 140) > 20, "no red run");

    [Fact]
    public void Scroll_view_clips_its_content()
    {
        var view = _layout.Pixels("ScrollView");
        var below = new Rect(view.X, view.YMax + 2, view.Width, 30);
        Assert.Equal(0, Count(below, c => Distance(c, Background) > 30));
        // Row 7 lies below the viewport: it is cut off entirely.
        Assert.True(_layout.Pixels("Row7").Y > view.YMax);
    }

    [Fact]
    public void The_board_model_is_drawn_in_its_rectangle()
    {
        var model = _layout.Pixels("Model");
        Assert.True(Count(model, c => c.G > 80 && c.G > c.R * 2 && c.G > c.B * 1.3) > 1500, "no green board");
        Assert.True(Count(model, c => c.R > 120 && c.G < 60 && c.B < 60) > 10, "no red LED");
        Assert.True(Count(model, c => c.R > 120 && Math.Abs(c.R - c.B) < 30 && Math.Abs(c.R - c.G) < 30) > 100, "no grey battery");
    }

    [Fact]
    public void The_gui_box_is_drawn_last_at_the_bottom() =>
        AssertNear(new Color32(5, 5, 6), new Vector2(450, 690), "toast box");

    private void AssertNear(Color32 expected, Vector2 point, string what)
    {
        var actual = _shot.GetPixel((int)point.X, (int)point.Y);
        Assert.True(Distance(actual, expected) <= 12, $"{what} at {point}: expected {expected}, got {actual}");
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    private static Rect Left(Rect rect, float share) => rect with { Width = rect.Width * share };

    private int Count(Rect rect, Func<Color32, bool> match)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)rect.Y); y < Math.Min(_shot.Height, (int)rect.YMax); y++)
            for (var x = Math.Max(0, (int)rect.X); x < Math.Min(_shot.Width, (int)rect.XMax); x++)
                if (match(_shot.GetPixel(x, y)))
                    count++;
        return count;
    }

    public void Dispose() => _layout.Dispose();
}
