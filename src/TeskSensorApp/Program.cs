using Scenic;
using Scenic.Raylib;
using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp;

public static class Program
{
    public const string Title = Constants.AppHeaderText;

    /// <summary>The exit code when the radio asked for on the command line cannot be used.</summary>
    public const int NoRadioExitCode = 4;

    /// <summary>What one frame of an input script counts.</summary>
    public const float ScriptFrameSeconds = 1 / 60f;

    public static int Main(string[] args) => CommandLine.Build(Run).Parse(args).Invoke();

    private static int Run(AppOptions options)
    {
        var paths = AppPaths.FromEnvironment(options.DataDirectory, options.ConfigDirectory);
        try
        {
            paths.EnsureExist();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot create the data or configuration directory: {ex.Message}");
            return 1;
        }

        var trace = TraceLog.ForApp(Path.Combine(paths.PersistentDataPath, "trace.log"), options.Verbose);
        paths.RemoveInterruptedWrites(DateTime.UtcNow, trace);
        // A script is written in frames: its run keeps the app's time by the frames (each 1/60 s,
        // pauses cost nothing), so the simulation, time-outs and timers meet the script's frame
        // numbers the same way on a machine of any speed.
        IClock clock = options.InputScript is null ? new RealClock() : new ManualClock(DateTime.UtcNow);
        using var context = new EngineContext(clock, paths, new Preferences(paths.PreferencesFile, trace), trace, Platform.Desktop()).Enter();
        if (options.InputScript is not null)
            context.Player.FixedFrameSeconds = ScriptFrameSeconds;
        Func<string>? title = null;
        ComposedApp? app = null;
        if (options.Gallery)
        {
            WidgetGallery.Build(context.Scene);
        }
        else
        {
            try
            {
                app = AppComposition.Build(context, new AppSetup
                {
                    Radio = options.Radio,
                    ReplayFile = options.ReplayFile,
                    RecordMessages = options.RecordMessages,
                    Simulation = options.SimRateMilliseconds is { } rate ? new() { MorvStreamInterval = TimeSpan.FromMilliseconds(rate) } : null,
                    BlueZ = options.Adapter is null ? null : new BlueZOptions { Adapter = options.Adapter },
                });
            }
            catch (RadioUnavailableException ex)
            {
                Console.Error.WriteLine(string.Format(Constants.Messages.NoAdapterRequired, ex.Message));
                return NoRadioExitCode;
            }
            title = () => app.Controller.WindowTitle;
        }

        // Ctrl+C and SIGTERM end the app as closing its window does.
        using var signals = QuitSignals.Listen(context.Player, context.Platform);
        var exitCode = RaylibHost.Run(context, new HostOptions
        {
            Title = Title,
            WindowTitle = title,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            FontPath = options.FontPath,
            InputScript = options.InputScript,
            PrintStats = options.Stats,
            Icon = View.Art.AppArt.DrawAppIcon(64),
            Quit = app is null ? null : app.Quit,
        });
        // The radio lets go of its devices also when no window could be opened.
        (app?.Commander as IDisposable)?.Dispose();
        return exitCode;
    }
}
