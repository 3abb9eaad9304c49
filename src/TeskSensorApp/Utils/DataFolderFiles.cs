using Scenic;

namespace TeskSensorApp.Utils;

/// <summary>Looks up the files the app wrote into its persistent data folder.</summary>
public static class DataFolderFiles
{
    /// <summary>The newest file of the data folder whose name matches <paramref name="pattern"/>
    /// ("*" wildcards), by last-write time; among files written at the same moment the last by
    /// name, so a suffixed name beats the plain one it had to avoid. None when nothing matches
    /// but <paramref name="except"/> (a full path: a file still being written).</summary>
    public static FileInfo? Newest(string pattern, string? except = null)
    {
        var folder = new DirectoryInfo(EngineContext.Current.Paths.PersistentDataPath);
        if (!folder.Exists)
            return null;
        return folder.EnumerateFiles(pattern)
            .Where(f => f.FullName != except)
            .OrderByDescending(f => f.LastWriteTimeUtc)
            .ThenByDescending(f => f.Name, StringComparer.Ordinal)
            .FirstOrDefault();
    }
}
