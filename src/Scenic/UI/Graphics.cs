using System.Globalization;

namespace Scenic.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Shows or hides its whole subtree with <see cref="Behaviour.Enabled"/>; a hidden subtree
/// is neither drawn nor touched, but its behaviours keep running.</summary>
public sealed class Canvas : Behaviour
{
}

/// <summary>Clips the drawing and the touches of its descendants to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Behaviour
{
}

/// <summary>Something drawn in the object's rectangle, tinted by <see cref="Color"/>.</summary>
public abstract class Graphic : Behaviour
{
    public Color32 Color { get; set; } = Color32.White;

    /// <summary>Whether touches on this graphic hit its object (and so block what lies below).</summary>
    public bool RaycastTarget { get; set; } = true;
}

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>A sprite (or a plain rectangle without one) stretched over the object's rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; }

    /// <summary>For <see cref="ImageType.Filled"/>: the shown share, 0..1, from the left or the bottom.</summary>
    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; }

    /// <summary>Keep the sprite's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Layout units per sprite pixel for the borders of a sliced sprite.</summary>
    public float DrawScale { get; set; } = 1f;
}

/// <summary>A text in the object's rectangle. With <see cref="RichText"/>, the tags
/// &lt;color=#RRGGBB&gt;, &lt;size=N&gt;, &lt;b&gt; and &lt;i&gt; are parsed into runs (<see cref="GetRuns"/>).</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Content { get; set; } = string.Empty;
    public Font? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; } = true;
    public bool RichText { get; set; } = true;

    private IReadOnlyList<TextRun>? _runs;
    private (string Content, Color32 Color, int Size, bool Rich) _runsMadeFrom;

    /// <summary>The runs to draw: parsed tags with <see cref="RichText"/>, otherwise the whole text as one run.
    /// Kept until the text, colour, size or rich-text flag changes (the host asks every frame).</summary>
    public IReadOnlyList<TextRun> GetRuns()
    {
        var source = (Content, Color, FontSize, RichText);
        if (_runs is null || source != _runsMadeFrom)
        {
            _runs = RichText ? UI.RichText.Parse(Content, Color, FontSize) : [new TextRun(Content, Color, FontSize, false, false)];
            _runsMadeFrom = source;
        }
        return _runs;
    }

    /// <summary>The text without tags.</summary>
    public string PlainText => RichText ? UI.RichText.Strip(Content) : Content;
}

/// <summary>Part of a text with one colour, size and style; may hold line breaks.</summary>
public readonly record struct TextRun(string Text, Color32 Color, int Size, bool Bold, bool Italic);

/// <summary>The parser of rich-text tags. Unknown or unmatched tags stay in the text as written.</summary>
public static class RichText
{
    private enum Tag { Color, Size, Bold, Italic }

    public static List<TextRun> Parse(string text, Color32 color, int size)
    {
        ArgumentNullException.ThrowIfNull(text);
        var runs = new List<TextRun>();
        var colors = new Stack<Color32>();
        var sizes = new Stack<int>();
        var open = new List<Tag>();
        var pending = new System.Text.StringBuilder();
        int bold = 0, italic = 0;

        void Flush()
        {
            if (pending.Length == 0)
                return;
            runs.Add(new TextRun(pending.ToString(), colors.Count > 0 ? colors.Peek() : color, sizes.Count > 0 ? sizes.Peek() : size, bold > 0, italic > 0));
            pending.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            var end = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (end > i)
            {
                var tag = text.AsSpan(i + 1, end - i - 1);
                if (TryApply(tag))
                {
                    i = end + 1;
                    continue;
                }
            }
            pending.Append(text[i]);
            i++;
        }
        Flush();
        return runs;

        bool TryApply(ReadOnlySpan<char> tag)
        {
            if (tag.StartsWith("color=") && Color32.TryParseHtml(tag["color=".Length..].Trim('"'), out var parsed))
            {
                Flush();
                colors.Push(parsed);
                open.Add(Tag.Color);
                return true;
            }
            if (tag.StartsWith("size=") && int.TryParse(tag["size=".Length..].Trim('"'), NumberStyles.Integer, CultureInfo.InvariantCulture, out var newSize) && newSize > 0)
            {
                Flush();
                sizes.Push(newSize);
                open.Add(Tag.Size);
                return true;
            }
            if (tag is "b" or "i")
            {
                Flush();
                if (tag is "b") bold++; else italic++;
                open.Add(tag is "b" ? Tag.Bold : Tag.Italic);
                return true;
            }
            Tag? closing = tag switch
            {
                "/color" => Tag.Color,
                "/size" => Tag.Size,
                "/b" => Tag.Bold,
                "/i" => Tag.Italic,
                _ => null,
            };
            if (closing is not { } kind || !open.Contains(kind))
                return false;
            Flush();
            open.RemoveAt(open.LastIndexOf(kind));
            switch (kind)
            {
                case Tag.Color: colors.Pop(); break;
                case Tag.Size: sizes.Pop(); break;
                case Tag.Bold: bold--; break;
                default: italic--; break;
            }
            return true;
        }
    }

    /// <summary>The text with every recognised tag removed.</summary>
    public static string Strip(string text)
    {
        var builder = new System.Text.StringBuilder();
        foreach (var run in Parse(text, Color32.White, 1))
            builder.Append(run.Text);
        return builder.ToString();
    }
}
