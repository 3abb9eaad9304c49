using System.Globalization;
using System.Numerics;

namespace Scenic;

/// <summary>A colour of four bytes, red, green, blue and alpha (255 is opaque).</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255)
{
    public static Color32 White => new(255, 255, 255);
    public static Color32 Black => new(0, 0, 0);
    public static Color32 Clear => new(0, 0, 0, 0);
    public static Color32 Red => new(255, 0, 0);
    public static Color32 Green => new(0, 255, 0);
    public static Color32 Blue => new(0, 0, 255);
    public static Color32 Gray => new(128, 128, 128);

    /// <summary>From channels in 0..1 (clamped), rounded to the nearest byte.</summary>
    public static Color32 FromFloats(float r, float g, float b, float a = 1f) => new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    /// <summary>The channels as 0..1 floats (x = red, y = green, z = blue, w = alpha).</summary>
    public Vector4 ToFloats() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public Color32 WithAlpha(byte alpha) => this with { A = alpha };

    /// <summary>Channel-wise product, as a tint multiplies a graphic's colour.</summary>
    public static Color32 operator *(Color32 a, Color32 b) =>
        new((byte)((a.R * b.R + 127) / 255), (byte)((a.G * b.G + 127) / 255), (byte)((a.B * b.B + 127) / 255), (byte)((a.A * b.A + 127) / 255));

    public static Color32 Lerp(Color32 a, Color32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        static byte Mix(byte x, byte y, float t) => (byte)MathF.Round(x + (y - x) * t);
        return new(Mix(a.R, b.R, t), Mix(a.G, b.G, t), Mix(a.B, b.B, t), Mix(a.A, b.A, t));
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static bool TryParseHtml(ReadOnlySpan<char> text, out Color32 color)
    {
        color = default;
        if (text.Length > 0 && text[0] == '#')
            text = text[1..];
        if ((text.Length != 6 && text.Length != 8) || !uint.TryParse(text, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            return false;
        if (text.Length == 6)
            value = (value << 8) | 0xFF;
        color = new((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    public string ToHtml() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";

    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);
}
