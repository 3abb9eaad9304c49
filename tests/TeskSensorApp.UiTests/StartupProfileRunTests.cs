namespace TeskSensorApp.UiTests;

/// <summary>A start leaves the record of what it compiled in the data folder, and the next start,
/// which compiles from it beforehand, shows the same window.</summary>
public sealed class StartupProfileRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("startup-profile-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private void Start(string screenshot)
    {
        var run = AppProcess.Run(["--radio", "simulated", "--frames", "30", "--screenshot", Path.Combine(_folder, screenshot),
            "--data-dir", Path.Combine(_folder, "data"), "--config-dir", Path.Combine(_folder, "config")]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
    }

    [Fact]
    public void The_second_start_uses_the_first_starts_record_and_looks_the_same()
    {
        var record = Path.Combine(_folder, "data", "startup.jitprofile");

        Start("first.png");
        Assert.True(new FileInfo(record).Length > 0);
        Start("second.png");

        Assert.Equal(File.ReadAllBytes(Path.Combine(_folder, "first.png")), File.ReadAllBytes(Path.Combine(_folder, "second.png")));
        Assert.True(new FileInfo(record).Length > 0);
    }
}
