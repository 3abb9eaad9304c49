using System.Numerics;
using Raylib_cs;
using Scenic.UI;

namespace Scenic.Raylib;

/// <summary>A text laid out in its box: one textured quad per drawn glyph, relative to the box's
/// top-left corner (pixels, y down), grouped by line; the bounds of the lines and where a caret
/// after the last character goes. Made by <see cref="TextPainter"/> and kept while its inputs stay.</summary>
internal sealed class TextLayout
{
    /// <summary>A glyph's pen position (rounded to whole pixels with the box's origin when drawn)
    /// and its atlas and target rectangles, the target relative to the pen.</summary>
    public readonly record struct Quad(Vector2 Pen, Rectangle Source, Rectangle Target, Color Color);

    public readonly record struct LineSpan(int Start, int End, float Top, float Height);

    private IReadOnlyList<TextRun>? _runs;
    private Vector2 _size;
    private float _scale;
    private TextAnchor _alignment;
    private bool _wordWrap;
    private Color32 _tint;

    public List<Quad> Quads { get; } = new();
    public List<LineSpan> Lines { get; } = new();

    /// <summary>The lines' extent relative to the box's top-left corner.</summary>
    public Rect Bounds { get; private set; }

    public Vector2 Caret { get; private set; }
    public float CaretHeight { get; private set; }

    /// <summary>Whether every line lies inside the box, so drawing needs no clip of its own.</summary>
    public bool FitsBox => Bounds.XMin >= -0.5f && Bounds.YMin >= -0.5f && Bounds.XMax <= _size.X + 0.5f && Bounds.YMax <= _size.Y + 0.5f;

    public bool IsFor(IReadOnlyList<TextRun> runs, Vector2 size, float scale, TextAnchor alignment, bool wordWrap, Color32 tint) =>
        ReferenceEquals(runs, _runs) && size == _size && scale == _scale && alignment == _alignment && wordWrap == _wordWrap && tint == _tint;

    public void Reset(IReadOnlyList<TextRun> runs, Vector2 size, float scale, TextAnchor alignment, bool wordWrap, Color32 tint)
    {
        (_runs, _size, _scale, _alignment, _wordWrap, _tint) = (runs, size, scale, alignment, wordWrap, tint);
        Quads.Clear();
        Lines.Clear();
    }

    public void Finish(Rect bounds, Vector2 caret, float caretHeight) => (Bounds, Caret, CaretHeight) = (bounds, caret, caretHeight);
}
