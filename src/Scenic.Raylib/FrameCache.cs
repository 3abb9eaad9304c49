namespace Scenic.Raylib;

/// <summary>Values kept per key while the key is in use, released once it went unused for more than
/// <c>keepFrames</c> frames: the scene may hand over a new picture every frame (a fading toast
/// paints a fresh background each frame), and its textures must not pile up.</summary>
internal sealed class FrameCache<TKey, TValue>(int keepFrames, Action<TValue> release) : IDisposable
    where TKey : notnull
{
    private readonly Dictionary<TKey, (TValue Value, long LastUsed)> _entries = new();
    private readonly List<TKey> _stale = new();
    private long _frame;

    public int Count => _entries.Count;

    /// <summary>The value of <paramref name="key"/>, marked as used in this frame.</summary>
    public bool TryGet(TKey key, out TValue value)
    {
        if (_entries.TryGetValue(key, out var entry))
        {
            _entries[key] = (entry.Value, _frame);
            value = entry.Value;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>Stores (or replaces, without releasing the old one) the value of <paramref name="key"/>, used in this frame.</summary>
    public void Set(TKey key, TValue value) => _entries[key] = (value, _frame);

    /// <summary>Ends a frame: releases the values whose keys were not used in the last keepFrames frames.</summary>
    public void EndFrame()
    {
        _frame++;
        foreach (var (key, entry) in _entries)
            if (_frame - entry.LastUsed > keepFrames)
                _stale.Add(key);
        foreach (var key in _stale)
        {
            release(_entries[key].Value);
            _entries.Remove(key);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var (value, _) in _entries.Values)
            release(value);
        _entries.Clear();
    }
}
