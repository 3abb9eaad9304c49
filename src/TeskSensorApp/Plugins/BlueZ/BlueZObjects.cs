/*
 * Nests path, interface name and property name in three levels of dictionaries, all compared
 * ordinally. Add, Remove and Change keep the tree current, while Get and With read from it. Both
 * readers hand out the live property dictionaries: a later Change shows in them, but a repeated
 * Add puts a new dictionary in place and leaves them stale. Nothing here locks, so calls on one
 * instance must not overlap.
 */
using Tmds.DBus.Protocol;

namespace TeskSensorApp.Plugins.BlueZ;

/// <summary>The commander's copy of BlueZ's object tree: for each object path, its interfaces
/// and their properties, kept current from the object manager's signals and property changes.</summary>
internal sealed class BlueZObjects
{
    private readonly Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> _objects = new(StringComparer.Ordinal);

    public void Clear() => _objects.Clear();

    public void Add(string path, Dictionary<string, Dictionary<string, VariantValue>> interfaces)
    {
        if (!_objects.TryGetValue(path, out var known))
            _objects[path] = known = new(StringComparer.Ordinal);
        // A reported interface replaces its old properties whole; interfaces the report does not
        // name stay.
        foreach (var (name, properties) in interfaces)
            known[name] = new Dictionary<string, VariantValue>(properties, StringComparer.Ordinal);
    }

    public void Remove(string path, IEnumerable<string> interfaces)
    {
        if (!_objects.TryGetValue(path, out var known))
            return;
        foreach (var name in interfaces)
            known.Remove(name);
        // The path goes with its last interface, so Get and With no longer find it.
        if (known.Count == 0)
            _objects.Remove(path);
    }

    public void Change(string path, string name, Dictionary<string, VariantValue> changed, string[] invalidated)
    {
        // A change for an unknown path or interface is dropped, so no partial entry appears.
        if (!_objects.TryGetValue(path, out var known) || !known.TryGetValue(name, out var properties))
            return;
        foreach (var (key, value) in changed)
            properties[key] = value;
        // Runs after the new values are set, so a name in both lists ends up absent.
        foreach (var key in invalidated)
            properties.Remove(key);
    }

    public Dictionary<string, VariantValue>? Get(string path, string name) =>
        _objects.TryGetValue(path, out var known) && known.TryGetValue(name, out var properties) ? properties : null;

    /// <summary>Objects with the interface, in path order (for GATT objects that is handle order).</summary>
    public IEnumerable<(string Path, Dictionary<string, VariantValue> Properties)> With(string name, string? under = null) =>
        _objects.Where(o => (under is null || o.Key.StartsWith(under + "/", StringComparison.Ordinal)) && o.Value.ContainsKey(name))
            .OrderBy(o => o.Key, StringComparer.Ordinal)
            .Select(o => (o.Key, o.Value[name]));
}
