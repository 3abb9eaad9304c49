namespace TeskSensorApp.UiTests;

/// <summary>A display that answers the start-up check and then refuses the window.</summary>
public sealed class RefusingDisplayTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("refusing-display-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_display_that_refuses_the_window_after_the_check_is_told_and_ends_with_code_3()
    {
        using var display = new RefusingDisplay(accepts: n => n == 1);

        var run = Start(display);

        Assert.Equal(3, run.ExitCode);
        var line = Assert.Single(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("No display available: ", line);
        // The refusal is tried again before the app gives up.
        Assert.True(display.Connections > 2, $"{display.Connections} connections");
    }

    [Fact]
    public void A_refusal_that_passes_quickly_still_opens_the_window()
    {
        using var display = new RefusingDisplay(accepts: n => n != 2);
        var screenshot = Path.Combine(_folder, "shot.png");

        var run = Start(display, "--screenshot", screenshot);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        Assert.True(File.Exists(screenshot));
    }

    private AppProcess.Result Start(RefusingDisplay display, params string[] more) =>
        AppProcess.Run(["--gallery", "--frames", "2", "--data-dir", Path.Combine(_folder, "data"), "--config-dir", Path.Combine(_folder, "config"), .. more],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null, ["XAUTHORITY"] = null });
}
