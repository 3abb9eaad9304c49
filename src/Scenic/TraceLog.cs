using System.Text;

namespace Scenic;

/// <summary>The debug log: every line goes to the configured sinks (standard error, a log file,
/// an in-memory list for tests). Writing never throws; a sink that fails is dropped.</summary>
public sealed class TraceLog : IDisposable
{
    private readonly bool _toStandardError;
    private readonly List<string>? _captured;
    private StreamWriter? _file;

    private TraceLog(bool toStandardError, bool capture, string? filePath)
    {
        _toStandardError = toStandardError;
        _captured = capture ? new List<string>() : null;
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (_toStandardError)
                    Console.Error.WriteLine($"trace: cannot open log file {filePath}: {ex.Message}");
            }
        }
    }

    /// <summary>The app's log: standard error plus a file.</summary>
    public static TraceLog ForApp(string logFilePath) => new(true, false, logFilePath);

    /// <summary>A log that only keeps lines in memory, for tests.</summary>
    public static TraceLog Capturing() => new(false, true, null);

    /// <summary>Lines written so far, when capturing; empty otherwise.</summary>
    public IReadOnlyList<string> Lines => (IReadOnlyList<string>?)_captured ?? Array.Empty<string>();

    // Lines may come from more than one thread (posted calls, host threads); the list and the file are shared.
    private readonly object _lock = new();

    public void Log(string? line)
    {
        line ??= string.Empty;
        lock (_lock)
        {
            _captured?.Add(line);
            if (_toStandardError)
                Console.Error.WriteLine(line);
            if (_file is not null)
            {
                try
                {
                    _file.WriteLine(line);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException)
                {
                    _file = null;
                }
            }
        }
    }

    public void Clear()
    {
        lock (_lock)
            _captured?.Clear();
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }
}

/// <summary>Shortcut to the current context's trace log.</summary>
public static class Trace
{
    public static void Log(string? line) => EngineContext.Current.Trace.Log(line);

    public static void Log(Exception exception, string context) =>
        EngineContext.Current.Trace.Log($"{context}: {exception}");
}
