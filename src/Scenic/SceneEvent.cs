namespace Scenic;

/// <summary>A list of listeners. <see cref="Invoke"/> calls each in the order added; an exception
/// of one listener is traced and the others still run.</summary>
public sealed class SceneEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0)
            return;
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Trace.Log(ex, "Exception in event listener");
            }
        }
    }

    /// <summary>A new event with the same listeners, for copied widgets.</summary>
    public SceneEvent Clone()
    {
        var copy = new SceneEvent();
        copy._listeners.AddRange(_listeners);
        return copy;
    }
}

/// <summary>A list of listeners taking one argument; see <see cref="SceneEvent"/>.</summary>
public sealed class SceneEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0)
            return;
        foreach (var listener in _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                Trace.Log(ex, "Exception in event listener");
            }
        }
    }

    public SceneEvent<T> Clone()
    {
        var copy = new SceneEvent<T>();
        copy._listeners.AddRange(_listeners);
        return copy;
    }
}
