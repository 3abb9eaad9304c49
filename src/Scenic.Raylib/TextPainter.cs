using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Scenic.UI;
using static Raylib_cs.Raylib;

namespace Scenic.Raylib;

/// <summary>Lays out and draws rich-text runs in a pixel rectangle: colour and size per run,
/// word wrap, the nine alignments. A laid-out text is kept for its <see cref="Text"/> until its
/// runs, its box size, the scale, the alignment, the wrap or the tint change, so a steady label
/// costs one textured quad per glyph a frame.</summary>
internal sealed class TextPainter
{
    private const float LineSpacing = 1.2f;

    private readonly HostFont _font;
    private readonly DrawCommands _commands;
    private readonly List<Glyph> _glyphs = new();
    private readonly List<Line> _lines = new();
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = new();
    private readonly TextLayout _scratch = new();

    private readonly record struct Glyph(int Codepoint, float Size, Color32 Color, bool Bold, float Advance);

    private record struct Line(int Start, int End, float Width, float Height);

    public TextPainter(HostFont font, DrawCommands commands)
    {
        _font = font;
        _commands = commands;
    }

    /// <summary>The kept layout of <paramref name="text"/> for a box of <paramref name="size"/> pixels, made again when anything it depends on changed.</summary>
    public TextLayout LayoutOf(Text text, Vector2 size, float scale, Color32 tint)
    {
        var runs = text.GetRuns();
        var layout = _layouts.GetOrCreateValue(text);
        if (!layout.IsFor(runs, size, scale, text.Alignment, text.WordWrap, tint))
            Lay(layout, runs, size, scale, text.Alignment, text.WordWrap, tint);
        return layout;
    }

    /// <summary>Lays out and draws a text the host makes itself (dropdown entries, Gui boxes), not kept.</summary>
    public void Draw(IReadOnlyList<TextRun> runs, Rect pixels, float scale, TextAnchor alignment, bool wordWrap)
    {
        Lay(_scratch, runs, pixels.Size, scale, alignment, wordWrap, Color32.White);
        Paint(_scratch, pixels.Min, null);
    }

    /// <summary>Draws a layout with its box's top-left corner at <paramref name="origin"/> (pixels);
    /// lines wholly outside <paramref name="visible"/> are skipped, so a long scrolled text costs
    /// little. With <paramref name="cut"/> every glyph is cut to <paramref name="visible"/> as a clip would.</summary>
    public void Paint(TextLayout layout, Vector2 origin, Rect? visible, bool cut = false)
    {
        var texture = _font.Font.Texture;
        var quads = layout.Quads;
        foreach (var line in layout.Lines)
        {
            if (visible is { } v && (origin.Y + line.Top >= v.YMax || origin.Y + line.Top + line.Height <= v.Y))
                continue;
            for (var i = line.Start; i < line.End; i++)
            {
                var quad = quads[i];
                var target = new Rectangle(MathF.Round(origin.X + quad.Pen.X) + quad.Target.X, MathF.Round(origin.Y + quad.Pen.Y) + quad.Target.Y,
                    quad.Target.Width, quad.Target.Height);
                var source = quad.Source;
                if (cut && visible is { } box && !Cut(ref source, ref target, box))
                    continue;
                _commands.Texture(texture, source, target, Vector2.Zero, 0f, quad.Color);
            }
        }
    }

    /// <summary>Cuts a glyph's quad to <paramref name="box"/>, its source in step; false when nothing is left.</summary>
    private static bool Cut(ref Rectangle source, ref Rectangle target, Rect box)
    {
        var left = MathF.Max(target.X, box.X);
        var top = MathF.Max(target.Y, box.Y);
        var right = MathF.Min(target.X + target.Width, box.XMax);
        var bottom = MathF.Min(target.Y + target.Height, box.YMax);
        if (right <= left || bottom <= top)
            return false;
        var scaleX = source.Width / target.Width;
        var scaleY = source.Height / target.Height;
        source = new Rectangle(source.X + (left - target.X) * scaleX, source.Y + (top - target.Y) * scaleY, (right - left) * scaleX, (bottom - top) * scaleY);
        target = new Rectangle(left, top, right - left, bottom - top);
        return true;
    }

    private void Lay(TextLayout layout, IReadOnlyList<TextRun> runs, Vector2 size, float scale, TextAnchor alignment, bool wordWrap, Color32 tint)
    {
        Shape(runs, scale, tint);
        var fallback = (runs.Count > 0 ? runs[^1].Size : 14) * scale;
        BreakLines(wordWrap ? size.X : float.PositiveInfinity, fallback);

        var total = 0f;
        foreach (var line in _lines)
            total += line.Height;
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var y = row switch { 0 => 0f, 1 => (size.Y - total) / 2f, _ => size.Y - total };

        layout.Reset(runs, size, scale, alignment, wordWrap, tint);
        var caret = new Vector2(0f, y);
        var caretHeight = fallback * LineSpacing;
        var bounds = new Rect(0, y, 0, 0);
        var first = true;
        foreach (var line in _lines)
        {
            var left = column switch { 0 => 0f, 1 => (size.X - line.Width) / 2f, _ => size.X - line.Width };
            var x = left;
            var start = layout.Quads.Count;
            for (var i = line.Start; i < line.End; i++)
            {
                var glyph = _glyphs[i];
                if (glyph.Codepoint is not (' ' or '\n'))
                {
                    // Smaller runs sit on the line's baseline rather than its top.
                    var pen = new Vector2(x, y + (line.Height / LineSpacing - glyph.Size) * 0.8f);
                    AddQuads(layout, glyph, pen);
                }
                x += glyph.Advance;
            }
            layout.Lines.Add(new TextLayout.LineSpan(start, layout.Quads.Count, y, line.Height));
            var lineBox = new Rect(left, y, line.Width, line.Height);
            bounds = first ? lineBox : Rect.FromMinMax(Vector2.Min(bounds.Min, lineBox.Min), Vector2.Max(bounds.Max, lineBox.Max));
            first = false;
            caret = new Vector2(x, y);
            caretHeight = line.Height;
            y += line.Height;
        }
        layout.Finish(bounds, caret, caretHeight);
    }

    private void AddQuads(TextLayout layout, Glyph glyph, Vector2 pen)
    {
        var (source, target) = _font.Quad(glyph.Codepoint, glyph.Size);
        var color = ToRaylib(glyph.Color);
        layout.Quads.Add(new TextLayout.Quad(pen, source, target, color));
        if (glyph.Bold)
            layout.Quads.Add(new TextLayout.Quad(pen + new Vector2(MathF.Max(1f, glyph.Size / 24f), 0), source, target, color));
    }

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

    public static Color ToRaylib(Color32 color) => new(color.R, color.G, color.B, color.A);

    /// <summary>One plain run, for texts the host draws itself (dropdown entries, Gui boxes).</summary>
    public static TextRun[] Plain(string text, Color32 color, int size) => [new TextRun(text, color, size, false, false)];
}
