using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Scenic.Raylib;

/// <summary>GPU textures of the engine's sprites, uploaded from their pixel buffers once per sprite
/// and again whenever the picture was repainted; a sprite not drawn for two seconds gives its texture back.</summary>
internal sealed class SpriteTextures : IDisposable
{
    private const int KeepFrames = 120;

    private readonly FrameCache<Sprite, (Texture2D Texture, int Version)> _textures =
        new(KeepFrames, static entry => UnloadTexture(entry.Texture));

    private bool _repainted;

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
        var pixels = sprite.Pixels;
        if (_textures.TryGet(sprite, out var cached))
        {
            if (cached.Version == pixels.Version)
                return cached.Texture;
            fixed (byte* data = pixels.Rgba)
                UpdateTexture(cached.Texture, data);
            _repainted = true;
            _textures.Set(sprite, (cached.Texture, pixels.Version));
            return cached.Texture;
        }
        Texture2D texture;
        fixed (byte* data = pixels.Rgba)
            texture = LoadTextureFromImage(PixelImages.Rgba(data, pixels));
        SetTextureFilter(texture, TextureFilter.Bilinear);
        _textures.Set(sprite, (texture, pixels.Version));
        return texture;
    }

    /// <summary>Call once after each frame; true when a texture of the frame got a new picture in place.</summary>
    public bool EndFrame()
    {
        _textures.EndFrame();
        var repainted = _repainted;
        _repainted = false;
        return repainted;
    }

    public void Dispose()
    {
        _textures.Dispose();
        UnloadTexture(White);
    }
}
