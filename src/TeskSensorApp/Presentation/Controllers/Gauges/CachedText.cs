namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>A text formatted from a key (the values it shows) and formatted again only when the key
/// changes, so a gauge whose values stand still allocates nothing per frame.</summary>
internal sealed class CachedText<TKey>(Func<TKey, string> format) where TKey : struct
{
    private TKey _key;
    private string? _text;

    public string For(TKey key)
    {
        if (_text is null || !EqualityComparer<TKey>.Default.Equals(key, _key))
        {
            _key = key;
            _text = format(key);
        }
        return _text;
    }
}
