/*
 * Hosts a complete gateway inside the test process and gives tests a way to watch, steer and stop
 * it. Start parses the broker address, gives the gateway a temporary folder and starts a thread on
 * which GatewayRunner.Run stays until _stop is cancelled. What Run returns or throws travels
 * through _exited to StopAsync, while its output goes line by line into LineWriter, where tests
 * wait for it. The gateway's thread and the test share these objects, so LineWriter locks its own
 * state and the error writer is wrapped. Dispose must come last, with or without StopAsync before
 * it.
 */
using System.Text;
using TeskSensorApp.Gateway;
using TeskSensorApp.Plugins;
using TeskSensorApp.Testing;

namespace TeskSensorApp.Tests.Gateway;

/// <summary>A gateway as `TeskSensorApp gateway` runs it, on a thread of its own in this process
/// (its own engine context, the real clock), against a broker of the test. Its event lines are
/// kept for the test to wait for; <see cref="StopAsync"/> ends it as SIGTERM would.</summary>
internal sealed class RunningGateway : IDisposable
{
    private static readonly TimeSpan StopTimeout = TimeSpan.FromSeconds(30);

    private readonly CancellationTokenSource _stop = new();
    private readonly Thread _thread;
    private readonly LineWriter _output = new();
    private readonly StringWriter _error = new();
    private readonly string _folder;
    /// <summary>
    /// Without asynchronous continuations, the test could resume on the gateway's own thread inside
    /// SetResult, and Dispose would then wait for the very thread it runs on until the timeout.
    /// </summary>
    private readonly TaskCompletionSource<int> _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private RunningGateway(GatewayOptions options, AppSetup setup, string folder)
    {
        _folder = folder;
        Runner = new GatewayRunner(options, _output, TextWriter.Synchronized(_error)) { Setup = setup };
        _thread = new Thread(() =>
        {
            // An exception that escaped a plain thread would end the whole test process; stored
            // here, it is rethrown to whoever awaits StopAsync.
            try
            {
                _exited.SetResult(Runner.Run(_stop.Token));
            }
            catch (Exception ex)
            {
                _exited.SetException(ex);
            }
        }) { IsBackground = true, Name = "gateway " + options.Device };
        // The thread starts last, since its body reads Runner and the other fields.
        _thread.Start();
    }

    public GatewayRunner Runner { get; }

    /// <summary>
    /// The runner builds its app on the gateway's thread, so asking right after Start can throw.
    /// </summary>
    public GatewayApp App => Runner.App ?? throw new InvalidOperationException("The gateway has not been built yet.");

    public string Error => _error.ToString();

    public IReadOnlyList<string> Lines => _output.Lines;

    public string DataFolder => Path.Combine(_folder, "data");

    public static RunningGateway Start(string brokerUri, string device, TimeSpan? interval = null, RadioKind radio = RadioKind.Simulated, AppSetup? setup = null,
        Func<BrokerSettings, BrokerSettings>? broker = null)
    {
        // A folder for each gateway keeps data and settings apart when one test runs several.
        var folder = Directory.CreateTempSubdirectory("tesk-gateway-").FullName;
        // An address that cannot be parsed fails here in the caller, with the parser's own
        // message, before any thread exists.
        var settings = BrokerSettings.Parse(brokerUri, out var error) ?? throw new ArgumentException(error);
        var options = new GatewayOptions
        {
            Device = device,
            Broker = broker?.Invoke(settings) ?? settings,
            Radio = radio,
            Interval = interval ?? TimeSpan.FromMilliseconds(100),
            DataDirectory = Path.Combine(folder, "data"),
            ConfigDirectory = Path.Combine(folder, "config"),
            AcceptTerms = true,
        };
        return new RunningGateway(options, setup ?? new AppSetup(), folder);
    }

    /// <summary>Runs <paramref name="action"/> on the gateway's frame thread, between frames, and
    /// waits for it without holding a thread of the pool (the broker's client needs them).</summary>
    public Task<T> OnFrameThreadAsync<T>(Func<GatewayApp, T> action)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Reading App here makes a gateway that is not built yet throw straight to the caller, not
        // inside the posted action.
        var app = App;
        app.Context.Player.Post(() =>
        {
            try
            {
                done.SetResult(action(app));
            }
            catch (Exception ex)
            {
                done.SetException(ex);
            }
        });
        // The limit ends only the waiting; an action already posted may still run later.
        return done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    public Task OnFrameThreadAsync(Action<GatewayApp> action) => OnFrameThreadAsync(app =>
    {
        action(app);
        return true;
    });

    /// <summary>
    /// Matches by the start of the line; occurrence counts from 1.
    /// </summary>
    public Task<string> WaitForLineAsync(string start, int occurrence = 1) => _output.WaitForAsync(start, occurrence);

    /// <summary>When the gateway wrote the line that <see cref="WaitForLineAsync"/> finds.</summary>
    public async Task<DateTime> WhenLineAsync(string start, int occurrence = 1)
    {
        // The wait comes first because WrittenAt throws if the line is not there yet.
        await _output.WaitForAsync(start, occurrence);
        return _output.WrittenAt(start, occurrence);
    }

    /// <summary>Stops the gateway as a signal would and returns its exit code.</summary>
    public async Task<int> StopAsync()
    {
        _stop.Cancel();
        return await _exited.Task.WaitAsync(StopTimeout);
    }

    public void Dispose()
    {
        // Cancelling again after StopAsync does no harm. The thread has to end before the folder
        // is deleted, as the gateway's data lives in it.
        _stop.Cancel();
        if (!_thread.Join(StopTimeout))
            throw new TimeoutException("The gateway did not stop.");
        _stop.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A temporary folder left behind harms nobody.
        }
    }

    /// <summary>Keeps every line written and lets a test wait for one.</summary>
    private sealed class LineWriter : TextWriter
    {
        /// <summary>
        /// This list is also the lock for the two fields below it. A line and its time share one
        /// index, so both lists must grow together.
        /// </summary>
        private readonly List<string> _lines = new();
        private readonly List<DateTime> _writtenAt = new();
        private readonly StringBuilder _current = new();
        /// <summary>
        /// Released once for each finished line. It only signals that a new look is worthwhile; the
        /// lines themselves are in the list.
        /// </summary>
        private readonly SemaphoreSlim _written = new(0);

        public override Encoding Encoding => Encoding.UTF8;

        public IReadOnlyList<string> Lines
        {
            get
            {
                // Hands out a copy, so a test can enumerate it while the gateway goes on writing.
                lock (_lines)
                    return _lines.ToArray();
            }
        }

        /// <summary>
        /// TextWriter's other overloads end up in this one, so it alone has to assemble lines. Only
        /// '\n' completes a line: "ab\r\n" is kept as "ab", and text without a line end stays
        /// invisible to tests.
        /// </summary>
        public override void Write(char value)
        {
            lock (_lines)
            {
                if (value == '\n')
                {
                    var line = _current.ToString().TrimEnd('\r');
                    _lines.Add(line);
                    _writtenAt.Add(DateTime.UtcNow);
                    _current.Clear();
                }
                else
                {
                    _current.Append(value);
                    return;
                }
            }
            _written.Release();
        }

        public DateTime WrittenAt(string start, int occurrence)
        {
            lock (_lines)
                return _writtenAt[_lines.Select((line, i) => (line, i)).Where(l => l.line.StartsWith(start, StringComparison.Ordinal)).ElementAt(occurrence - 1).i];
        }

        public async Task<string> WaitForAsync(string start, int occurrence)
        {
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (true)
            {
                // The lines are checked before each wait. One that arrives between the check and
                // the wait has already released the semaphore, so it is not missed; signals for
                // lines seen earlier merely cause another check.
                var matches = Lines.Where(l => l.StartsWith(start, StringComparison.Ordinal)).ToList();
                if (matches.Count >= occurrence)
                    return matches[occurrence - 1];
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !await _written.WaitAsync(left))
                    throw new TimeoutException($"No line \"{start}...\" (#{occurrence}); the gateway said: {string.Join(" | ", Lines)}");
            }
        }
    }
}
