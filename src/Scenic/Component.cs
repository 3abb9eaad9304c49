namespace Scenic;

/// <summary>A part attached to one <see cref="Scenic.SceneObject"/>.</summary>
public abstract class Component
{
    private SceneObject? _sceneObject;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public bool IsAttached => _sceneObject is not null;
    public RectTransform RectTransform => SceneObject.RectTransform;
    public string Name => SceneObject.Name;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    internal void Attach(SceneObject owner)
    {
        if (_sceneObject is not null)
            throw new InvalidOperationException($"{GetType().Name} is already attached to {_sceneObject.Name}.");
        _sceneObject = owner;
    }

    /// <summary>A field-by-field copy attached to <paramref name="owner"/>; <see cref="OnCloned"/>
    /// runs once the whole subtree is copied.</summary>
    internal Component CloneFor(SceneObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy._sceneObject = null;
        owner.AddComponent(copy);
        return copy;
    }

    /// <summary>Runs on the copy after <see cref="Scene.Instantiate"/> copied every object and
    /// component of the subtree. Overrides give the copy its own mutable state (events, lists)
    /// and point references into the copied subtree through <paramref name="map"/>.</summary>
    protected internal virtual void OnCloned(CloneMap map)
    {
    }
}

/// <summary>Originals to copies of one <see cref="Scene.Instantiate"/> call.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _copies = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _copies[original] = copy;

    /// <summary>The copy of <paramref name="item"/> when it lies in the copied subtree, else the item itself.</summary>
    public T? Remap<T>(T? item) where T : class =>
        item is not null && _copies.TryGetValue(item, out var copy) ? (T)copy : item;
}
