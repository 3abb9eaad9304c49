namespace Scenic;

/// <summary>The roots of one context's object tree, look-ups by name, copies and destroys.
/// Hierarchy order: roots in order, each depth-first with children in sibling order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<SceneObject> _pendingDestroys = new();

    internal Scene(EngineContext context) => Context = context;

    internal EngineContext Context { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Changes with every structural change (objects added, moved, removed; components added).</summary>
    public long Version { get; private set; }

    /// <summary>Changes only when the change touches a behaviour with frame hooks (Start, Update or
    /// OnGui), so the frame loop's list is not rebuilt for images and texts coming and going.</summary>
    public long HookedVersion { get; private set; }

    /// <summary>The first object named <paramref name="name"/> in hierarchy order, active or not
    /// (hidden dialogs are found too). Null when there is none.</summary>
    public SceneObject? Find(string name) => FindIn(_roots, name, activeOnly: false);

    /// <summary>Like <see cref="Find"/>, but only objects active in the hierarchy.</summary>
    public SceneObject? FindActive(string name) => FindIn(_roots, name, activeOnly: true);

    private static SceneObject? FindIn(IReadOnlyList<SceneObject> nodes, string name, bool activeOnly)
    {
        foreach (var node in nodes)
        {
            if (activeOnly && !node.ActiveSelf)
                continue;
            if (node.Name == name)
                return node;
            var found = FindIn(node.Children, name, activeOnly);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> in hierarchy order.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>A deep copy of <paramref name="template"/> (objects, layout, active flags, components),
    /// named like the template with "(Clone)" appended, placed as the last child of
    /// <paramref name="parent"/> (or as the last root) with the template's local layout values.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var map = new CloneMap();
        var copies = new List<Component>();
        var clone = CopyTree(template, parent, map, copies);
        clone.Name = template.Name + "(Clone)";
        foreach (var copy in copies)
            copy.OnCloned(map);
        return clone;
    }

    /// <summary>A copy of the whole scene as it is now (objects, layout, active flags, components,
    /// names unchanged) in a scene of its own that no player ticks: a picture of this moment that
    /// keeps while this scene moves on.</summary>
    public Scene Snapshot()
    {
        var copy = new Scene(Context);
        var map = new CloneMap();
        var copies = new List<Component>();
        foreach (var root in _roots)
            copy.CopyTree(root, null, map, copies);
        foreach (var component in copies)
            component.OnCloned(map);
        return copy;
    }

    private SceneObject CopyTree(SceneObject original, SceneObject? parent, CloneMap map, List<Component> copies)
    {
        var copy = parent is null ? new SceneObject(original.Name, this) : new SceneObject(original.Name, parent);
        map.Add(original, copy);
        copy.SetActive(original.ActiveSelf);
        copy.RectTransform.CopyLayoutFrom(original.RectTransform);
        foreach (var component in original.Components)
        {
            var componentCopy = component.CloneFor(copy);
            map.Add(component, componentCopy);
            copies.Add(componentCopy);
        }
        foreach (var child in original.Children)
            CopyTree(child, copy, map, copies);
        return copy;
    }

    /// <summary>Removes <paramref name="target"/> and its subtree at the end of the current frame
    /// (the destroy step of <see cref="Player.Tick"/>); until then it stays in place.</summary>
    public void Destroy(SceneObject? target)
    {
        if (target is null || target.IsDestroyed || _pendingDestroys.Contains(target))
            return;
        _pendingDestroys.Add(target);
    }

    /// <summary>Whether <paramref name="target"/> waits for the destroy step.</summary>
    public bool IsPendingDestroy(SceneObject target) => _pendingDestroys.Contains(target);

    /// <summary>The destroy step: OnDestroy of each behaviour in the subtree, then removal.</summary>
    internal void ProcessDestroys(Action<Behaviour, string, Action<Behaviour>> runHook)
    {
        for (var i = 0; i < _pendingDestroys.Count; i++)
        {
            var target = _pendingDestroys[i];
            if (target.IsDestroyed)
                continue;
            foreach (var behaviour in target.GetComponentsInChildren<Behaviour>(includeInactive: true))
                runHook(behaviour, nameof(Behaviour.OnDestroy), static b => b.OnDestroy());
            target.Detach();
            target.MarkDestroyed();
        }
        _pendingDestroys.Clear();
    }

    internal bool HasPendingDestroys => _pendingDestroys.Count > 0;

    internal void MarkChanged() => Version++;

    /// <summary>A structural change of <paramref name="subtree"/>: added, moved or removed.</summary>
    internal void MarkChanged(SceneObject subtree)
    {
        Version++;
        if (HasHookedBehaviour(subtree))
            HookedVersion++;
    }

    /// <summary>A component was added to an object of this scene.</summary>
    internal void MarkComponentAdded(Component component)
    {
        Version++;
        if (component is Behaviour behaviour && Behaviour.HasFrameHooks(behaviour.GetType()))
            HookedVersion++;
    }

    private static bool HasHookedBehaviour(SceneObject node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour behaviour && Behaviour.HasFrameHooks(behaviour.GetType()))
                return true;
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            if (HasHookedBehaviour(children[i]))
                return true;
        return false;
    }

    internal void AttachRoot(SceneObject root, int index)
    {
        _roots.Insert(index < 0 || index > _roots.Count ? _roots.Count : index, root);
        MarkChanged(root);
    }

    internal void DetachRoot(SceneObject root) => _roots.Remove(root);

    internal int IndexOfRoot(SceneObject root) => _roots.IndexOf(root);
}
