using System.Diagnostics;
using System.Numerics;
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

    /// <summary>The first frame the printed work figures count (1: all).</summary>
    public int StatsFrom { get; init; } = 1;

    /// <summary>The window's icon, for the task bar and the window switcher (null: the system's default).</summary>
    public PixelBuffer? Icon { get; init; }

    /// <summary>The app's quit step, run once when the loop ends (null: the player's quit hooks).</summary>
    public Action? Quit { get; init; }

    /// <summary>The app's own start-up, running beside the window's opening (null: none). The window
    /// is shown and the first frame run once it is done; a fault in it closes the window and is
    /// thrown again from <see cref="RaylibHost.Run"/>, also when no window could be opened.</summary>
    public Task? Starting { get; init; }
}

/// <summary>The native window: runs the engine's frames at up to 60 a second and draws the scene
/// when it changed.</summary>
public static class RaylibHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    // Three quarters of the layout: the smallest text (16 units) still draws 12 pixels high.
    public const int MinimumWidth = DefaultWidth * 3 / 4;
    public const int MinimumHeight = DefaultHeight * 3 / 4;

    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplayExitCode = 3;

    /// <summary>Reads and checks a script before the window opens; throws <see cref="FormatException"/>
    /// naming what is wrong with the file or which line is bad.</summary>
    public static IReadOnlyList<string> ReadInputScript(string path) => ScriptedInputSource.ReadFile(path);

    /// <summary>Runs the window until it closes, the app quits or the frame count is reached.
    /// Returns the process exit code; problems are written to standard error as one line.</summary>
    public static int Run(EngineContext context, HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(options);
        if (options.ScreenshotPath is not null && options.Frames is null)
            throw new ArgumentException("A screenshot needs a frame count.", nameof(options));

        IInputSource source = options.InputScript is null ? new RaylibInputSource() : ScriptedInputSource.Parse(options.InputScript, context);
        // Asking fontconfig takes a process of its own: it runs while the window opens.
        var fontFile = Task.Run(() => HostFont.Find(options.FontPath));

        if (WindowOpening.Open(DefaultWidth, DefaultHeight, options.Title, hidden: options.Starting is not null) is { } problem)
        {
            options.Starting?.GetAwaiter().GetResult();
            return NoDisplay(problem);
        }
        if (options.Icon is { } icon)
            SetIcon(icon);
        SetWindowMinSize(MinimumWidth, MinimumHeight);

        try
        {
            // Escape is the app's back key, not a way to close the window.
            SetExitKey(KeyboardKey.Null);
            using var font = HostFont.Load(fontFile.GetAwaiter().GetResult(), context.Trace);
            using var renderer = new SceneRenderer(context, font);
            if (options.Starting is { } starting)
            {
                starting.GetAwaiter().GetResult();
                ClearWindowState(ConfigFlags.HiddenWindow);
            }
            var stats = new FrameStats(options.StatsFrom);
            var exitCode = Loop(context, options, source, renderer, SubBufferCopy.ForCurrentWindow(), stats);
            // Closing the window, a quit request or signal and the last scripted frame all end the app the same way.
            (options.Quit ?? context.Player.Quit)();
            if (options.PrintStats)
                Console.WriteLine(stats.Summary());
            return exitCode;
        }
        finally
        {
            CloseWindow();
        }
    }

    private static readonly TimeSpan FrameTime = TimeSpan.FromSeconds(1 / 60.0);

    /// <summary>How long frames keep coming at the full rate after the picture last changed.</summary>
    private static readonly TimeSpan RestAfter = TimeSpan.FromSeconds(0.5);

    /// <summary>How often the whole window is sent to the screen again when only parts of it are
    /// sent: a window system without a compositor forgets what another window covered, and the
    /// window cannot tell when.</summary>
    private static readonly TimeSpan WholeAgain = TimeSpan.FromSeconds(1);

    /// <summary>The longest rest between two frames, for behaviours that look at the clock in their updates.</summary>
    private static readonly TimeSpan Heartbeat = TimeSpan.FromSeconds(0.25);

    /// <summary>Runs frames at up to 60 a second while something changes, and draws only a frame
    /// that looks different from the one shown. Once the picture has stood still for a while the
    /// loop rests: it waits for a call posted from another thread (a radio's message), input, a
    /// window event, a due timer or a frame the app asked for, looking at the window's input once
    /// a frame time and ticking at least every <see cref="Heartbeat"/>. Scripts and frame counts
    /// run every frame, so their frame numbers keep their timing.</summary>
    private static int Loop(EngineContext context, HostOptions options, IInputSource source, SceneRenderer renderer, SubBufferCopy? copy, FrameStats stats)
    {
        var mapper = new InputMapper(context.Input);
        var raw = new RawInputFrame();
        var title = options.Title;
        var everyFrame = options.Frames is not null || options.InputScript is not null;
        var clock = Stopwatch.StartNew();
        var lastTick = TimeSpan.Zero;
        var lastChange = TimeSpan.Zero;
        var lastWhole = TimeSpan.Zero;
        // The boxes drawn again, or the whole window (null), to the screen.
        void Send(SubBufferCopy window, IReadOnlyList<Rect>? boxes)
        {
            if (boxes is null)
            {
                window.Copy(new Rect(0, 0, GetScreenWidth(), GetScreenHeight()), GetScreenHeight());
                lastWhole = clock.Elapsed;
                return;
            }
            foreach (var box in boxes)
                window.Copy(box, GetScreenHeight());
        }
        var seen = new InputState();
        bool focused = IsWindowFocused();
        source.Read(1, raw);
        for (long frame = 1; ; frame++)
        {
            if (raw.Resize is { } size)
                SetWindowSize(size.Width, size.Height);
            var windowEvent = IsWindowResized() || (bool)IsWindowFocused() != focused;
            focused = IsWindowFocused();
            context.Screen.SetSize(Math.Max(1, GetScreenWidth()), Math.Max(1, GetScreenHeight()));
            mapper.Apply(raw, context.Screen.Height);
            var tickStart = clock.Elapsed;
            stats.Begin();
            context.Player.Tick(frame == 1 ? 0f : (float)(tickStart - lastTick).TotalSeconds);
            lastTick = tickStart;

            var last = frame >= options.Frames;
            var shotWanted = raw.Screenshot is not null || (last && options.ScreenshotPath is not null);
            var changed = renderer.Prepare() || frame == 1 || windowEvent;
            var saved = true;
            if (changed || shotWanted)
            {
                lastChange = tickStart;
                BeginDrawing();
                var drawn = renderer.Present(everything: frame == 1 || windowEvent, windowKeeps: copy is not null);
                stats.End(renderer.DrawnObjects);
                // Read the picture before the buffers swap.
                saved = (raw.Screenshot is null || SaveScreenshot(Path.GetFullPath(raw.Screenshot)))
                    && (!last || options.ScreenshotPath is null || SaveScreenshot(options.ScreenshotPath));
                if (copy is null)
                {
                    EndDrawing();
                }
                else
                {
                    // What EndDrawing does, with the changed pixels copied to the screen instead of a swap.
                    Rlgl.DrawRenderBatchActive();
                    Send(copy, drawn is null || tickStart - lastWhole >= WholeAgain ? null : drawn);
                    PollInputEvents();
                }
            }
            else
            {
                stats.End(renderer.DrawnObjects);
                if (copy is not null && tickStart - lastWhole >= WholeAgain)
                    Send(copy, null);
                PollInputEvents();
            }
            if (!saved)
                return 1;
            if (options.WindowTitle?.Invoke() is { } wanted && wanted != title)
            {
                title = wanted;
                SetWindowTitle(title);
            }
            if (last)
                break;

            var slot = tickStart + FrameTime - clock.Elapsed;
            if (slot > TimeSpan.Zero)
                Thread.Sleep(slot);
            while (true)
            {
                if (QuitNow(context.Platform))
                    return 0;
                raw.ClearEvents();
                source.Read(frame + 1, raw);
                var now = clock.Elapsed;
                if (everyFrame || seen.Changed(raw) || IsWindowResized() || (bool)IsWindowFocused() != focused || context.Player.WantsFrame
                    || now - lastChange < RestAfter || now - lastTick >= Heartbeat
                    || context.Player.NextDueSeconds <= context.Time.TimeSinceStart + (now - lastTick).TotalSeconds)
                    break;
                // Resting: a call posted from another thread ends the wait at once.
                context.Player.WaitForPost(FrameTime);
                PollInputEvents();
            }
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

    /// <summary>The input the last look at the window found, to tell whether anything happened since.</summary>
    private sealed class InputState
    {
        private Vector2 _mouse;
        private bool _onWindow;
        private bool _left;
        private bool _modifier;

        public bool Changed(RawInputFrame raw)
        {
            var changed = raw.Mouse != _mouse || raw.MouseOnWindow != _onWindow || raw.LeftButton != _left || raw.Modifier != _modifier
                || raw.Wheel != 0 || raw.Typed.Length > 0 || raw.KeysPressed.Count > 0 || raw.KeysReleased.Count > 0
                || raw.Resize is not null || raw.Screenshot is not null;
            (_mouse, _onWindow, _left, _modifier) = (raw.Mouse, raw.MouseOnWindow, raw.LeftButton, raw.Modifier);
            return changed;
        }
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
