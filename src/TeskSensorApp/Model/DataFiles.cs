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

    /// <summary>The device name with separators, control and reserved characters and ".." replaced by "_".</summary>
    public static string SafeNamePart(string? deviceName)
    {
        if (string.IsNullOrEmpty(deviceName))
            return string.Empty;
        var name = deviceName.Length > MaxNamePartLength ? deviceName[..MaxNamePartLength] : deviceName;
        var chars = name.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]) || Array.IndexOf(Reserved, chars[i]) >= 0)
                chars[i] = '_';
        }
        return new string(chars).Replace("..", "__", StringComparison.Ordinal);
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
