using System.Text;

namespace Scenic;

/// <summary>The debug log: every line goes to the configured sinks (a log file, an in-memory list for
/// tests) and, when it is a <see cref="Notice"/> or the log is verbose, to standard error. Writing
/// never throws; a sink that fails is dropped. Control characters are escaped (lines carry text from
/// files and devices), and the file is capped: past its limit it becomes the one previous file
/// ("trace.log.1") and a new one starts.
/// Standard error and the file are buffered (one write per line was the dominant cost of a busy
/// stream) and flushed by <see cref="Flush"/>, which the player calls at the end of every frame,
/// and on dispose, process exit and an unhandled exception.</summary>
public sealed class TraceLog : IDisposable
{
    /// <summary>Caps the log file; with the previous file the trace takes at most twice this.</summary>
    public const long DefaultMaxFileBytes = 10L << 20;

    /// <summary>A longer line is cut: one line can never fill the file on its own.</summary>
    public const int MaxLineChars = 16384;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly List<string>? _captured;
    private readonly List<string>? _capturedNotices;
    private readonly bool _verbose;
    private readonly string? _filePath;
    private readonly long _maxFileBytes;
    private long _fileBytes;
    private TextWriter? _standardError;
    private StreamWriter? _file;

    private TraceLog(TextWriter? standardError, bool verbose, bool capture, string? filePath, long maxFileBytes)
    {
        _captured = capture ? new List<string>() : null;
        _capturedNotices = capture ? new List<string>() : null;
        _verbose = verbose;
        _standardError = standardError;
        _maxFileBytes = maxFileBytes;
        if (filePath is not null)
        {
            try
            {
                _filePath = Path.GetFullPath(filePath);
                var folder = Path.GetDirectoryName(_filePath)!;
                Directory.CreateDirectory(folder);
                // As for every file the app writes in its folders: no link out of it, no pipe that would block.
                if (InputFile.IsLink(_filePath) && !InputFile.ResolvesInto(_filePath, folder))
                    throw new IOException("it is a link out of its folder");
                if (!InputFile.IsMissing(_filePath) && !InputFile.IsRegularFile(_filePath))
                    throw new IOException("it is not a regular file");
                OpenFile(FileMode.Append);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                standardError?.WriteLine($"trace: cannot open log file {filePath}: {ex.Message}");
            }
        }
        if (_standardError is not null || _file is not null)
        {
            AppDomain.CurrentDomain.ProcessExit += FlushOnExit;
            AppDomain.CurrentDomain.UnhandledException += FlushOnExit;
        }
    }

    /// <summary>The app's log: a file, with notices (every line when <paramref name="verbose"/>) on
    /// standard error, or on <paramref name="standardError"/> when one is given.</summary>
    public static TraceLog ForApp(string logFilePath, bool verbose = false, TextWriter? standardError = null, long maxFileBytes = DefaultMaxFileBytes) =>
        new(standardError ?? new StreamWriter(Console.OpenStandardError(), Utf8), verbose, false, logFilePath, maxFileBytes);

    /// <summary>A log that only keeps lines in memory, for tests.</summary>
    public static TraceLog Capturing() => new(null, false, true, null, DefaultMaxFileBytes);

    /// <summary>Lines written so far, notices included, when capturing; empty otherwise.</summary>
    public IReadOnlyList<string> Lines => (IReadOnlyList<string>?)_captured ?? Array.Empty<string>();

    /// <summary>The notices among <see cref="Lines"/>, when capturing.</summary>
    public IReadOnlyList<string> Notices => (IReadOnlyList<string>?)_capturedNotices ?? Array.Empty<string>();

    // Lines may come from more than one thread (posted calls, host threads); the list and the sinks are shared.
    private readonly object _lock = new();

    /// <summary>A line for the log file (and standard error when verbose).</summary>
    public void Log(string? line) => Write(line, notice: false);

    /// <summary>A line the user must see (an error, a warning, a start-up notice): it goes to
    /// standard error as well as to the log.</summary>
    public void Notice(string? line) => Write(line, notice: true);

    private void Write(string? line, bool notice)
    {
        line = PrintableText.Escape(line);
        if (line.Length > MaxLineChars)
            line = $"{line[..MaxLineChars]} [cut, {line.Length} characters]";
        lock (_lock)
        {
            _captured?.Add(line);
            if (notice)
                _capturedNotices?.Add(line);
            if (notice || _verbose)
                Write(ref _standardError, line);
            if (_file is not null)
                WriteToFile(line);
        }
    }

    /// <summary>Starts a new file, keeping the full one as the previous file, when the line would pass the cap.</summary>
    private void WriteToFile(string line)
    {
        var bytes = Utf8.GetByteCount(line) + Environment.NewLine.Length;
        if (_fileBytes > 0 && _fileBytes + bytes > _maxFileBytes)
        {
            try
            {
                _file!.Dispose();
                _file = null;
                try
                {
                    File.Move(_filePath!, _filePath + ".1", overwrite: true);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    // Without a previous file the log starts over: the cap holds either way.
                }
                OpenFile(FileMode.Create);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _file = null;
                return;
            }
        }
        Write(ref _file, line);
        _fileBytes += bytes;
    }

    private void OpenFile(FileMode mode)
    {
        var stream = new FileStream(_filePath!, mode, FileAccess.Write, FileShare.ReadWrite);
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, Utf8);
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
    private static void Write<T>(ref T? sink, string? line) where T : TextWriter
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
        {
            _captured?.Clear();
            _capturedNotices?.Clear();
        }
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
            if (_standardError is StreamWriter standardError)
                standardError.AutoFlush = true;
        }
    }
}

/// <summary>Shortcut to the current context's trace log.</summary>
public static class Trace
{
    public static void Log(string? line) => EngineContext.Current.Trace.Log(line);

    /// <summary>A line the user must see; see <see cref="TraceLog.Notice"/>.</summary>
    public static void Notice(string? line) => EngineContext.Current.Trace.Notice(line);

    /// <summary>The context and the exception with its stack trace, as one line (line ends escaped).</summary>
    public static void Log(Exception exception, string context) =>
        EngineContext.Current.Trace.Log($"{context}: {exception}");
}
