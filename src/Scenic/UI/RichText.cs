using System.Globalization;

namespace Scenic.UI;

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
