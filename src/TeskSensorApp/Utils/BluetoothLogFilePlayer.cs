using System.Globalization;
using System.Text;
using Scenic;

namespace TeskSensorApp.Utils;

/// <summary>Plays a recorded message log back at its recorded pace: a record with offset t is due
/// once strictly more than t ticks have passed since loading.</summary>
public sealed class BluetoothLogFilePlayer : ILogPlayer
{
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
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or OverflowException)
        {
            // A log that cannot be read whole is not played at all.
            _playQueue.Clear();
            Trace.Log("Read ex: " + ex.Message);
        }
        _startTime = Now();
    }

    private IEnumerable<(long Offset, string Message)> ReadLog()
    {
        foreach (var line in File.ReadLines(_path, Encoding.UTF8))
        {
            if (line.Length == 0)
                continue;
            var close = line.IndexOf(']');
            if (close < 1)
                throw new FormatException($"Log line without \"[offset]\": {line}");
            var offset = long.Parse(line.AsSpan(1, close - 1), NumberStyles.Integer, CultureInfo.InvariantCulture);
            yield return (offset, line[(close + 1)..]);
        }
    }

    private static long Now() => EngineContext.Current.Clock.UtcNow.Ticks;
}
