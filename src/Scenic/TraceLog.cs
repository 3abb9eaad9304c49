using System.Text;

namespace Scenic;

/// <summary>The debug log: every line goes to the configured sinks (standard error, a log file,
/// an in-memory list for tests). Writing never throws; a sink that fails is dropped.
/// Standard error and the file are buffered (one write per line was the dominant cost of a busy
/// stream) and flushed by <see cref="Flush"/>, which the player calls at the end of every frame,
/// and on dispose, process exit and an unhandled exception.</summary>
public sealed class TraceLog : IDisposable
{
    private readonly List<string>? _captured;
    private StreamWriter? _standardError;
    private StreamWriter? _file;

    private TraceLog(bool toStandardError, bool capture, string? filePath)
    {
        _captured = capture ? new List<string>() : null;
        if (toStandardError)
            _standardError = new StreamWriter(Console.OpenStandardError(), new UTF8Encoding(false));
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (toStandardError)
                    Console.Error.WriteLine($"trace: cannot open log file {filePath}: {ex.Message}");
            }
        }
        if (_standardError is not null || _file is not null)
        {
            AppDomain.CurrentDomain.ProcessExit += FlushOnExit;
            AppDomain.CurrentDomain.UnhandledException += FlushOnExit;
        }
    }

    /// <summary>The app's log: standard error plus a file.</summary>
    public static TraceLog ForApp(string logFilePath) => new(true, false, logFilePath);

    /// <summary>A log that only keeps lines in memory, for tests.</summary>
    public static TraceLog Capturing() => new(false, true, null);

    /// <summary>Lines written so far, when capturing; empty otherwise.</summary>
    public IReadOnlyList<string> Lines => (IReadOnlyList<string>?)_captured ?? Array.Empty<string>();

    // Lines may come from more than one thread (posted calls, host threads); the list and the sinks are shared.
    private readonly object _lock = new();

    public void Log(string? line)
    {
        line ??= string.Empty;
        lock (_lock)
        {
            _captured?.Add(line);
            Write(ref _standardError, line);
            Write(ref _file, line);
        }
    }

    /// <summary>Hands the buffered lines to standard error and the file.</summary>
    public void Flush()
    {
        lock (_lock)
        {
            Write(ref _standardError, null);
            Write(ref _file, null);
        }
    }

    /// <summary>Writes a line (or flushes, for null); a failing sink is dropped.</summary>
    private static void Write(ref StreamWriter? sink, string? line)
    {
        if (sink is null)
            return;
        try
        {
            if (line is null)
                sink.Flush();
            else
                sink.WriteLine(line);
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException)
        {
            sink = null;
        }
    }

    private void FlushOnExit(object? sender, EventArgs e) => Flush();

    public void Clear()
    {
        lock (_lock)
            _captured?.Clear();
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= FlushOnExit;
        AppDomain.CurrentDomain.UnhandledException -= FlushOnExit;
        lock (_lock)
        {
            Write(ref _standardError, null);
            Write(ref _file, null);
            _file?.Dispose();
            _file = null;
            // Standard error stays open; a line that comes later still reaches it at once.
            if (_standardError is not null)
                _standardError.AutoFlush = true;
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
