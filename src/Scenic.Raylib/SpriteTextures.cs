using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Scenic.Raylib;

/// <summary>GPU textures of the engine's sprites, uploaded from their pixel buffers once per sprite.</summary>
internal sealed class SpriteTextures : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D> _textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>A 1 x 1 white texture for plain rectangles.</summary>
    public Texture2D White { get; }

    public SpriteTextures()
    {
        var image = GenImageColor(1, 1, Color.White);
        White = LoadTextureFromImage(image);
        UnloadImage(image);
    }

    public unsafe Texture2D Get(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var texture))
            return texture;
        var pixels = sprite.Pixels;
        fixed (byte* data = pixels.Rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = pixels.Width,
                Height = pixels.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = LoadTextureFromImage(image);
        }
        SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures[sprite] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Values)
            UnloadTexture(texture);
        _textures.Clear();
        UnloadTexture(White);
    }
}
