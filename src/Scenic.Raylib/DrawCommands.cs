using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Scenic.Raylib;

/// <summary>One frame's drawing, recorded instead of drawn: the renderer walks the scene into it,
/// and the window redraws only when the frame differs from the one last shown (comparing the
/// commands is far cheaper than drawing them on a software rasteriser).</summary>
internal sealed class DrawCommands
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

    public int Count => _count;

    public void Clear() => _count = 0;

    /// <summary>True when the recorded frame differs from the one last replayed.</summary>
    public bool DiffersFromShown =>
        _count != _shownCount || !MemoryMarshal.AsBytes(_commands.AsSpan(0, _count)).SequenceEqual(MemoryMarshal.AsBytes(_shown.AsSpan(0, _count)));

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

    /// <summary>Draws the recorded frame and keeps it as the one shown.</summary>
    public void Replay()
    {
        for (var i = 0; i < _count; i++)
        {
            ref readonly var c = ref _commands[i];
            switch (c.Op)
            {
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
                    BeginScissorMode((int)c.Target.X, (int)c.Target.Y, (int)c.Target.Width, (int)c.Target.Height);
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
        // Whatever no clip change flushed goes out now, so a screenshot taken before the swap holds it.
        Rlgl.DrawRenderBatchActive();
        if (_shown.Length < _commands.Length)
            _shown = new Command[_commands.Length];
        _commands.AsSpan(0, _count).CopyTo(_shown);
        _shownCount = _count;
    }
}
