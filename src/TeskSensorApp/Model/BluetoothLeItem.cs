namespace TeskSensorApp.Model;

/// <summary>A GATT service or characteristic: a UUID and a name for trace lines. Items of the
/// same concrete class with the same UUID are equal.</summary>
public abstract class BluetoothLeItem
{
    protected BluetoothLeItem(Guid uuid, string displayName)
    {
        UUID = uuid;
        DisplayName = displayName;
    }

    public Guid UUID { get; set; }
    public string DisplayName { get; set; }

    /// <summary>The 36-character lower-case form the plug-in is given.</summary>
    public string UuidText => UUID.ToString("D");

    /// <summary>Reads the 8-4-4-4-12 form in either letter case; any other text is a <see cref="FormatException"/>.</summary>
    public static Guid ParseUuid(string text) => Guid.ParseExact(text, UuidFormat);

    /// <summary>Whether <paramref name="text"/> is a UUID in the form <see cref="ParseUuid"/> reads.</summary>
    public static bool IsUuidText(ReadOnlySpan<char> text) => Guid.TryParseExact(text, UuidFormat, out _);

    private const string UuidFormat = "D";

    public override bool Equals(object? obj) => obj is BluetoothLeItem other && other.GetType() == GetType() && other.UUID == UUID;

    public override int GetHashCode() => UUID.GetHashCode();
}
