using System.Globalization;
using System.Numerics;
using System.Text;
using Scenic;
using Scenic.Raylib;

namespace TeskSensorApp.UiTests;

/// <summary>Scripted mouse and keyboard input, played by the host through its input mapping, reaches the widgets.</summary>
public sealed class GalleryInputTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gallery-input-").FullName;
    private readonly GalleryLayout _layout = new();
    private readonly StringBuilder _script = new();
    private int _frame = 2;

    [Fact]
    public void Mouse_and_keyboard_drive_every_widget()
    {
        // The gallery starts with one dropdown open; the first click (on empty canvas) closes it.
        Click(new Vector2(600, 560));
        Click(Centre("ButtonNormal"));
        Click(Centre("ToggleOnBox"));

        var slider = _layout.Pixels("Slider");
        Move(GalleryLayout.At(slider, 0.1f, 0.5f));
        Command("press");
        for (var t = 0.2f; t <= 0.81f; t += 0.1f)
            Move(GalleryLayout.At(slider, t, 0.5f));
        Command("release");

        Click(Centre("DropdownClosed"));
        Click(GalleryLayout.At(_layout.ItemPixels("DropdownClosed", 2), 0.5f, 0.5f));

        Click(Centre("InputEmpty"));
        Command("type abc");
        Command("key Backspace");
        Command("type d");
        Command("key Enter");

        Move(Centre("ScrollView"));
        Command("wheel -3");
        Step(5);

        var shot = Path.Combine(_folder, "after.png");
        var trace = Play(shot);

        Assert.Contains("Gallery: button clicked", trace);
        Assert.Contains("Gallery: ToggleOn off", trace);
        var slid = trace.Where(l => l.StartsWith("Gallery: slider ", StringComparison.Ordinal))
            .Select(l => float.Parse(l["Gallery: slider ".Length..], CultureInfo.InvariantCulture)).ToList();
        Assert.NotEmpty(slid);
        Assert.InRange(slid[^1], 0.75f, 0.85f);
        Assert.Contains("Gallery: DropdownClosed Third", trace);
        Assert.Equal(
            ["Gallery: InputEmpty a", "Gallery: InputEmpty ab", "Gallery: InputEmpty abc", "Gallery: InputEmpty ab", "Gallery: InputEmpty abd"],
            trace.Where(l => l.StartsWith("Gallery: InputEmpty", StringComparison.Ordinal)));
        var scrolled = trace.Where(l => l.StartsWith("Gallery: scroll ", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(scrolled);
        Assert.True(float.Parse(scrolled[^1]["Gallery: scroll ".Length..], CultureInfo.InvariantCulture) < 1f, scrolled[^1]);

        // The typed text replaced the placeholder on screen, and the scroll bar's handle left the top.
        var pixels = PngFile.Load(shot);
        var field = _layout.Pixels("InputEmpty");
        Assert.True(Count(pixels, field, c => c is { R: < 90, G: < 90, B: < 90 }) > 30, "typed text not shown");
        Assert.Equal(0, Count(pixels, field, c => c is { R: > 120 and < 160, G: > 120 and < 160, B: > 120 and < 160 }));
        var barTop = GalleryLayout.At(_layout.Pixels("ScrollViewBar"), 0.5f, 0.05f);
        Assert.Equal(new Color32(70, 74, 82), pixels.GetPixel((int)barTop.X, (int)barTop.Y));
    }

    private static int Count(PixelBuffer pixels, Rect rect, Func<Color32, bool> match)
    {
        var count = 0;
        for (var y = (int)rect.Y; y < (int)rect.YMax; y++)
            for (var x = (int)rect.X; x < (int)rect.XMax; x++)
                if (match(pixels.GetPixel(x, y)))
                    count++;
        return count;
    }

    [Fact]
    public void A_released_press_elsewhere_clicks_nothing()
    {
        // Pressed on the button, released outside it: no click.
        Click(new Vector2(600, 560));
        Move(Centre("ButtonNormal"));
        Command("press");
        Move(GalleryLayout.At(_layout.Pixels("ButtonNormal"), 0.5f, 3f));
        Command("release");
        Step(3);
        Assert.DoesNotContain("Gallery: button clicked", Play());
    }

    [Fact]
    public void A_modifier_drag_is_a_pinch_that_starts_with_the_fingers_apart_and_mirrors_the_mouse()
    {
        var start = new Vector2(600, 560);
        Command("modifier on");
        Move(start);
        Command("press");
        Move(start + new Vector2(30, 0));
        Move(start + new Vector2(60, 0));
        Command("release");
        Command("modifier off");
        Step(3);
        var pinches = Play().Where(l => l.StartsWith("Gallery: pinch ", StringComparison.Ordinal)).ToList();
        // The second finger lands 100 pixels left of the first; each pixel the mouse moves away adds two.
        Assert.Equal(["Gallery: pinch 160", "Gallery: pinch 220"], pinches);
    }

    private Vector2 Centre(string name) => GalleryLayout.At(_layout.Pixels(name), 0.5f, 0.5f);

    private void Click(Vector2 point)
    {
        Move(point);
        Command("press");
        Command("release");
    }

    private void Move(Vector2 point) => Command(FormattableString.Invariant($"move {point.X:0} {point.Y:0}"));

    /// <summary>One command a frame, two frames apart, so every change shows in a frame of its own.</summary>
    private void Command(string command)
    {
        _script.AppendLine(CultureInfo.InvariantCulture, $"{_frame} {command}");
        Step(2);
    }

    private void Step(int frames) => _frame += frames;

    private string[] Play(string? screenshot = null)
    {
        var script = Path.Combine(_folder, "input.txt");
        File.WriteAllText(script, _script.ToString());
        var data = Path.Combine(_folder, "data");
        string[] arguments = ["--gallery", "--input-script", script, "--frames", _frame.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--config-dir", Path.Combine(_folder, "config")];
        var run = AppProcess.Run(screenshot is null ? arguments : [.. arguments, "--screenshot", screenshot]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        return File.ReadAllLines(Path.Combine(data, "trace.log"));
    }

    public void Dispose()
    {
        _layout.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
