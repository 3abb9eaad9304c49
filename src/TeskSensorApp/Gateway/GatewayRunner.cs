using System.Diagnostics;
using System.Text.RegularExpressions;
using Scenic;
using TeskSensorApp.Plugins;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Gateway;

/// <summary>One gateway run: the engine context, the terms, the radio, the broker, and the
/// headless frame loop until stopped; then "offline", the device let go, and the exit code.</summary>
public sealed partial class GatewayRunner(GatewayOptions options, TextWriter output, TextWriter error)
{
    public const int TermsNotAcceptedExitCode = 2;
    public const int LoginRefusedExitCode = 5;
    public const string TermsFileName = "terms-of-use.txt";

    /// <summary>A frame every 10 ms: a notification waits at most that long for the frame that stores it.</summary>
    public static readonly TimeSpan FrameInterval = TimeSpan.FromMilliseconds(10);

    private readonly TextWriter _output = TextWriter.Synchronized(output);
    private TraceLog? _trace;
    private volatile GatewayApp? _app;

    /// <summary>The running gateway, once it is built (for those who watch it from outside).</summary>
    public GatewayApp? App => _app;

    /// <summary>The simulation's timings, or a BlueZ of a private bus, for those who start the gateway in a test.</summary>
    public AppSetup Setup { get; init; } = new();

    /// <summary>SIGINT and SIGTERM stop the run as closing the window stops the app (a second
    /// signal ends the process at once); a gateway inside a test is stopped by its token instead.</summary>
    public bool ListenForSignals { get; init; }

    public int Run(CancellationToken stop)
    {
        var paths = AppPaths.FromEnvironment(options.DataDirectory, options.ConfigDirectory);
        try
        {
            paths.EnsureExist();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot create the data or configuration directory: {ex.Message}");
            return 1;
        }
        using var trace = _trace = TraceLog.ForApp(Path.Combine(paths.PersistentDataPath, "trace.log"), options.Verbose, error);
        paths.RemoveInterruptedWrites(DateTime.UtcNow, trace);
        using var context = new EngineContext(new RealClock(), paths, new Preferences(paths.PreferencesFile, trace), trace, Platform.Desktop()).Enter();
        if (!CheckTerms(context))
            return TermsNotAcceptedExitCode;

        var setup = Setup with { Radio = options.Radio };
        RadioBackend radio;
        try
        {
            radio = GatewayRadio.Resolve(context, setup, out var noAdapter);
            if (noAdapter is not null)
                error.WriteLine(string.Format(Constants.Messages.NoAdapterFallback, noAdapter));
        }
        catch (RadioUnavailableException ex)
        {
            error.WriteLine(string.Format(Constants.Messages.NoAdapterRequired, ex.Message));
            return Program.NoRadioExitCode;
        }

        var topics = new GatewayTopics(options.TopicPrefix, options.Device);
        var publisher = new MqttGatewayPublisher(options.Broker, topics, Report);
        var settings = new GatewaySettings(options.Device, options.Interval, CatalogSensors.Instance, topics);
        var app = _app = GatewayComposition.Build(context, radio, setup, settings, publisher, Report);
        Report($"Gateway for {options.Device} on the {RadioName(radio.Kind)} radio, publishing to {options.Broker} under {topics.DeviceRoot}");
        publisher.Start();
        using (ListenForSignals ? QuitSignals.Listen(context.Player, context.Platform) : null)
            RunFrames(context, publisher, stop);

        publisher.DeviceOffline();
        app.Quit();
        publisher.DisposeAsync().AsTask().GetAwaiter().GetResult();
        if (publisher.Refusal is { } refusal)
        {
            error.WriteLine(refusal);
            return LoginRefusedExitCode;
        }
        Report("Stopped");
        return 0;
    }

    private static void RunFrames(EngineContext context, MqttGatewayPublisher publisher, CancellationToken stop)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!stop.IsCancellationRequested && !context.Platform.QuitRequested && publisher.Refusal is null)
        {
            var now = clock.Elapsed;
            context.Player.Tick((float)(now - last).TotalSeconds);
            last = now;
            var rest = FrameInterval - (clock.Elapsed - now);
            if (rest > TimeSpan.Zero)
                stop.WaitHandle.WaitOne(rest);
        }
    }

    /// <summary>The terms must have been accepted, in the window or here with --accept-terms; the
    /// text to read is written next to the trace log.</summary>
    private bool CheckTerms(EngineContext context)
    {
        var preferences = context.Preferences;
        if (preferences.GetInt(Constants.EulaAcceptanceKey) == 1 && !options.AcceptTerms)
            return true;
        var termsFile = Path.Combine(context.Paths.PersistentDataPath, TermsFileName);
        AtomicFile.WriteAllText(termsFile, RichText().Replace(TermsScreen.TermsText, string.Empty) + "\n");
        if (!options.AcceptTerms)
        {
            error.WriteLine($"The terms of use have not been accepted. Read them in {termsFile}, then accept them in the window or start the gateway with --accept-terms.");
            return false;
        }
        preferences.SetInt(Constants.EulaAcceptanceKey, 1);
        Report($"Terms of use accepted; they are in {termsFile}");
        return true;
    }

    private void Report(string line)
    {
        _output.WriteLine(line);
        _trace?.Log("Gateway: " + line);
    }

    private static string RadioName(RadioKind radio) => radio == RadioKind.BlueZ ? "BlueZ" : radio.ToString().ToLowerInvariant();

    [GeneratedRegex("<[^>]+>")]
    private static partial Regex RichText();
}
