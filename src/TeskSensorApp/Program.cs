using Scenic;
using Scenic.Raylib;
using TeskSensorApp.View;

namespace TeskSensorApp;

public static class Program
{
    public const string Title = Utils.Constants.AppHeaderText;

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
        using var context = new EngineContext(new RealClock(), paths, new Preferences(paths.PreferencesFile, trace), trace, Platform.Desktop()).Enter();
        Func<string>? title = null;
        if (options.Gallery)
        {
            WidgetGallery.Build(context.Scene);
        }
        else
        {
            var app = AppComposition.Build(context, new AppSetup { Radio = options.Radio, ReplayFile = options.ReplayFile });
            title = () => app.Controller.WindowTitle;
        }

        return RaylibHost.Run(context, new HostOptions
        {
            Title = Title,
            WindowTitle = title,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            FontPath = options.FontPath,
            InputScript = options.InputScript,
            PrintStats = options.Stats,
        });
    }
}
