namespace TeskSensorApp.UiTests;

public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null)]
    [InlineData(":4711")]
    public void Without_a_display_the_app_says_so_in_one_line_and_fails(string? display)
    {
        var folder = Directory.CreateTempSubdirectory("no-display-").FullName;
        try
        {
            var run = AppProcess.Run(["--data-dir", Path.Combine(folder, "data"), "--config-dir", Path.Combine(folder, "config")],
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

            Assert.NotEqual(0, run.ExitCode);
            var line = Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.StartsWith("No display available: ", line);
            Assert.True(run.Elapsed < TimeSpan.FromSeconds(30), $"took {run.Elapsed}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
