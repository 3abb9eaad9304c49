using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Scenic;

/// <summary>Stored integer and text preferences, kept across runs in one JSON file.
/// Every change is written at once (atomically); a missing or corrupt file gives defaults, with one
/// notice, and is kept beside as "preferences.json.corrupt" (an earlier copy stays) before the first save replaces it.</summary>
public sealed partial class Preferences
{
    /// <summary>Far above any real preferences; a larger file is not read.</summary>
    public const long MaxFileBytes = 1 << 20;

    public const string CorruptSuffix = ".corrupt";

    private bool _keepUnreadable;
    private bool _saveFailureTold;
    private readonly string? _filePath;
    private readonly TraceLog _trace;
    private readonly Dictionary<string, int> _integers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    private sealed class Stored
    {
        public Dictionary<string, int>? Integers { get; set; }
        public Dictionary<string, string>? Texts { get; set; }
    }

    // Generated when built: the serializer's reflection costs a start-up some 25 ms.
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(Stored))]
    private sealed partial class StoredJson : JsonSerializerContext;

    /// <summary>The file's reading when it runs on another thread; done for the others.</summary>
    private readonly Task _reading = Task.CompletedTask;

    /// <summary>Preferences kept in <paramref name="filePath"/>, or only in memory when it is null.</summary>
    public Preferences(string? filePath, TraceLog trace)
        : this(filePath, trace, inBackground: false)
    {
    }

    private Preferences(string? filePath, TraceLog trace, bool inBackground)
    {
        _filePath = filePath;
        _trace = trace;
        if (inBackground)
            _reading = Task.Run(Load);
        else
            Load();
    }

    /// <summary>Preferences kept in <paramref name="filePath"/>, read on another thread from now on,
    /// for a start that has other work meanwhile (the window's opening); the first look or change
    /// waits for the reading.</summary>
    public static Preferences ReadInBackground(string filePath, TraceLog trace) => new(filePath, trace, inBackground: true);

    public int GetInt(string key, int defaultValue = 0) => Read()._integers.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => Read()._texts.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => Read()._integers.ContainsKey(key) || _texts.ContainsKey(key);

    /// <summary>Stores <paramref name="value"/>; the file is written only when it changes what is stored.</summary>
    public void SetInt(string key, int value)
    {
        if (Read()._integers.TryGetValue(key, out var stored) && stored == value)
            return;
        _texts.Remove(key);
        _integers[key] = value;
        Save();
    }

    /// <summary>Stores <paramref name="value"/>; the file is written only when it changes what is stored.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (Read()._texts.TryGetValue(key, out var stored) && stored == value)
            return;
        _integers.Remove(key);
        _texts[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (Read()._integers.Remove(key) | _texts.Remove(key))
            Save();
    }

    private Preferences Read()
    {
        _reading.GetAwaiter().GetResult();
        return this;
    }

    private void Load()
    {
        if (_filePath is null || !File.Exists(_filePath))
            return;
        try
        {
            var stored = JsonSerializer.Deserialize(InputFile.ReadAllText(_filePath, MaxFileBytes), StoredJson.Default.Stored);
            foreach (var (k, v) in stored?.Integers ?? new())
                _integers[k] = v;
            foreach (var (k, v) in stored?.Texts ?? new())
                if (v is not null)
                    _texts[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException or InvalidDataException)
        {
            _integers.Clear();
            _texts.Clear();
            _keepUnreadable = true;
            _trace.Notice($"Preferences file {_filePath} is unreadable, using defaults: {ex.Message}");
        }
    }

    private void Save()
    {
        if (_filePath is null)
            return;
        if (_keepUnreadable)
            KeepUnreadable(_filePath);
        try
        {
            var json = JsonSerializer.Serialize(new Stored { Integers = _integers, Texts = _texts }, StoredJson.Default.Stored);
            AtomicFile.WriteAllText(_filePath, json);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Every change saves: the user hears of the first failure, the trace of each.
            var line = $"Preferences could not be saved to {_filePath}: {ex.Message}";
            if (_saveFailureTold)
            {
                _trace.Log(line);
            }
            else
            {
                _saveFailureTold = true;
                _trace.Notice(line);
            }
        }
    }

    /// <summary>Moves the unreadable file aside once, so the save does not destroy what the user may
    /// want to mend by hand; an earlier copy stays, the new one gets the next free name
    /// ("preferences.json.corrupt", then ".corrupt.2", ".corrupt.3", ...).</summary>
    private void KeepUnreadable(string filePath)
    {
        _keepUnreadable = false;
        if (!File.Exists(filePath))
            return;
        var copy = filePath + CorruptSuffix;
        try
        {
            for (var n = 2; File.Exists(copy) || Directory.Exists(copy); n++)
                copy = string.Create(CultureInfo.InvariantCulture, $"{filePath}{CorruptSuffix}.{n}");
            File.Move(filePath, copy);
            _trace.Log($"Unreadable preferences kept as {copy}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _trace.Notice($"Unreadable preferences could not be kept as {copy}: {ex.Message}");
        }
    }
}
