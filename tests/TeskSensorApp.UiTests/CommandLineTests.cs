namespace TeskSensorApp.UiTests;

/// <summary>Bad options stop the app before any window opens, with a message naming the problem.</summary>
public sealed class CommandLineTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("command-line-").FullName;

    [Theory]
    [InlineData("--frames 0", "--frames must be at least 1.")]
    [InlineData("--frames many", "many")]
    [InlineData("--sim-rate abc", "abc")]
    [InlineData("--stats --stats-from x", "x")]
    [InlineData("--screenshot {0}/shot.jpg", "--screenshot needs a file name ending in .png.")]
    [InlineData("--screenshot {0}/missing/shot.png", "does not exist")]
    [InlineData("--font {0}/none.ttf", "--font: no such file")]
    [InlineData("--input-script {0}/script.txt", "Input script line 2 is not a valid command: 5 jump")]
    [InlineData("--unknown", "--unknown")]
    [InlineData("--radio carrier-pigeon", "carrier-pigeon")]
    [InlineData("--stats --stats-from 0", "--stats-from must be at least 1.")]
    [InlineData("--stats-from 600", "--stats-from works only with --stats.")]
    [InlineData("--stats --frames 100 --stats-from 101", "--stats-from must not be past the last of --frames.")]
    public void Bad_options_are_refused(string arguments, string message)
    {
        File.WriteAllLines(Path.Combine(_folder, "script.txt"), ["2 press", "5 jump"]);
        var run = AppProcess.Run(string.Format(arguments, _folder).Split(' ').Concat(["--data-dir", Path.Combine(_folder, "data")]));

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(message, run.StandardError);
        Assert.DoesNotContain("No display", run.StandardError);
        Assert.DoesNotContain("Unhandled exception", run.StandardError);
    }

    [Fact]
    public void The_help_explains_the_radio_and_the_statistics()
    {
        var run = AppProcess.Run(["--help"]);
        Assert.Equal(0, run.ExitCode);
        foreach (var text in new[] { "--radio", "simulated", "mock", "Simulated devices", "--replay", "--stats", "p50", "--stats-from" })
            Assert.Contains(text, run.StandardOutput);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
