/*
 * Runs the app as its own process with a scripted resize, then checks the screenshot's size, a
 * black bar pixel and three control colours at points taken from a GalleryLayout of the same size.
 */
using Scenic;
using Scenic.Raylib;

namespace TeskSensorApp.UiTests;

/// <summary>The reference canvas keeps its shape in any window: scaled uniformly, centred, with bars.</summary>
public sealed class WindowSizeTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("window-size-").FullName;

    /// <summary>
    /// The 1000x720 window is too tall for the canvas, so the probe (500, 30) hits the top bar;
    /// 1280x600 is too wide, so (40, 300) hits the left bar.
    /// </summary>
    [Theory]
    [InlineData(1000, 720, 500, 30)]
    [InlineData(1280, 600, 40, 300)]
    public void A_resized_window_letterboxes_the_scaled_canvas(int width, int height, int barX, int barY)
    {
        var script = Path.Combine(_folder, "resize.txt");
        File.WriteAllText(script, $"2 resize {width} {height}\n");
        var file = Path.Combine(_folder, "resized.png");
        var run = AppProcess.Run(["--gallery", "--input-script", script, "--screenshot", file, "--frames", "8", "--data-dir", Path.Combine(_folder, "data"), "--config-dir", Path.Combine(_folder, "config")]);
        // Checked before the screenshot is loaded, so a failed run reports its error output.
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");

        var shot = PngFile.Load(file);
        Assert.Equal((width, height), (shot.Width, shot.Height));
        Assert.Equal(Color32.Black, shot.GetPixel(barX, barY));
        using var layout = new GalleryLayout(width, height);
        foreach (var (name, colour) in (ReadOnlySpan<(string, Color32)>)[("ImageSolid", new(60, 180, 90)), ("ButtonNormal", new(235, 235, 235)), ("Row1", new(70, 110, 170))])
        {
            var point = GalleryLayout.At(layout.Pixels(name), 0.9f, 0.5f);
            // The match is exact, so the point must land on flat fill, not text or a blended edge.
            Assert.Equal(colour, shot.GetPixel((int)point.X, (int)point.Y));
        }
    }

    /// <summary>
    /// xUnit builds a new instance per data row, so this removes only that row's folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
