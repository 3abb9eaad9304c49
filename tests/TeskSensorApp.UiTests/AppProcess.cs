using System.Diagnostics;

namespace TeskSensorApp.UiTests;

/// <summary>Runs the built app in a child process, so every window session has its own native state.</summary>
public static class AppProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    // One app at a time, whatever the runner's parallel settings: an X server under load refuses
    // connections when many windows open at once.
    private static readonly SemaphoreSlim OneAtATime = new(1, 1);

    private static readonly string DotnetHost =
        Environment.ProcessPath is { } host && Path.GetFileNameWithoutExtension(host) == "dotnet" ? host : "dotnet";

    public sealed record Result(int ExitCode, string StandardOutput, string StandardError, TimeSpan Elapsed);

    /// <param name="environment">Variables to set; a null value removes the variable.</param>
    public static Result Run(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        using var app = Start(arguments, environment);
        return app.WaitForExit();
    }

    /// <summary>Starts the app and leaves it running, for a test that signals or kills it.</summary>
    public static Running Start(IEnumerable<string> arguments, IReadOnlyDictionary<string, string?>? environment = null)
    {
        OneAtATime.Wait();
        try
        {
            return new Running(arguments.ToList(), environment);
        }
        catch
        {
            OneAtATime.Release();
            throw;
        }
    }

    /// <summary>A started app; disposing it kills it if it still runs.</summary>
    public sealed class Running : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _output;
        private readonly Task<string> _error;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private readonly string _arguments;
        private bool _released;

        internal Running(List<string> arguments, IReadOnlyDictionary<string, string?>? environment)
        {
            // As a terminal starts it: a test run started in the background inherits an ignored
            // SIGINT, which the app (like every program) would go on ignoring.
            var start = new ProcessStartInfo("env")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("--default-signal=INT");
            // The runner's own dotnet: a test may start the app with a bare PATH.
            start.ArgumentList.Add(DotnetHost);
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TeskSensorApp.dll"));
            foreach (var argument in arguments)
                start.ArgumentList.Add(argument);
            foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
            {
                if (value is null)
                    start.Environment.Remove(name);
                else
                    start.Environment[name] = value;
            }
            _arguments = string.Join(' ', arguments);
            _process = Process.Start(start) ?? throw new InvalidOperationException("The app did not start.");
            _output = _process.StandardOutput.ReadToEndAsync();
            _error = _process.StandardError.ReadToEndAsync();
        }

        public int Id => _process.Id;

        public bool HasExited => _process.HasExited;

        /// <summary>Sends a signal ("INT", "TERM", "KILL") as a terminal or a session manager would.</summary>
        public void Signal(string name)
        {
            using var kill = Process.Start("kill", ["-" + name, _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
            kill.WaitForExit();
        }

        /// <summary>Waits until <paramref name="condition"/> holds while the app runs; fails when it ends or the time is up.</summary>
        public void WaitUntil(Func<bool> condition, string what)
        {
            while (!condition())
            {
                if (_process.HasExited)
                    throw new InvalidOperationException($"The app ended (exit {_process.ExitCode}) before {what}: {_error.GetAwaiter().GetResult()}");
                if (_clock.Elapsed > Timeout)
                    throw new TimeoutException($"Still waiting for {what} after {Timeout}: {_arguments}");
                Thread.Sleep(50);
            }
        }

        public Result WaitForExit()
        {
            if (!_process.WaitForExit(Timeout))
            {
                _process.Kill(entireProcessTree: true);
                throw new TimeoutException($"The app did not finish within {Timeout}: {_arguments}");
            }
            var result = new Result(_process.ExitCode, _output.GetAwaiter().GetResult(), _error.GetAwaiter().GetResult(), _clock.Elapsed);
            Release();
            return result;
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            _process.Dispose();
            Release();
        }

        private void Release()
        {
            if (_released)
                return;
            _released = true;
            OneAtATime.Release();
        }
    }
}
