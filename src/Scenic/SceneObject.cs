using System.Runtime.InteropServices;

namespace Scenic;

/// <summary>A named node of the scene: a parent, ordered children, an active flag, a
/// <see cref="RectTransform"/> and components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>A new object under <paramref name="parent"/>, or a new root of the current
    /// context's scene when no parent is given.</summary>
    public SceneObject(string name, SceneObject? parent = null)
        : this(name, parent?.Scene ?? EngineContext.Current.Scene, parent)
    {
    }

    /// <summary>A new root of <paramref name="scene"/>.</summary>
    public SceneObject(string name, Scene scene)
        : this(name, scene, null)
    {
    }

    private SceneObject(string name, Scene scene, SceneObject? parent)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Scene = scene;
        RectTransform = new RectTransform(this);
        if (parent is null)
            scene.AttachRoot(this, -1);
        else
            parent.AttachChild(this, -1);
    }

    public string Name { get; set; }
    public Scene Scene { get; }
    public RectTransform RectTransform { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True once the object was removed by a destroy at the end of a frame.</summary>
    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active (and not destroyed).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var node = this; node is not null; node = node.Parent)
                if (!node._activeSelf || node.IsDestroyed)
                    return false;
            return true;
        }
    }

    public void SetActive(bool active) => _activeSelf = active;

    public SceneObject GetChild(int index) => _children[index];

    /// <summary>A descendant by a path of child names separated by '/' (for example "A/B");
    /// each step takes the first child of that name, active or not. Null when a step fails.</summary>
    public SceneObject? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // Step by step over the text itself: views look children up every frame, and a split would allocate.
        var node = this;
        var rest = path.AsSpan();
        while (true)
        {
            var slash = rest.IndexOf('/');
            var segment = slash < 0 ? rest : rest[..slash];
            SceneObject? next = null;
            foreach (var child in node._children)
            {
                if (segment.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            node = next;
            if (slash < 0)
                return node;
            rest = rest[(slash + 1)..];
        }
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component made by the caller (for components with constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        component.Attach(this);
        _components.Add(component);
        Scene.MarkComponentAdded(component);
        return component;
    }

    /// <summary>The first component that is a <typeparamref name="T"/> (class or interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
            if (component is T match)
                return match;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var component in _components)
            if (component is T match)
                result.Add(match);
        return result;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth-first in
    /// sibling order; inactive objects are skipped unless <paramref name="includeInactive"/>.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        return FindInSubtree<T>(this, includeInactive);
    }

    private static T? FindInSubtree<T>(SceneObject node, bool includeInactive) where T : class
    {
        var own = node.GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in node._children)
        {
            if (!includeInactive && !child._activeSelf)
                continue;
            var found = FindInSubtree<T>(child, includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and below it, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        if (includeInactive || ActiveInHierarchy)
            CollectInSubtree(this, includeInactive, result);
        return result;
    }

    private static void CollectInSubtree<T>(SceneObject node, bool includeInactive, List<T> into) where T : class
    {
        foreach (var component in node._components)
            if (component is T match)
                into.Add(match);
        foreach (var child in node._children)
            if (includeInactive || child._activeSelf)
                CollectInSubtree(child, includeInactive, into);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node is not null; node = node.Parent)
        {
            var found = node.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    public bool IsDescendantOf(SceneObject other)
    {
        for (var node = Parent; node is not null; node = node.Parent)
            if (ReferenceEquals(node, other))
                return true;
        return false;
    }

    public override string ToString() => Name;

    internal int SiblingIndex => Parent is null ? Scene.IndexOfRoot(this) : Parent.IndexOfChild(this);

    /// <summary>Where <paramref name="child"/> is among the children, looked for from both ends at
    /// once: a chart with thousands of children moves its newest ones and removes its oldest.</summary>
    private int IndexOfChild(SceneObject child)
    {
        var children = CollectionsMarshal.AsSpan(_children);
        for (int front = 0, back = children.Length - 1; front <= back; front++, back--)
        {
            if (ReferenceEquals(children[front], child))
                return front;
            if (ReferenceEquals(children[back], child))
                return back;
        }
        return -1;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (or to the roots) at
    /// <paramref name="index"/> (-1 = last).</summary>
    internal void Reparent(SceneObject? parent, int index)
    {
        if (parent is not null && (ReferenceEquals(parent, this) || parent.IsDescendantOf(this)))
            throw new ArgumentException("An object cannot become a child of itself or of its own descendant.", nameof(parent));
        if (parent is not null && !ReferenceEquals(parent.Scene, Scene))
            throw new ArgumentException("Objects of different scenes cannot be joined.", nameof(parent));
        Detach();
        if (parent is null)
            Scene.AttachRoot(this, index);
        else
            parent.AttachChild(this, index);
    }

    private void AttachChild(SceneObject child, int index)
    {
        child.Parent = this;
        _children.Insert(index < 0 || index > _children.Count ? _children.Count : index, child);
        Scene.MarkChanged(child);
    }

    internal void Detach()
    {
        if (Parent is null)
            Scene.DetachRoot(this);
        else if (Parent.IndexOfChild(this) is var index and >= 0)
            Parent._children.RemoveAt(index);
        Parent = null;
        Scene.MarkChanged(this);
    }

    /// <summary>Leaves the parent, whose list of children is tidied later in one pass
    /// (<see cref="RemoveLeftChildren"/>, once <paramref name="untidied"/> holds it); a root leaves at once.</summary>
    internal void Detach(HashSet<SceneObject> untidied)
    {
        if (Parent is null)
        {
            Detach();
            return;
        }
        untidied.Add(Parent);
        Parent = null;
        Scene.MarkChanged(this);
    }

    /// <summary>Drops the children that left this object through <see cref="Detach(HashSet{SceneObject})"/>.</summary>
    internal void RemoveLeftChildren() => _children.RemoveAll(child => !ReferenceEquals(child.Parent, this));

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var child in _children)
            child.MarkDestroyed();
    }
}
