namespace Scenic;

/// <summary>Where the app keeps its files: the persistent data directory (logs, recordings,
/// downloads) and the configuration directory (preferences).</summary>
public sealed class AppPaths
{
    public const string AppFolderName = "tesk-sensor-app";

    public AppPaths(string persistentDataPath, string configDirectory)
    {
        PersistentDataPath = Path.GetFullPath(persistentDataPath);
        ConfigDirectory = Path.GetFullPath(configDirectory);
    }

    public string PersistentDataPath { get; }
    public string ConfigDirectory { get; }
    public string PreferencesFile => Path.Combine(ConfigDirectory, "preferences.json");

    /// <summary>XDG defaults, each replaced by an override when one is given.</summary>
    public static AppPaths FromEnvironment(string? dataDirOverride = null, string? configDirOverride = null)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string variable, string fallback)
        {
            var value = Environment.GetEnvironmentVariable(variable);
            return string.IsNullOrWhiteSpace(value) || !Path.IsPathRooted(value) ? Path.Combine(home, fallback) : value;
        }
        var data = dataDirOverride ?? Path.Combine(Xdg("XDG_DATA_HOME", ".local/share"), AppFolderName);
        var config = configDirOverride ?? Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppFolderName);
        return new AppPaths(data, config);
    }

    /// <summary>Removes what interrupted atomic writes left in both directories, with one notice
    /// when there was any.</summary>
    public void RemoveInterruptedWrites(DateTime utcNow, TraceLog trace)
    {
        var removed = AtomicFile.RemoveLeftovers(PersistentDataPath, utcNow);
        if (ConfigDirectory != PersistentDataPath)
            removed += AtomicFile.RemoveLeftovers(ConfigDirectory, utcNow);
        if (removed > 0)
            trace.Notice($"Removed {removed} temporary file(s) left by an interrupted write");
    }

    /// <summary>Creates both directories when they are missing.</summary>
    public void EnsureExist()
    {
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(ConfigDirectory);
    }
}
