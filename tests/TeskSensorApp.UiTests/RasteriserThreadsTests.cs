using System.Runtime.InteropServices;
using Scenic.Raylib;

namespace TeskSensorApp.UiTests;

/// <summary>The software rasteriser's thread count: ours unless the person set one, set where
/// the GL reads it, and the same picture either way.</summary>
public sealed class RasteriserThreadsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("rasteriser-threads-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(null, "0")]
    [InlineData("4", null)]
    [InlineData("0", null)]
    // Set, even if empty: the person's.
    [InlineData("", null)]
    public void Ours_is_set_only_where_nobody_chose(string? present, string? set) =>
        Assert.Equal(set, RasteriserThreads.ToSet(present));

    [Fact]
    public void The_choice_reaches_the_native_environment()
    {
        RasteriserThreads.Choose();

        var native = getenv(RasteriserThreads.Variable);
        Assert.Equal(Environment.GetEnvironmentVariable(RasteriserThreads.Variable) ?? "0", Marshal.PtrToStringUTF8(native));
    }

    /// <summary>The main view with the board, once with no worker threads (ours) and once with the
    /// person's two: the rasteriser starts what was chosen and draws the same pixels.</summary>
    [Fact]
    public void The_board_draws_the_same_with_our_threads_and_the_persons()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "config"));
        File.WriteAllText(Path.Combine(_folder, "config", "preferences.json"), """{"Integers":{"EulaResult":1,"DontShowAgain":1},"Texts":{}}""");

        var (ours, oursThreads) = BoardShot("ours", null);
        var (persons, personsThreads) = BoardShot("persons", "2");

        Assert.Equal(0, oursThreads);
        Assert.Equal(2, personsThreads);
        Assert.Equal(persons, ours);
    }

    /// <summary>The PNG of the main view with the MORV connected, and how many rasteriser threads
    /// ran while it was taken.</summary>
    private (byte[] Png, int Threads) BoardShot(string name, string? threads)
    {
        var shot = Path.Combine(_folder, name + ".png");
        var script = Path.Combine(_folder, name + ".txt");
        File.WriteAllText(script, $"10 tap Search devices\n200 tap MORV-51C8\n400 screenshot {shot}\n");
        using var app = AppProcess.Start(["--radio", "simulated", "--input-script", script, "--frames", "420",
            "--data-dir", Path.Combine(_folder, name), "--config-dir", Path.Combine(_folder, "config")],
            new Dictionary<string, string?> { [RasteriserThreads.Variable] = threads });
        app.WaitUntil(() => File.Exists(shot), "the screenshot");
        // The rasteriser starts its threads with the GL, long before the first picture.
        var running = Directory.GetDirectories($"/proc/{app.Id}/task")
            .Count(task => File.ReadAllText(Path.Combine(task, "comm")).StartsWith("llvmpipe-", StringComparison.Ordinal));
        var run = app.WaitForExit();
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        return (File.ReadAllBytes(shot), running);
    }

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern IntPtr getenv(string name);
}
