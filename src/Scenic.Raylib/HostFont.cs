using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace Scenic.Raylib;

/// <summary>The one font the host draws with: a TrueType file rasterised once at a large size
/// (scaled down when drawn), or Raylib's built-in font when no file can be found.</summary>
internal sealed class HostFont : IDisposable
{
    /// <summary>Size the atlas is rasterised at; drawing scales it down with bilinear filtering.</summary>
    private const int AtlasSize = 64;

    /// <summary>Characters beyond Latin-1 that the app shows (units, ellipsis, dashes, quotes, arrows, signs).</summary>
    private const string ExtraGlyphs = "μ…–—−•‘’“”€™←→↑↓✓≤≥≠θφπ√";

    private readonly bool _owned;

    /// <summary>Advances at the font's base size by codepoint: Raylib finds a glyph by a linear search,
    /// and every text is measured every frame.</summary>
    private readonly Dictionary<int, int> _advances = new();
    private readonly Dictionary<int, int> _indexes = new();

    private HostFont(Raylib_cs.Font font, bool owned)
    {
        Font = font;
        _owned = owned;
    }

    public Raylib_cs.Font Font { get; }

    /// <summary>Codepoints put into the atlas: Latin-1 printable plus <see cref="ExtraGlyphs"/>.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 255; c++)
            if (c is < 127 or > 159)
                list.Add(c);
        foreach (var rune in ExtraGlyphs.EnumerateRunes())
            list.Add(rune.Value);
        return list.ToArray();
    }

    /// <summary>The file to load: <paramref name="requestedPath"/> (the --font option or TESK_FONT),
    /// else the fontconfig match for DejaVu Sans (null: none). Needs no window, so the host asks it
    /// while the window opens.</summary>
    public static string? Find(string? requestedPath) => requestedPath ?? FindWithFontconfig();

    /// <summary>Loads the file <see cref="Find"/> gave, else the built-in font (traced once). Needs the window.</summary>
    public static HostFont Load(string? path, TraceLog trace)
    {
        if (path is not null && File.Exists(path))
        {
            var codepoints = Codepoints();
            var font = Raylib_cs.Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (Raylib_cs.Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                return new HostFont(font, true);
            }
        }
        trace.Notice(path is null
            ? "Font: no TrueType font found (install fonts-dejavu-core or pass --font), using the built-in font"
            : $"Font: cannot load {path}, using the built-in font");
        return new HostFont(Raylib_cs.Raylib.GetFontDefault(), false);
    }

    /// <summary>The file fontconfig picks for DejaVu Sans, or null when fontconfig is missing.</summary>
    private static string? FindWithFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                UseShellExecute = false,
                StandardOutputEncoding = Encoding.UTF8,
            };
            foreach (var argument in (string[])["-f", "%{file}", "DejaVu Sans"])
                start.ArgumentList.Add(argument);
            using var process = Process.Start(start);
            if (process is null)
                return null;
            // Read while waiting, so a hung fc-match costs at most the timeout.
            var reading = process.StandardOutput.ReadToEndAsync();
            if (!process.WaitForExit(5000))
            {
                process.Kill();
                return null;
            }
            var output = reading.GetAwaiter().GetResult().Trim();
            if (process.ExitCode != 0)
                return null;
            return output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Horizontal advance of one codepoint at <paramref name="size"/> pixels.</summary>
    public unsafe float Advance(int codepoint, float size)
    {
        var font = Font;
        if (!_advances.TryGetValue(codepoint, out var advance))
        {
            var index = GlyphIndex(codepoint);
            advance = font.Glyphs[index].AdvanceX;
            if (advance == 0)
                advance = (int)font.Recs[index].Width;
            _advances[codepoint] = advance;
        }
        return advance * size / font.BaseSize + Spacing(size);
    }

    /// <summary>Gap between glyphs; the built-in font is a bitmap that needs one.</summary>
    /// <summary>Where a glyph's atlas rectangle goes, relative to the pen, at <paramref name="size"/> pixels.</summary>
    public unsafe (Rectangle Source, Rectangle Target) Quad(int codepoint, float size)
    {
        var font = Font;
        var index = GlyphIndex(codepoint);
        var scale = size / font.BaseSize;
        var glyph = font.Glyphs[index];
        var rec = font.Recs[index];
        float padding = font.GlyphPadding;
        var source = new Rectangle(rec.X - padding, rec.Y - padding, rec.Width + 2f * padding, rec.Height + 2f * padding);
        var target = new Rectangle((glyph.OffsetX - padding) * scale, (glyph.OffsetY - padding) * scale, source.Width * scale, source.Height * scale);
        return (source, target);
    }

    /// <summary>Raylib looks a glyph up by walking the whole atlas; the answer is kept per codepoint.</summary>
    private int GlyphIndex(int codepoint)
    {
        if (!_indexes.TryGetValue(codepoint, out var index))
            _indexes[codepoint] = index = Raylib_cs.Raylib.GetGlyphIndex(Font, codepoint);
        return index;
    }

    private float Spacing(float size) => _owned ? 0f : size / 10f;

    public void Dispose()
    {
        if (_owned)
            Raylib_cs.Raylib.UnloadFont(Font);
    }
}
