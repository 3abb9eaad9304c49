using System.Globalization;

namespace Scenic.UI;

/// <summary>Part of a text with one colour, size and style; may hold line breaks.</summary>
public readonly record struct TextRun(string Text, Color32 Color, int Size, bool Bold, bool Italic);
