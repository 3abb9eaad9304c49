using System.Globalization;
using System.Text;
using Scenic;

namespace TeskSensorApp.Utils;

/// <summary>Appends every plug-in message with its arrival time to "ble.log" while enabled. The log
/// is created (or emptied) only when recording is first switched on in a run, so a start with
/// recording off leaves an earlier log as it was. It is written only as a regular file of the data
/// folder: never through a link that leads out of it, never into the file being replayed. Like the
/// trace it is capped: past its limit it becomes the one previous log ("ble.log.1") and a new one starts.</summary>
public sealed class BluetoothLogRecorder
{
    /// <summary>The cap of the trace: with the previous log, messages take at most twice this.</summary>
    public const long DefaultMaxFileBytes = TraceLog.DefaultMaxFileBytes;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly long _maxFileBytes;
    private long _fileBytes;

    private readonly long _startTime;
    private readonly string _path;
    private readonly string? _replayedFile;
    private bool _isEnabled;
    private bool _started;
    private bool _writeFailureTold;

    /// <param name="replayedFile">The log being played into this run, which recording must not touch.</param>
    /// <param name="maxFileBytes">The cap of one log file.</param>
    public BluetoothLogRecorder(string? replayedFile = null, long maxFileBytes = DefaultMaxFileBytes)
    {
        _maxFileBytes = maxFileBytes;
        _startTime = EngineContext.Current.Clock.UtcNow.Ticks;
        _path = Constants.LogFilePath;
        _replayedFile = replayedFile;
        Trace.Log("Logger using path: " + _path);
    }

    /// <summary>Switching on the first time starts a new, empty log; when the log cannot be written
    /// safely, the user is told and recording stays off.</summary>
    public bool IsEnabled
    {
        get => _isEnabled;
        set
        {
            if (value && !_started)
            {
                _started = true;
                if (!StartLog())
                    return;
            }
            _isEnabled = value;
        }
    }

    public void RecordMessage(string message)
    {
        if (!IsEnabled)
            return;
        var offset = EngineContext.Current.Clock.UtcNow.Ticks - _startTime;
        // A record is one line: a line break inside a message would make the whole log unreadable.
        var oneLine = message.ReplaceLineEndings(" ");
        try
        {
            if (Unsafe() is { } reason)
                throw new IOException(reason);
            var line = Utf8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"[{offset}]{oneLine}{Environment.NewLine}"));
            if (_fileBytes > 0 && _fileBytes + line.Length > _maxFileBytes)
                StartNextFile();
            using (var file = new FileStream(_path, FileMode.Append, FileAccess.Write))
                file.Write(line);
            _fileBytes += line.Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // One failure is likely to repeat for every message: the user hears of the first.
            if (_writeFailureTold)
            {
                Trace.Log("Save log message: " + ex.Message);
            }
            else
            {
                _writeFailureTold = true;
                Trace.Notice("Save log message: " + ex.Message);
            }
        }
    }

    /// <summary>The full log becomes the previous one; without it the log starts over, the cap holds either way.</summary>
    private void StartNextFile()
    {
        _fileBytes = 0;
        try
        {
            File.Move(_path, _path + ".1", overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            File.WriteAllBytes(_path, Array.Empty<byte>());
        }
    }

    private bool StartLog()
    {
        try
        {
            if (Unsafe() is { } reason)
                throw new IOException(reason);
            File.WriteAllBytes(_path, Array.Empty<byte>());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Trace.Notice("Messages are not recorded: " + ex.Message);
            return false;
        }
    }

    /// <summary>Why "ble.log" must not be written now, or null.</summary>
    private string? Unsafe()
    {
        if (InputFile.IsLink(_path) && !InputFile.ResolvesInto(_path, EngineContext.Current.Paths.PersistentDataPath))
            return _path + " is a link out of the data folder";
        if (InputFile.IsMissing(_path))
            return null;
        if (!InputFile.IsRegularFile(_path))
            return _path + " is not a regular file";
        if (_replayedFile is not null && InputFile.IsSameFile(_path, _replayedFile))
            return _path + " is the file being replayed";
        return null;
    }
}
