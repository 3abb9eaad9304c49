using System.Numerics;
using Scenic;
using Scenic.Raylib;
using Scenic.UI;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp;

public static class Program
{
    public const string Title = "TESK Sensor App";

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
        if (options.ReplayFile is not null)
            BluetoothLeMessageRouter.UseReplayFile(context, options.ReplayFile);
        if (options.Gallery)
        {
            WidgetGallery.Build(context.Scene);
        }
        else
        {
            BuildHeader(context.Scene);
            BuildLink(context.Scene);
        }

        return RaylibHost.Run(context, new HostOptions
        {
            Title = Title,
            Frames = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            FontPath = options.FontPath,
            InputScript = options.InputScript,
        });
    }

    /// <summary>The plug-in's receiver with its router and the connection handler, on the mock
    /// commander a desktop uses; the router plays the mock stream or the --replay log into it.</summary>
    private static void BuildLink(Scene scene)
    {
        var receiver = new SceneObject(BluetoothLeMessageRouter.ReceiverObjectName, scene);
        receiver.AddComponent<BluetoothLeMessageRouter>().Handler =
            new BluetoothLeMessageHandler(new Pelm(), new MorvProfile(), new BluetoothLeCommanderMock());
    }

    /// <summary>The app's header on an otherwise empty canvas.</summary>
    private static void BuildHeader(Scene scene)
    {
        var canvas = new SceneObject("Canvas", scene);
        canvas.AddComponent<Canvas>();
        var stretch = canvas.RectTransform;
        stretch.AnchorMin = Vector2.Zero;
        stretch.AnchorMax = Vector2.One;
        stretch.SizeDelta = Vector2.Zero;

        var header = new SceneObject("Header", canvas);
        var transform = header.RectTransform;
        transform.AnchorMin = new Vector2(0, 1);
        transform.AnchorMax = Vector2.One;
        transform.Pivot = new Vector2(0.5f, 1);
        transform.SizeDelta = new Vector2(0, 80);
        var text = header.AddComponent<Text>();
        text.Content = Title;
        text.FontSize = 40;
        text.Alignment = TextAnchor.MiddleCenter;
    }
}
