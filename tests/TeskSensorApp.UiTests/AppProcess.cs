using System.Diagnostics;

namespace TeskSensorApp.UiTests;

/// <summary>Runs the built app in a child process, so every window session has its own native state.</summary>
public static class AppProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    // One app at a time, whatever the runner's parallel settings: an X server under load refuses
    // connections when many windows open at once.
    private static readonly SemaphoreSlim OneAtATime = new(1, 1);

    public sealed record Result(int ExitCode, string StandardOutput, string StandardError, TimeSpan Elapsed);

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        OneAtATime.Wait();
        try
        {
            return RunAlone(arguments, environment);
        }
        finally
        {
            OneAtATime.Release();
        }
    }

    private static Result RunAlone(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment)
    {
        var app = Path.Combine(AppContext.BaseDirectory, "TeskSensorApp.dll");
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(app);
        foreach (var argument in arguments)
            start.ArgumentList.Add(argument);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("The app did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The app did not finish within {Timeout}: {string.Join(' ', arguments)}");
        }
        return new Result(process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult(), clock.Elapsed);
    }
}
