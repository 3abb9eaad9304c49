using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Scenic.Raylib;

/// <summary>One frame's drawing, recorded instead of drawn: the renderer walks the scene into it,
/// and the window redraws only when the frame differs from the one last shown, and then only the
/// pixels the differing commands cover (comparing commands is far cheaper than drawing them on a
/// software rasteriser).</summary>
internal sealed class DrawCommands : IDisposable
{
    private enum Op {  Texture, Rectangle, Circle, Triangle, Outline, Clip, Unclip, Turn, Unturn }

    [StructLayout(LayoutKind.Sequential)]
    private struct Command
    {
        // Four-byte fields only, so no padding bytes take part in the comparison.
        public Op Op;
        public Color Color;
        public uint Texture;
        public int TextureWidth;
        public int TextureHeight;
        public Rectangle Source;
        public Rectangle Target;
        public Vector2 Point;
        public float Value;
    }

    private Command[] _commands = new Command[1024];
    private Command[] _shown = new Command[1024];
    private int _count;
    private int _shownCount = -1;

    // Who drew which commands: the scene object of each run of commands, and where its run starts.
    private object[] _owners = new object[256];
    private int[] _starts = new int[256];
    private int _marks;
    private object[] _shownOwners = new object[256];
    private int[] _shownStarts = new int[256];
    private int _shownMarks = -1;

    // Made at the first long run of quads, when the window (and its GL context) is open.
    private QuadMesh? _quads;

    public int Count => _count;

    public void Clear()
    {
        _count = 0;
        _marks = 0;
    }

    /// <summary>The commands that follow, until the next mark, are <paramref name="owner"/>'s, so a
    /// change of one object's drawing bounds the redraw even when its number of commands changed.</summary>
    public void Mark(object owner)
    {
        if (_marks == _owners.Length)
        {
            Array.Resize(ref _owners, _marks * 2);
            Array.Resize(ref _starts, _marks * 2);
        }
        _owners[_marks] = owner;
        _starts[_marks++] = _count;
    }

    /// <summary>Where the recorded frame differs from the one last replayed: into <paramref name="area"/>,
    /// the boxes of the commands that changed, old and new, one box per object that drew them
    /// (none: nothing changed). False when the whole frame has to be drawn again (commands came or
    /// went, a clip or a turn changed, something turned changed).</summary>
    public bool TryChangedPixels(ChangedArea area)
    {
        area.Clear();
        if (_marks > 0 && _marks == _shownMarks && _owners.AsSpan(0, _marks).SequenceEqual(_shownOwners.AsSpan(0, _marks)))
        {
            // The same objects drew, in the same order: compare each one's run of commands.
            for (var m = 0; m < _marks; m++)
            {
                var now = _commands.AsSpan(_starts[m], (m + 1 < _marks ? _starts[m + 1] : _count) - _starts[m]);
                var shown = _shown.AsSpan(_shownStarts[m], (m + 1 < _marks ? _shownStarts[m + 1] : _shownCount) - _shownStarts[m]);
                if (MemoryMarshal.AsBytes(now).SequenceEqual(MemoryMarshal.AsBytes(shown)))
                    continue;
                Rect? box = null;
                if (!AddBounds(now, ref box) || !AddBounds(shown, ref box))
                    return false;
                if (box is { } changed)
                    area.Add(changed);
            }
            return true;
        }
        if (_count != _shownCount)
            return false;
        var turned = 0;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var now = ref _commands[i];
            ref readonly var shown = ref _shown[i];
            if (now.Op == Op.Turn)
                turned++;
            else if (now.Op == Op.Unturn)
                turned--;
            if (MemoryMarshal.AsBytes(new ReadOnlySpan<Command>(in now)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Command>(in shown))))
                continue;
            if (turned > 0 || now.Op != shown.Op || !Bounds(now, out var a) || !Bounds(shown, out var b))
                return false;
            area.Add(Union(a, b));
        }
        return true;
    }

    /// <summary>Adds the boxes of drawing commands; false when the run holds a clip or a turn.</summary>
    private static bool AddBounds(ReadOnlySpan<Command> commands, ref Rect? box)
    {
        foreach (ref readonly var command in commands)
        {
            if (!Bounds(command, out var b))
                return false;
            box = Union(box, b);
        }
        return true;
    }

    private static bool Meets(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    public static Rect Union(Rect? a, Rect b) => a is { } r ? Rect.FromMinMax(Vector2.Min(r.Min, b.Min), Vector2.Max(r.Max, b.Max)) : b;

    /// <summary>The pixels a drawing command can touch; false for the state commands (clips, turns).</summary>
    private static bool Bounds(in Command c, out Rect box)
    {
        switch (c.Op)
        {
            case Op.Texture when c.Value == 0f:
                box = new Rect(c.Target.X - c.Point.X, c.Target.Y - c.Point.Y, c.Target.Width, c.Target.Height);
                return true;
            case Op.Texture:
                // Turned about its pivot, which sits at the target's corner point: the box around its
                // four turned corners (a needle turned about its end needs far less than the circle through them).
                var (sin, cos) = MathF.SinCos(c.Value * (MathF.PI / 180f));
                var across = new Vector2(cos, sin);
                var down = new Vector2(-sin, cos);
                var (left, right) = (across * -c.Point.X, across * (c.Target.Width - c.Point.X));
                var (top, bottom) = (down * -c.Point.Y, down * (c.Target.Height - c.Point.Y));
                var pivot = new Vector2(c.Target.X, c.Target.Y);
                box = Rect.FromMinMax(pivot + Vector2.Min(left, right) + Vector2.Min(top, bottom),
                    pivot + Vector2.Max(left, right) + Vector2.Max(top, bottom));
                return true;
            case Op.Rectangle:
                box = new Rect(c.Target.X, c.Target.Y, c.Target.Width, c.Target.Height);
                return true;
            case Op.Outline:
                box = new Rect(c.Target.X - c.Value, c.Target.Y - c.Value, c.Target.Width + 2 * c.Value, c.Target.Height + 2 * c.Value);
                return true;
            case Op.Circle:
                box = new Rect(c.Point.X - c.Value, c.Point.Y - c.Value, 2 * c.Value, 2 * c.Value);
                return true;
            case Op.Triangle:
                var b = new Vector2(c.Target.X, c.Target.Y);
                var d = new Vector2(c.Target.Width, c.Target.Height);
                box = Rect.FromMinMax(Vector2.Min(c.Point, Vector2.Min(b, d)), Vector2.Max(c.Point, Vector2.Max(b, d)));
                return true;
            default:
                box = default;
                return false;
        }
    }

    public void Texture(Texture2D texture, Rectangle source, Rectangle target, Vector2 origin, float rotation, Color color) =>
        Add(new Command
        {
            Op = Op.Texture, Texture = texture.Id, TextureWidth = texture.Width, TextureHeight = texture.Height,
            Source = source, Target = target, Point = origin, Value = rotation, Color = color,
        });

    public void Rectangle(Rectangle target, Color color) => Add(new Command { Op = Op.Rectangle, Target = target, Color = color });

    public void Circle(Vector2 center, float radius, Color color) => Add(new Command { Op = Op.Circle, Point = center, Value = radius, Color = color });

    /// <summary>A filled triangle, corners counter-clockwise.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color) =>
        Add(new Command { Op = Op.Triangle, Point = a, Target = new Rectangle(b.X, b.Y, c.X, c.Y), Color = color });

    public void Outline(Rectangle target, float thickness, Color color) => Add(new Command { Op = Op.Outline, Target = target, Value = thickness, Color = color });

    /// <summary>Clips what follows to a pixel rectangle until <see cref="Unclip"/>.</summary>
    public void Clip(int x, int y, int width, int height) => Add(new Command { Op = Op.Clip, Target = new Rectangle(x, y, width, height) });

    public void Unclip() => Add(new Command { Op = Op.Unclip });

    /// <summary>Draws what follows moved to <paramref name="origin"/> and turned by <paramref name="degrees"/>, until <see cref="Unturn"/>.</summary>
    public void Turn(Vector2 origin, float degrees) => Add(new Command { Op = Op.Turn, Point = origin, Value = degrees });

    public void Unturn() => Add(new Command { Op = Op.Unturn });

    private void Add(in Command command)
    {
        if (_count == _commands.Length)
            Array.Resize(ref _commands, _count * 2);
        _commands[_count++] = command;
    }

    /// <summary>How many quads from one texture follow each other from <paramref name="start"/> on,
    /// none of them mirrored (a mirrored source is left to Raylib).</summary>
    private int QuadRun(int start)
    {
        var texture = _commands[start].Texture;
        var end = start;
        while (end < _count && _commands[end] is { Op: Op.Texture, Source: { Width: > 0f, Height: > 0f } } c && c.Texture == texture)
            end++;
        return end - start;
    }

    private void DrawQuads(int start, int count, Rect? only)
    {
        ref readonly var first = ref _commands[start];
        _quads ??= new QuadMesh();
        _quads.Begin(new Texture2D { Id = first.Texture, Width = first.TextureWidth, Height = first.TextureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        foreach (ref readonly var c in _commands.AsSpan(start, count))
            if (only is not { } box || Bounds(c, out var bounds) && Meets(box, bounds))
                _quads.Add(c.Source, c.Target, c.Point, c.Value, c.Color);
        _quads.Flush();
    }

    public void Dispose() => _quads?.Dispose();

    /// <summary>Draws the recorded frame over <paramref name="background"/> and keeps it as the one
    /// shown; with <paramref name="only"/> (whole pixels) nothing outside that box is touched, and
    /// what lies wholly outside it is not even sent to the GL.</summary>
    public void Replay(Color background, Rect? only = null)
    {
        if (only is { } area)
            BeginScissorMode((int)area.X, (int)area.Y, (int)area.Width, (int)area.Height);
        ClearBackground(background);
        var turned = 0;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var c = ref _commands[i];
            if (c.Op == Op.Turn)
                turned++;
            else if (c.Op == Op.Unturn)
                turned--;
            // Inside a turn the boxes are not in window pixels.
            if (only is { } box && turned == 0 && Bounds(c, out var bounds) && !Meets(box, bounds))
                continue;
            switch (c.Op)
            {
                case Op.Texture when turned == 0 && QuadRun(i) is var run && run >= QuadMesh.MinimumRun:
                    DrawQuads(i, run, only);
                    i += run - 1;
                    break;
                case Op.Texture:
                    var texture = new Texture2D { Id = c.Texture, Width = c.TextureWidth, Height = c.TextureHeight, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    DrawTexturePro(texture, c.Source, c.Target, c.Point, c.Value, c.Color);
                    break;
                case Op.Rectangle:
                    DrawRectangleRec(c.Target, c.Color);
                    break;
                case Op.Circle:
                    DrawCircleV(c.Point, c.Value, c.Color);
                    break;
                case Op.Triangle:
                    DrawTriangle(c.Point, new Vector2(c.Target.X, c.Target.Y), new Vector2(c.Target.Width, c.Target.Height), c.Color);
                    break;
                case Op.Outline:
                    DrawRectangleLinesEx(c.Target, c.Value, c.Color);
                    break;
                case Op.Clip:
                    var clip = new Rect(c.Target.X, c.Target.Y, c.Target.Width, c.Target.Height);
                    if (only is { } limit)
                        clip = clip.Intersect(limit);
                    BeginScissorMode((int)clip.X, (int)clip.Y, Math.Max(0, (int)clip.Width), Math.Max(0, (int)clip.Height));
                    break;
                case Op.Unclip when only is { } within:
                    BeginScissorMode((int)within.X, (int)within.Y, (int)within.Width, (int)within.Height);
                    break;
                case Op.Unclip:
                    EndScissorMode();
                    break;
                case Op.Turn:
                    Rlgl.PushMatrix();
                    Rlgl.Translatef(c.Point.X, c.Point.Y, 0f);
                    Rlgl.Rotatef(c.Value, 0f, 0f, 1f);
                    break;
                case Op.Unturn:
                    Rlgl.PopMatrix();
                    break;
            }
        }
        if (only is not null)
            EndScissorMode();
        // Whatever no clip change flushed goes out now, so a screenshot taken before the swap holds it.
        Rlgl.DrawRenderBatchActive();
        if (_shown.Length < _commands.Length)
            _shown = new Command[_commands.Length];
        _commands.AsSpan(0, _count).CopyTo(_shown);
        _shownCount = _count;
        if (_shownOwners.Length < _owners.Length)
        {
            _shownOwners = new object[_owners.Length];
            _shownStarts = new int[_owners.Length];
        }
        _owners.AsSpan(0, _marks).CopyTo(_shownOwners);
        _starts.AsSpan(0, _marks).CopyTo(_shownStarts);
        _shownMarks = _marks;
    }
}
