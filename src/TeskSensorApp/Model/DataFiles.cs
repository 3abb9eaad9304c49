using System.Globalization;
using Scenic;

namespace TeskSensorApp.Model;

/// <summary>Names of the files the app writes into its persistent data folder. Parts of a name
/// that come from a device (its advertised name) are cleaned so the file stays in that folder.</summary>
public static class DataFiles
{
    /// <summary>BLE names can be far longer than is useful in a file name.</summary>
    public const int MaxNamePartLength = 64;

    private static readonly char[] Reserved = ['/', '\\', '<', '>', ':', '"', '|', '?', '*'];

    /// <summary>The device name with separators, reserved characters, control and invisible format
    /// characters (bidirectional overrides among them: a name must not display reversed), line
    /// separators, broken surrogates and ".." replaced by "_"; cut to <see cref="MaxNamePartLength"/>
    /// without splitting a character of two code units.</summary>
    public static string SafeNamePart(string? deviceName)
    {
        if (string.IsNullOrEmpty(deviceName))
            return string.Empty;
        var length = Math.Min(deviceName.Length, MaxNamePartLength);
        if (length < deviceName.Length && char.IsHighSurrogate(deviceName[length - 1]) && char.IsLowSurrogate(deviceName[length]))
            length--;
        var chars = deviceName.ToCharArray(0, length);
        for (int i = 0; i < chars.Length; i++)
        {
            var c = chars[i];
            if (char.IsSurrogate(c))
            {
                if (char.IsHighSurrogate(c) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1]))
                    i++;
                else
                    chars[i] = '_';
            }
            else if (IsUnsafe(c))
            {
                chars[i] = '_';
            }
        }
        return new string(chars).Replace("..", "__", StringComparison.Ordinal);
    }

    private static bool IsUnsafe(char c) =>
        Array.IndexOf(Reserved, c) >= 0
        || char.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    /// <summary>The full path in the data folder of <paramref name="stem"/> + <paramref name="extension"/>,
    /// or, when that file exists (two devices whose names clean alike, within one second), of the
    /// first free stem + "_2", "_3", ...; so no download or recording replaces another. Every writer
    /// of time-stamped files (downloads, live recordings) names its file through here, right before
    /// writing it.</summary>
    public static string UniquePath(string stem, string extension)
    {
        var path = InDataFolder(stem + extension);
        for (var n = 2; File.Exists(path) || Directory.Exists(path); n++)
            path = InDataFolder(string.Create(CultureInfo.InvariantCulture, $"{stem}_{n}{extension}"));
        return path;
    }

    /// <summary>UTC time as it appears in file names: "yyyyMMdd_HHmmss".</summary>
    public static string TimeStamp(DateTime utcTime) => utcTime.ToString("yyyyMMdd_HHmmss", CultureInfo.InvariantCulture);

    /// <summary>Full path of a file in the persistent data folder; refuses any name that would leave it.</summary>
    public static string InDataFolder(string fileName)
    {
        var folder = EngineContext.Current.Paths.PersistentDataPath;
        var path = Path.GetFullPath(Path.Combine(folder, fileName));
        if (!string.Equals(Path.GetDirectoryName(path), Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            throw new ArgumentException("File name leaves the data folder: " + fileName, nameof(fileName));
        return path;
    }
}
