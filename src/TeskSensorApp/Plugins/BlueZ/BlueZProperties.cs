/*
 * Passes each named read through TryGet, which looks the property up, strips a variant wrapper and
 * compares the type. The typed readers turn a failure into null, false or an empty result instead
 * of an exception. A null dictionary counts as one without the property, so what BlueZObjects.Get
 * returns can be read without a check.
 */
using Tmds.DBus.Protocol;

namespace TeskSensorApp.Plugins.BlueZ;

/// <summary>Typed reads of BlueZ properties that tolerate a missing or oddly typed value:
/// what a daemon of another version sends must not break the link.</summary>
internal static class BlueZProperties
{
    /// <summary>
    /// Strips one layer only; a variant inside a variant stays wrapped and then fails the type
    /// check.
    /// </summary>
    public static VariantValue Unwrap(VariantValue value) => value.Type == VariantValueType.Variant ? value.GetVariantValue() : value;

    public static bool TryGet(this Dictionary<string, VariantValue>? properties, string name, VariantValueType type, out VariantValue value)
    {
        value = default;
        if (properties is null || !properties.TryGetValue(name, out var found))
            return false;
        // Set even when the type does not match, so callers may use it only after a true result.
        value = Unwrap(found);
        return value.Type == type;
    }

    public static string? String(this Dictionary<string, VariantValue>? properties, string name) =>
        properties.TryGet(name, VariantValueType.String, out var v) ? v.GetString() : null;

    public static string? ObjectPath(this Dictionary<string, VariantValue>? properties, string name) =>
        properties.TryGet(name, VariantValueType.ObjectPath, out var v) ? v.GetObjectPathAsString() : null;

    /// <summary>
    /// A missing property and a false one look the same here.
    /// </summary>
    public static bool Bool(this Dictionary<string, VariantValue>? properties, string name) =>
        properties.TryGet(name, VariantValueType.Bool, out var v) && v.GetBool();

    /// <summary>
    /// The type must match exactly: an Int32 of -60 gives null, not a converted -60.
    /// </summary>
    public static short? Int16(this Dictionary<string, VariantValue>? properties, string name) =>
        properties.TryGet(name, VariantValueType.Int16, out var v) ? v.GetInt16() : null;

    public static byte[]? Bytes(this Dictionary<string, VariantValue>? properties, string name) =>
        properties.TryGet(name, VariantValueType.Array, out var v) ? Bytes(v) : null;

    /// <summary>
    /// Checks the element type too, since TryGet only proves that the value is an array.
    /// </summary>
    public static string[] Strings(this Dictionary<string, VariantValue>? properties, string name) =>
        properties.TryGet(name, VariantValueType.Array, out var v) && v.ItemType == VariantValueType.String ? v.GetArray<string>() : [];

    /// <summary>The entries of a dictionary property (a{qv} or a{sv}) with byte-array values.</summary>
    public static IEnumerable<(VariantValue Key, byte[] Data)> ByteEntries(this Dictionary<string, VariantValue>? properties, string name)
    {
        // As an iterator, this reads nothing until the caller enumerates.
        if (!properties.TryGet(name, VariantValueType.Dictionary, out var dictionary))
            yield break;
        for (var i = 0; i < dictionary.Count; i++)
        {
            var (key, value) = dictionary.GetDictionaryEntry(i);
            // An entry without byte data is skipped and the rest still come; an empty byte array
            // is kept. The key goes out unread, because its type depends on the property.
            if (Bytes(Unwrap(value)) is { } data)
                yield return (key, data);
        }
    }

    public static byte[]? Bytes(VariantValue value) =>
        value.Type == VariantValueType.Array && value.ItemType == VariantValueType.Byte ? value.GetArray<byte>() : null;
}
