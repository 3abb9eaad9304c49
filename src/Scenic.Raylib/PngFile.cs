using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Scenic.Raylib;

/// <summary>Reads a PNG (e.g. a screenshot) into the engine's pixel buffer; needs no window.</summary>
public static class PngFile
{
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
}
