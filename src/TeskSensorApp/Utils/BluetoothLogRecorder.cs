using System.Globalization;
using System.Text;
using Scenic;

namespace TeskSensorApp.Utils;

/// <summary>Appends every plug-in message with its arrival time to "ble.log" while enabled.
/// Construction empties the log, so each start of the app begins a new one.</summary>
public sealed class BluetoothLogRecorder
{
    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly long _startTime;
    private readonly string _path;

    public BluetoothLogRecorder()
    {
        _startTime = EngineContext.Current.Clock.UtcNow.Ticks;
        _path = Constants.LogFilePath;
        Trace.Log("Logger using path: " + _path);
        try
        {
            File.WriteAllBytes(_path, Array.Empty<byte>());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Trace.Log("Save log message: " + ex.Message);
        }
    }

    public bool IsEnabled { get; set; }

    public void RecordMessage(string message)
    {
        if (!IsEnabled)
            return;
        var offset = EngineContext.Current.Clock.UtcNow.Ticks - _startTime;
        // A record is one line: a line break inside a message would make the whole log unreadable.
        var oneLine = message.ReplaceLineEndings(" ");
        try
        {
            File.AppendAllText(_path, string.Create(CultureInfo.InvariantCulture, $"[{offset}]{oneLine}{Environment.NewLine}"), Utf8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Trace.Log("Save log message: " + ex.Message);
        }
    }
}
