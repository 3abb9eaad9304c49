using System.Globalization;

namespace Scenic.UI;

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
