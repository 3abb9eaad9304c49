namespace Scenic;

/// <summary>Resources by path ("Sprites/icons1", "Fonts/..."). The app registers a provider per
/// path; each provider runs once, on first use, and its result is kept.</summary>
public sealed class Resources
{
    private readonly Dictionary<string, Func<object>> _providers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the provider of <paramref name="path"/>. A provider returns a
    /// <see cref="Sprite"/>, a <see cref="SpriteSheet"/>, a <see cref="Font"/> or any other object.</summary>
    public void Register(string path, Func<object> provider)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(provider);
        _providers[path] = provider;
        _loaded.Remove(path);
    }

    public bool Exists(string path) => _providers.ContainsKey(path);

    /// <summary>The resource at <paramref name="path"/> as a <typeparamref name="T"/>; for a sprite
    /// asked of a sheet, the sheet's first sprite. Null when there is no such resource.</summary>
    public T? Load<T>(string path) where T : class
    {
        var resource = Get(path);
        if (resource is T match)
            return match;
        if (resource is SpriteSheet sheet && typeof(T) == typeof(Sprite) && sheet.Sprites.Count > 0)
            return (T)(object)sheet.Sprites[0];
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> at <paramref name="path"/>: the sprites of a sheet in sheet
    /// order, a single resource as one item, nothing when there is no such resource.</summary>
    public T[] LoadAll<T>(string path) where T : class
    {
        var resource = Get(path);
        if (resource is SpriteSheet sheet && typeof(T) == typeof(Sprite))
            return sheet.Sprites.Cast<T>().ToArray();
        if (resource is IEnumerable<T> many)
            return many.ToArray();
        return resource is T one ? [one] : [];
    }

    private object? Get(string path)
    {
        if (_loaded.TryGetValue(path, out var resource))
            return resource;
        if (!_providers.TryGetValue(path, out var provider))
            return null;
        resource = provider();
        _loaded[path] = resource;
        return resource;
    }
}
