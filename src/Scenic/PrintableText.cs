using System.Text;

namespace Scenic;

/// <summary>Makes outside text (from files and devices) safe to print on a terminal or show in a
/// label: control characters and the invisible bidirectional controls are written as escapes, so
/// no escape sequence reaches the terminal and no text can display reversed or forge a line.</summary>
public static class PrintableText
{
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return text ?? string.Empty;
        var first = IndexOfUnsafe(text);
        if (first < 0)
            return text;
        var escaped = new StringBuilder(text.Length + 16).Append(text, 0, first);
        for (var i = first; i < text.Length; i++)
        {
            var c = text[i];
            if (!IsUnsafe(c))
                escaped.Append(c);
            else if (c == '\n')
                escaped.Append("\\n");
            else if (c == '\r')
                escaped.Append("\\r");
            else if (c <= '\u00FF')
                escaped.Append("\\x").Append(((int)c).ToString("X2"));
            else
                escaped.Append("\\u").Append(((int)c).ToString("X4"));
        }
        return escaped.ToString();
    }

    private static int IndexOfUnsafe(string text)
    {
        for (var i = 0; i < text.Length; i++)
            if (IsUnsafe(text[i]))
                return i;
        return -1;
    }

    /// <summary>Controls other than the tab, and the bidirectional marks, embeddings, overrides and isolates.</summary>
    public static bool IsUnsafe(char c) =>
        (char.IsControl(c) && c != '\t') || IsBidirectionalControl(c);

    public static bool IsBidirectionalControl(char c) =>
        c is '\u061C' or '\u200E' or '\u200F' or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069');
}
