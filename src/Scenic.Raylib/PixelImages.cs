using Raylib_cs;

namespace Scenic.Raylib;

/// <summary>Raylib's view of an engine pixel buffer, for the calls that read a picture from memory.</summary>
internal static class PixelImages
{
    /// <summary>An RGBA image over <paramref name="data"/>, the pinned bytes of <paramref name="pixels"/>;
    /// valid only while they stay pinned.</summary>
    public static unsafe Image Rgba(byte* data, PixelBuffer pixels) => new()
    {
        Data = data,
        Width = pixels.Width,
        Height = pixels.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };
}
