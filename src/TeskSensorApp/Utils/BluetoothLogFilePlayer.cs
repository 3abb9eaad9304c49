using System.Globalization;
using Scenic;

namespace TeskSensorApp.Utils;

/// <summary>Plays a recorded message log back at its recorded pace: a record with offset t is due
/// once strictly more than t ticks have passed since loading. A log that cannot be read whole (a bad
/// line, a source that is not a regular file, one beyond the limits) plays nothing, and the user is
/// told why, on standard error and in a toast.</summary>
public sealed class BluetoothLogFilePlayer : ILogPlayer
{
    /// <summary>About three hours of a streaming MORV; the whole log is held in memory.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>A plug-in message is a few hundred characters at most.</summary>
    public const int MaxLineChars = 16384;

    public const float FailureToastSeconds = 8;

    private readonly Queue<(long Offset, string Message)> _playQueue = new();
    private readonly string _path;
    private long _startTime;

    /// <summary>Loads the whole log at once: "ble.log" of the data directory, or <paramref name="path"/>.</summary>
    public BluetoothLogFilePlayer(string? path = null)
    {
        _startTime = Now();
        _path = path ?? Constants.LogFilePath;
        Trace.Log("Logger using path: " + _path);
        InitLogPlayer();
    }

    public string? TryPlayNextMessage()
    {
        if (_playQueue.Count == 0)
            return null;
        var elapsed = Now() - _startTime;
        if (_playQueue.Peek().Offset >= elapsed)
            return null;
        return _playQueue.Dequeue().Message;
    }

    private void InitLogPlayer()
    {
        try
        {
            foreach (var record in ReadLog())
                _playQueue.Enqueue(record);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            // A log that cannot be read whole is not played at all.
            _playQueue.Clear();
            var notice = $"Cannot replay {_path}: {ex.Message}; nothing is played";
            Trace.Notice(notice);
            ToastMessage.ShowToast(notice, FailureToastSeconds);
            Trace.Log("Read ex: " + ex.Message);
        }
        _startTime = Now();
    }

    private IEnumerable<(long Offset, string Message)> ReadLog()
    {
        var number = 0;
        foreach (var line in InputFile.ReadLines(_path, MaxFileBytes, MaxLineChars))
        {
            number++;
            if (line.Length == 0)
                continue;
            var close = line.IndexOf(']');
            if (close < 1)
                throw new FormatException($"line {number} does not start with \"[offset]\"");
            if (!long.TryParse(line.AsSpan(1, close - 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var offset))
                throw new FormatException($"line {number}: the offset \"{line[1..Math.Min(close, 40)]}\" is not a whole number of ticks");
            yield return (offset, line[(close + 1)..]);
        }
    }

    private static long Now() => EngineContext.Current.Clock.UtcNow.Ticks;
}
