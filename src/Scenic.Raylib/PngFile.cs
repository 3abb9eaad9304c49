using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Scenic.Raylib;

/// <summary>Reads a PNG (e.g. a screenshot) into the engine's pixel buffer and writes one out; needs no window.</summary>
public static class PngFile
{
    // Raylib reports every file it reads or writes on standard output; keep that quiet, as the host does.
    static PngFile() => SetTraceLogLevel(TraceLogLevel.Warning);

    public static unsafe PixelBuffer Load(string path)
    {
        if (!File.Exists(path))
            throw new FileNotFoundException("No such picture.", path);
        var image = LoadImage(path);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                throw new InvalidDataException($"{path} is not a readable PNG picture.");
            ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new PixelBuffer(image.Width, image.Height);
            new ReadOnlySpan<byte>(image.Data, pixels.Rgba.Length).CopyTo(pixels.Rgba);
            return pixels;
        }
        finally
        {
            UnloadImage(image);
        }
    }

    /// <summary>Writes <paramref name="pixels"/> as a PNG file, e.g. an icon for the desktop's launcher.</summary>
    public static unsafe void Save(PixelBuffer pixels, string path)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("A PNG file name ends in .png.", nameof(path));
        fixed (byte* data = pixels.Rgba)
        {
            if (!ExportImage(PixelImages.Rgba(data, pixels), path))
                throw new IOException($"Cannot write the picture {path}.");
        }
    }
}
