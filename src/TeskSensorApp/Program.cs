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

    public static int Main(string[] args)
    {
        // The display check and the GL libraries need nothing from the command line: they run
        // beside it and the app's set-up, and the window finds them done.
        if (CommandLine.MayOpenWindow(args))
            WindowWarmUp.Begin();
        return CommandLine.Build(Run).Parse(args).Invoke();
    }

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
        StartupProfile.Start(paths.PersistentDataPath);

        var trace = TraceLog.ForApp(Path.Combine(paths.PersistentDataPath, "trace.log"), options.Verbose);
        paths.RemoveInterruptedWrites(DateTime.UtcNow, trace);
        // A script is written in frames: its run keeps the app's time by the frames (each 1/60 s,
        // pauses cost nothing), so the simulation, time-outs and timers meet the script's frame
        // numbers the same way on a machine of any speed.
        IClock clock = options.InputScript is null ? new RealClock() : new ManualClock(DateTime.UtcNow);
        using var context = new EngineContext(clock, paths, Preferences.ReadInBackground(paths.PreferencesFile, trace), trace, Platform.Desktop()).Enter();
        if (options.InputScript is not null)
            context.Player.FixedFrameSeconds = ScriptFrameSeconds;
        // The app is built while the window opens (each takes a good part of the start-up); the
        // window is shown once the app stands. The engine context flows into the task.
        var composing = Task.Run(() =>
        {
            if (options.Gallery)
            {
                WidgetGallery.Build(context.Scene);
                return null;
            }
            return AppComposition.Build(context, new AppSetup
            {
                Radio = options.Radio,
                ReplayFile = options.ReplayFile,
                RecordMessages = options.RecordMessages,
                Simulation = options.SimRateMilliseconds is { } rate ? new() { MorvStreamInterval = TimeSpan.FromMilliseconds(rate) } : null,
                BlueZ = options.Adapter is null ? null : new BlueZOptions { Adapter = options.Adapter },
            });
        });
        ComposedApp? App() => composing.IsCompletedSuccessfully ? composing.Result : null;

        // Ctrl+C and SIGTERM end the app as closing its window does.
        using var signals = QuitSignals.Listen(context.Player, context.Platform);
        int exitCode;
        try
        {
            exitCode = Show(context, options, composing, App);
        }
        catch (RadioUnavailableException ex)
        {
            Console.Error.WriteLine(string.Format(Constants.Messages.NoAdapterRequired, ex.Message));
            return NoRadioExitCode;
        }
        // The radio lets go of its devices also when no window could be opened.
        (App()?.Commander as IDisposable)?.Dispose();
        return exitCode;
    }

    private static int Show(EngineContext context, AppOptions options, Task<ComposedApp?> composing, Func<ComposedApp?> app) =>
        RaylibHost.Run(context, new HostOptions
        {
            Title = Title,
            Starting = composing,
            WindowTitle = options.Gallery ? null : () => app()!.Controller.WindowTitle,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            FontPath = options.FontPath,
            InputScript = options.InputScript,
            PrintStats = options.Stats,
            StatsFrom = options.StatsFrom ?? 1,
            Icon = View.Art.AppArt.DrawAppIcon(64),
            Quit = options.Gallery ? null : () => app()!.Quit(),
        });
}
