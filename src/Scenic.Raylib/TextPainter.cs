using System.Numerics;
using Scenic.UI;
using static Raylib_cs.Raylib;

namespace Scenic.Raylib;

/// <summary>Lays out and draws rich-text runs in a pixel rectangle: colour and size per run,
/// word wrap, the nine alignments, clipped to the rectangle by the caller.</summary>
internal sealed class TextPainter
{
    private const float LineSpacing = 1.2f;

    private readonly HostFont _font;
    private readonly List<Glyph> _glyphs = new();
    private readonly List<Line> _lines = new();

    private readonly record struct Glyph(int Codepoint, float Size, Color32 Color, bool Bold, float Advance);

    private record struct Line(int Start, int End, float Width, float Height);

    public TextPainter(HostFont font) => _font = font;

    /// <summary>Draws <paramref name="runs"/> (sizes in layout units, times <paramref name="scale"/>
    /// pixels), each colour multiplied by <paramref name="tint"/>, and returns where a caret after the
    /// last character goes (top of its line, and the line height). With <paramref name="paint"/> false it only measures.
    /// Lines wholly outside <paramref name="visible"/> (pixels) are not painted: a long text in a scroll view shows a few.</summary>
    public (Vector2 Caret, float Height) Draw(IReadOnlyList<TextRun> runs, Rect pixels, float scale, TextAnchor alignment, bool wordWrap, Color32? tint = null,
        bool paint = true, Rect? visible = null)
    {
        Shape(runs, scale, tint ?? Color32.White);
        BreakLines(wordWrap ? pixels.Width : float.PositiveInfinity, FallbackSize(runs, scale));

        var total = 0f;
        foreach (var line in _lines)
            total += line.Height;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var y = pixels.Y + row switch { 0 => 0f, 1 => (pixels.Height - total) / 2f, _ => pixels.Height - total };

        var caret = new Vector2(pixels.X, y);
        var caretHeight = FallbackSize(runs, scale) * LineSpacing;
        foreach (var line in _lines)
        {
            var x = pixels.X + column switch { 0 => 0f, 1 => (pixels.Width - line.Width) / 2f, _ => pixels.Width - line.Width };
            var top = y;
            var shown = paint && (visible is not { } v || (top < v.YMax && top + line.Height > v.Y));
            for (var i = line.Start; i < line.End; i++)
            {
                var glyph = _glyphs[i];
                if (shown && glyph.Codepoint is not (' ' or '\n'))
                {
                    // Smaller runs sit on the line's baseline rather than its top.
                    var position = new Vector2(MathF.Round(x), MathF.Round(top + (line.Height / LineSpacing - glyph.Size) * 0.8f));
                    var color = ToRaylib(glyph.Color);
                    DrawTextCodepoint(_font.Font, glyph.Codepoint, position, glyph.Size, color);
                    if (glyph.Bold)
                        DrawTextCodepoint(_font.Font, glyph.Codepoint, position + new Vector2(MathF.Max(1f, glyph.Size / 24f), 0), glyph.Size, color);
                }
                x += glyph.Advance;
            }
            caret = new Vector2(x, top);
            caretHeight = line.Height;
            y += line.Height;
        }
        return (caret, caretHeight);
    }

    private static float FallbackSize(IReadOnlyList<TextRun> runs, float scale) => (runs.Count > 0 ? runs[^1].Size : 14) * scale;

    private void Shape(IReadOnlyList<TextRun> runs, float scale, Color32 tint)
    {
        _glyphs.Clear();
        foreach (var run in runs)
        {
            var size = run.Size * scale;
            var color = run.Color * tint;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var codepoint = rune.Value == '\t' ? ' ' : rune.Value;
                var advance = codepoint == '\n' ? 0f : _font.Advance(codepoint, size);
                _glyphs.Add(new Glyph(codepoint, size, color, run.Bold, advance));
            }
        }
    }

    private void BreakLines(float maxWidth, float fallbackSize)
    {
        _lines.Clear();
        var start = 0;
        var width = 0f;
        var height = 0f;
        var lastSpace = -1;
        for (var i = 0; i < _glyphs.Count; i++)
        {
            var glyph = _glyphs[i];
            if (glyph.Codepoint == '\n')
            {
                AddLine(start, i, width, height, fallbackSize);
                start = i + 1;
                width = height = 0f;
                lastSpace = -1;
                continue;
            }
            if (width + glyph.Advance > maxWidth && glyph.Codepoint != ' ' && i > start)
            {
                // Break after the last space, or inside a word too long for the line.
                var end = lastSpace > start ? lastSpace : i;
                AddLine(start, end, Measure(start, end), HeightOf(start, end), fallbackSize);
                start = lastSpace > start ? lastSpace + 1 : i;
                width = Measure(start, i);
                height = HeightOf(start, i);
                lastSpace = -1;
            }
            if (glyph.Codepoint == ' ')
                lastSpace = i;
            width += glyph.Advance;
            height = MathF.Max(height, glyph.Size);
        }
        AddLine(start, _glyphs.Count, width, height, fallbackSize);
    }

    private void AddLine(int start, int end, float width, float height, float fallbackSize)
    {
        // Trailing spaces do not count for alignment.
        while (end > start && _glyphs[end - 1].Codepoint == ' ')
            width -= _glyphs[--end].Advance;
        _lines.Add(new Line(start, end, width, (height > 0 ? height : fallbackSize) * LineSpacing));
    }

    private float Measure(int start, int end)
    {
        var width = 0f;
        for (var i = start; i < end; i++)
            width += _glyphs[i].Advance;
        return width;
    }

    private float HeightOf(int start, int end)
    {
        var height = 0f;
        for (var i = start; i < end; i++)
            height = MathF.Max(height, _glyphs[i].Size);
        return height;
    }

    public static Raylib_cs.Color ToRaylib(Color32 color) => new(color.R, color.G, color.B, color.A);

    /// <summary>One plain run, for texts the host draws itself (dropdown entries, Gui boxes).</summary>
    public static TextRun[] Plain(string text, Color32 color, int size) => [new TextRun(text, color, size, false, false)];

}
