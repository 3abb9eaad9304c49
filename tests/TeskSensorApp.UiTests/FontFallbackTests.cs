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
            // The header "TESK Sensor App" at the top left of the light top bar, under the terms'
            // dimmed backdrop: legible means a row of glyphs clearly darker than the bar around them.
            var lumas = new List<(int X, int Luma)>();
            for (var y = 8; y < 56; y++)
                for (var x = 16; x < 320; x++)
                    if (shot.GetPixel(x, y) is var p)
                        lumas.Add((x, (299 * p.R + 587 * p.G + 114 * p.B) / 1000));
            var bar = lumas.Select(l => l.Luma).Order().ElementAt(lumas.Count / 2);
            var ink = lumas.Where(l => l.Luma < bar - 60).ToList();
            Assert.True(bar > 90, $"the top bar is dark (luma {bar}): not the light theme");
            Assert.True(ink.Count > 300, $"the header shows {ink.Count} text pixels on a bar of luma {bar}");
            var span = ink.Max(l => l.X) - ink.Min(l => l.X);
            Assert.True(span > 150, $"the header's text spans only {span} pixels");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
