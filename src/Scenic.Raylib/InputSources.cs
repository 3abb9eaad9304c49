using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Scenic.UI;

namespace Scenic.Raylib;

/// <summary>The raw mouse and keyboard state of one frame, in window pixels (origin top-left).</summary>
internal sealed class RawInputFrame
{
    public Vector2 Mouse { get; set; }
    public bool MouseOnWindow { get; set; } = true;
    public bool LeftButton { get; set; }

    /// <summary>Ctrl or Shift held: a drag becomes a two-finger pinch.</summary>
    public bool Modifier { get; set; }

    public float Wheel { get; set; }

    /// <summary>Printable text typed this frame.</summary>
    public string Typed { get; set; } = string.Empty;

    public List<Key> KeysPressed { get; } = new();
    public List<Key> KeysReleased { get; } = new();

    /// <summary>A window size asked for this frame (scripts only; a person drags the window's edge).</summary>
    public (int Width, int Height)? Resize { get; set; }

    /// <summary>A PNG to save of this frame's picture (scripts only).</summary>
    public string? Screenshot { get; set; }

    public void ClearEvents()
    {
        Resize = null;
        Screenshot = null;
        Wheel = 0;
        Typed = string.Empty;
        KeysPressed.Clear();
        KeysReleased.Clear();
    }
}

/// <summary>Where the host gets the raw input of each frame from.</summary>
internal interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> for frame number <paramref name="frameIndex"/> (from 1).</summary>
    void Read(long frameIndex, RawInputFrame frame);
}

/// <summary>The real mouse and keyboard, polled from Raylib.</summary>
internal sealed class RaylibInputSource : IInputSource
{
    private static readonly (KeyboardKey Raylib, Key Scenic)[] _keys =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home),
        (KeyboardKey.End, Key.End), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl), (KeyboardKey.Q, Key.Q),
    ];

    public void Read(long frameIndex, RawInputFrame frame)
    {
        frame.Mouse = Raylib_cs.Raylib.GetMousePosition();
        frame.MouseOnWindow = Raylib_cs.Raylib.IsCursorOnScreen();
        frame.LeftButton = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        frame.Modifier = Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightShift);
        frame.Wheel = Raylib_cs.Raylib.GetMouseWheelMove();

        var typed = new System.Text.StringBuilder();
        for (var c = Raylib_cs.Raylib.GetCharPressed(); c != 0; c = Raylib_cs.Raylib.GetCharPressed())
            typed.Append(char.ConvertFromUtf32(c));
        frame.Typed = typed.ToString();

        foreach (var (raylib, scenic) in _keys)
        {
            // Held keys repeat, so backspace and arrows keep working in input fields.
            if (Raylib_cs.Raylib.IsKeyPressed(raylib) || Raylib_cs.Raylib.IsKeyPressedRepeat(raylib))
                frame.KeysPressed.Add(scenic);
            if (Raylib_cs.Raylib.IsKeyReleased(raylib))
                frame.KeysReleased.Add(scenic);
        }
    }
}

/// <summary>Input played from a script, one command a line: "FRAME COMMAND [ARGS]" with
/// commands "move X Y" (window pixels), "press", "release", "modifier on|off", "wheel D",
/// "type TEXT", "key NAME" (pressed and released in that frame), "resize W H", "screenshot FILE.png"
/// (the frame's picture, for a journey's pictures in one run) and "tap LABEL" (a press on the middle
/// of the topmost shown control whose text reads LABEL, released in the next frame, so a script
/// need not know where a list put an entry). Lines starting with '#' are comments. The mouse keeps its state between commands.</summary>
internal sealed class ScriptedInputSource : IInputSource
{
    private readonly ILookup<long, string[]> _commands;
    private readonly EngineContext? _context;
    private Vector2 _mouse;
    private bool _left;
    private bool _modifier;
    private bool _releaseTap;

    private ScriptedInputSource(ILookup<long, string[]> commands, EngineContext? context)
    {
        _commands = commands;
        _context = context;
    }

    /// <summary>A script is a regular file of at most this size, with lines of at most <see cref="MaxLineChars"/>.</summary>
    public const long MaxBytes = 4L << 20;

    public const int MaxLineChars = 4096;

    /// <summary>Pointer coordinates and wheel turns beyond this are refused; so are window sides
    /// beyond <see cref="MaxWindowSide"/>, which the window system cannot give.</summary>
    public const float MaxCoordinate = 100_000;

    public const int MaxWindowSide = 8192;

    private static readonly HashSet<string> KeyNames = Enum.GetNames<Key>().Where(n => n != nameof(Key.None)).ToHashSet(StringComparer.Ordinal);

    /// <summary>Reads a script file and checks it; a file that is not a small regular text file, or a
    /// malformed line, throws <see cref="FormatException"/> saying so (with its control characters escaped).</summary>
    public static IReadOnlyList<string> ReadFile(string path)
    {
        List<string> lines;
        try
        {
            lines = InputFile.ReadLines(path, MaxBytes, MaxLineChars).ToList();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            throw new FormatException(PrintableText.Escape($"Input script {path}: {ex.Message}"));
        }
        Parse(lines);
        return lines;
    }

    /// <summary>Reads a script; a malformed line throws <see cref="FormatException"/> naming it.
    /// <paramref name="context"/> is the app whose controls "tap" finds.</summary>
    public static ScriptedInputSource Parse(IEnumerable<string> lines, EngineContext? context = null)
    {
        var commands = new List<(long Frame, string[] Parts)>();
        var number = 0;
        foreach (var raw in lines)
        {
            number++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
                continue;
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1
                || !IsValid(parts[1], parts.Length > 2 ? parts[2] : string.Empty))
                throw new FormatException($"Input script line {number} is not a valid command: {PrintableText.Escape(raw)}");
            commands.Add((frame, parts));
        }
        return new ScriptedInputSource(commands.ToLookup(c => c.Frame, c => c.Parts), context);
    }

    private static bool IsValid(string command, string arguments) => command switch
    {
        "move" => TryPoint(arguments, out var point) && IsSane(point.X) && IsSane(point.Y),
        "resize" => TryPoint(arguments, out var size) && size.X is >= 1 and <= MaxWindowSide && size.Y is >= 1 and <= MaxWindowSide,
        "press" or "release" => arguments.Length == 0,
        "modifier" => arguments is "on" or "off",
        "wheel" => float.TryParse(arguments, NumberStyles.Float, CultureInfo.InvariantCulture, out var turn) && IsSane(turn),
        "type" => arguments.Length > 0,
        "key" => Chord(arguments) is not null,
        "screenshot" => arguments.EndsWith(".png", StringComparison.OrdinalIgnoreCase),
        "tap" => arguments.Length > 0,
        _ => false,
    };

    private static bool IsSane(float value) => float.IsFinite(value) && Math.Abs(value) <= MaxCoordinate;

    /// <summary>The keys of "NAME" or "Ctrl+NAME", "Shift+NAME"; null when a name is unknown.</summary>
    private static List<Key>? Chord(string text)
    {
        var keys = new List<Key>();
        foreach (var name in text.Split('+', StringSplitOptions.TrimEntries))
        {
            var key = name switch
            {
                "Ctrl" => Key.LeftControl,
                "Shift" => Key.LeftShift,
                _ => KeyNames.Contains(name) ? Enum.Parse<Key>(name) : Key.None,
            };
            if (key == Key.None)
                return null;
            keys.Add(key);
        }
        return keys;
    }

    private static bool TryPoint(string text, out Vector2 point)
    {
        var xy = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        point = default;
        if (xy.Length != 2
            || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
            return false;
        point = new Vector2(x, y);
        return true;
    }

    public void Read(long frameIndex, RawInputFrame frame)
    {
        if (_releaseTap)
        {
            _left = false;
            _releaseTap = false;
        }
        foreach (var parts in _commands[frameIndex])
        {
            var arguments = parts.Length > 2 ? parts[2] : string.Empty;
            switch (parts[1])
            {
                case "move":
                    TryPoint(arguments, out _mouse);
                    break;
                case "resize":
                    TryPoint(arguments, out var size);
                    frame.Resize = ((int)size.X, (int)size.Y);
                    break;
                case "press":
                    _left = true;
                    break;
                case "release":
                    _left = false;
                    break;
                case "modifier":
                    _modifier = arguments == "on";
                    break;
                case "wheel":
                    frame.Wheel += float.Parse(arguments, CultureInfo.InvariantCulture);
                    break;
                case "type":
                    frame.Typed += arguments;
                    break;
                case "screenshot":
                    frame.Screenshot = arguments;
                    break;
                case "tap":
                    Tap(arguments, frameIndex);
                    break;
                case "key":
                    // A chord ("Ctrl+Q"): every key goes down, then every key comes up.
                    var keys = Chord(arguments)!;
                    frame.KeysPressed.AddRange(keys);
                    frame.KeysReleased.AddRange(keys);
                    break;
            }
        }
        frame.Mouse = _mouse;
        frame.MouseOnWindow = true;
        frame.LeftButton = _left;
        frame.Modifier = _modifier;
    }

    private void Tap(string label, long frameIndex)
    {
        if (_context is not null && ControlLabelled(_context.Scene, label) is { } control)
        {
            _mouse = _context.Screen.CanvasToPixels(control.RectTransform.WorldRect.Center);
            _left = true;
            _releaseTap = true;
            return;
        }
        Console.Error.WriteLine($"Input script, frame {frameIndex}: nothing shown reads \"{PrintableText.Escape(label)}\".");
    }

    /// <summary>The last control in drawing order (the one on top) that is shown and carries a text reading <paramref name="label"/>.</summary>
    private static Selectable? ControlLabelled(Scene scene, string label)
    {
        var items = new List<DrawItem>();
        DrawList.Collect(scene, items);
        Selectable? found = null;
        foreach (var item in items)
        {
            // A scene view's objects are a picture, not controls.
            var node = item.Object;
            if (item.View is not null || node.GetComponent<Text>() is not { Enabled: true } text || text.PlainText.Trim() != label)
                continue;
            if (node.GetComponentInParent<Selectable>() is { } control && control.IsInteractable() && !control.RectTransform.WorldRect.Size.Equals(Vector2.Zero) && !IsScaledAway(node))
                found = control;
        }
        return found;
    }

    private static bool IsScaledAway(SceneObject node)
    {
        for (SceneObject? up = node; up is not null; up = up.Parent)
            if (up.RectTransform.LocalScale.X == 0 || up.RectTransform.LocalScale.Y == 0)
                return true;
        return false;
    }
}
