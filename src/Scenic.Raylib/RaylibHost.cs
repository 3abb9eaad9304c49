using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Scenic.Raylib;

/// <summary>How one run of the window host behaves.</summary>
public sealed class HostOptions
{
    public required string Title { get; init; }

    /// <summary>Stop after this many frames (null: run until the window closes or the app quits).</summary>
    public int? Frames { get; init; }

    /// <summary>Absolute path of a PNG to save after the last frame (needs <see cref="Frames"/>).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>A TrueType file to use instead of the fontconfig match.</summary>
    public string? FontPath { get; init; }

    /// <summary>Lines of an input script played instead of the real mouse and keyboard.</summary>
    public IReadOnlyList<string>? InputScript { get; init; }

    /// <summary>Asked after every frame; the window's title follows it (null: <see cref="Title"/> throughout).</summary>
    public Func<string>? WindowTitle { get; init; }

    /// <summary>Print one line of frame statistics to standard output at exit.</summary>
    public bool PrintStats { get; init; }

    /// <summary>The window's icon, for the task bar and the window switcher (null: the system's default).</summary>
    public PixelBuffer? Icon { get; init; }
}

/// <summary>The native window: runs the engine's frames at up to 60 a second and draws the scene.</summary>
public static class RaylibHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    // Three quarters of the layout: the smallest text (16 units) still draws 12 pixels high.
    public const int MinimumWidth = DefaultWidth * 3 / 4;
    public const int MinimumHeight = DefaultHeight * 3 / 4;

    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>Checks a script before the window opens; throws <see cref="FormatException"/> naming the bad line.</summary>
    public static void ValidateInputScript(IEnumerable<string> lines) => ScriptedInputSource.Parse(lines);

    /// <summary>Runs the window until it closes, the app quits or the frame count is reached.
    /// Returns the process exit code; problems are written to standard error as one line.</summary>
    public static int Run(EngineContext context, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(options);
        if (options.ScreenshotPath is not null && options.Frames is null)
            throw new ArgumentException("A screenshot needs a frame count.", nameof(options));

        if (DisplayProbe.Problem() is { } problem)
            return NoDisplay(problem);

        IInputSource source = options.InputScript is null ? new RaylibInputSource() : ScriptedInputSource.Parse(options.InputScript, context);

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(ConfigFlags.ResizableWindow);
        InitWindow(DefaultWidth, DefaultHeight, options.Title);
        if (!IsWindowReady())
            return NoDisplay($"cannot open a window on \"{Environment.GetEnvironmentVariable("DISPLAY")}\"");
        if (options.Icon is { } icon)
            SetIcon(icon);
        SetWindowMinSize(MinimumWidth, MinimumHeight);

        try
        {
            // Escape is the app's back key, not a way to close the window.
            SetExitKey(KeyboardKey.Null);
            SetTargetFPS(60);
            using var font = HostFont.Load(options.FontPath, context.Trace);
            using var renderer = new SceneRenderer(context, font);
            var stats = new FrameStats();
            var exitCode = Loop(context, options, source, renderer, stats);
            // Closing the window, a quit request and the last scripted frame all end the app the same way.
            context.Player.Quit();
            if (options.PrintStats)
                Console.WriteLine(stats.Summary());
            return exitCode;
        }
        finally
        {
            CloseWindow();
        }
    }

    private static int Loop(EngineContext context, HostOptions options, IInputSource source, SceneRenderer renderer, FrameStats stats)
    {
        var mapper = new InputMapper(context.Input);
        var raw = new RawInputFrame();
        var title = options.Title;
        for (long frame = 1; !QuitNow(context.Platform); frame++)
        {
            raw.ClearEvents();
            source.Read(frame, raw);
            if (raw.Resize is { } size)
                SetWindowSize(size.Width, size.Height);
            context.Screen.SetSize(Math.Max(1, GetScreenWidth()), Math.Max(1, GetScreenHeight()));
            mapper.Apply(raw, context.Screen.Height);
            stats.Begin();
            context.Player.Tick(frame == 1 ? 0f : GetFrameTime());

            BeginDrawing();
            renderer.Draw();
            stats.End(renderer.DrawnObjects);
            var last = frame >= options.Frames;
            // Read the picture before the buffers swap.
            var saved = (raw.Screenshot is null || SaveScreenshot(Path.GetFullPath(raw.Screenshot)))
                && (!last || options.ScreenshotPath is null || SaveScreenshot(options.ScreenshotPath));
            EndDrawing();
            if (!saved)
                return 1;
            if (options.WindowTitle?.Invoke() is { } wanted && wanted != title)
            {
                title = wanted;
                SetWindowTitle(title);
            }
            if (last)
                break;
        }
        return 0;
    }

    /// <summary>The window's close button asks to quit as Ctrl+Q does, so the app may first ask
    /// the person (the close flag is read once a frame and then cleared).</summary>
    private static bool QuitNow(Platform platform)
    {
        if (WindowShouldClose())
            platform.RequestQuit();
        return platform.QuitRequested;
    }

    private static bool SaveScreenshot(string path)
    {
        // Raylib batches draws until the buffers swap; the picture must hold the frame's last ones too.
        Rlgl.DrawRenderBatchActive();
        var image = LoadImageFromScreen();
        try
        {
            if (ExportImage(image, path))
                return true;
            Console.Error.WriteLine($"Cannot write the screenshot {path}.");
            return false;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    private static unsafe void SetIcon(PixelBuffer icon)
    {
        // The window system copies the picture, so it only has to stay put during the call.
        fixed (byte* data = icon.Rgba)
            SetWindowIcon(PixelImages.Rgba(data, icon));
    }

    private static int NoDisplay(string reason)
    {
        Console.Error.WriteLine($"No display available: {reason}.");
        return NoDisplayExitCode;
    }
}
