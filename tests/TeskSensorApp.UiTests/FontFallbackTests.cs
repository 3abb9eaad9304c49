using Scenic.Raylib;

namespace TeskSensorApp.UiTests;

public sealed class FontFallbackTests
{
    [Fact]
    public void Without_any_font_the_app_draws_with_the_built_in_one_and_says_so_once()
    {
        var folder = Directory.CreateTempSubdirectory("no-font-").FullName;
        try
        {
            var file = Path.Combine(folder, "header.png");
            // No fontconfig on the path and no font named: nothing to load.
            var run = AppProcess.Run(["--screenshot", file, "--data-dir", Path.Combine(folder, "data"), "--config-dir", Path.Combine(folder, "config")],
                new Dictionary<string, string?> { ["PATH"] = folder, [CommandLine.FontVariable] = null });

            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
            Assert.Single(run.StandardError.Split('\n'), l => l.StartsWith("Font: no TrueType font found", StringComparison.Ordinal));
            var shot = PngFile.Load(file);
            // The header's dark text at the top left, under the dimmed backdrop of the terms.
            var ink = 0;
            for (var y = 8; y < 56; y++)
                for (var x = 16; x < 320; x++)
                    if (shot.GetPixel(x, y) is var p && p.R + p.G + p.B < 250)
                        ink++;
            Assert.True(ink > 300, $"the header shows {ink} text pixels");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
