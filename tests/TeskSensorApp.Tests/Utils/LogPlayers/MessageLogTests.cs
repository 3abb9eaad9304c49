/*
 * Covers recording messages to "ble.log" and replaying them. The recorder writes one line per
 * message, the ticks since its creation in brackets and then the text; the player reads such a
 * file and hands out a message once its own clock has passed that offset. Both take time from the
 * manual clock of the test context, so timing is exact to the tick. Drain collects whatever is due
 * at the moment, and the last recording test runs both halves against each other.
 */
using System.Text;
using Scenic;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Utils.LogPlayers;

public sealed class MessageLogTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineContext _context;

    public MessageLogTests() => _context = EngineContext.ForTest(clock: _clock);

    public void Dispose() => _context.Dispose();

    private string LogPath => Path.Combine(_context.Paths.PersistentDataPath, "ble.log");

    private void WriteLog(string text) => File.WriteAllText(LogPath, text, new UTF8Encoding(false));

    /// <summary>
    /// Null means that nothing is due now, which ends the loop. An empty string is a real message
    /// and is kept.
    /// </summary>
    private static List<string?> Drain(ILogPlayer player)
    {
        var messages = new List<string?>();
        while (player.TryPlayNextMessage() is { } message)
            messages.Add(message);
        return messages;
    }

    [Fact]
    public void RecorderLeavesAnEarlierLogAloneUntilRecordingIsSwitchedOn()
    {
        WriteLog("[1]old\n");
        // Creating a recorder only traces the path. An earlier log survives until recording is
        // switched on, so it can still be replayed.
        var recorder = new BluetoothLogRecorder();
        recorder.RecordMessage("Initialized");
        Assert.Equal("[1]old\n", File.ReadAllText(LogPath));
        Assert.Equal("Logger using path: " + LogPath, Assert.Single(_context.Trace.Lines));

        // The first switch-on empties the file, but a later one continues it: the line written
        // before the pause is still there at the end, and the message sent during the pause is
        // missing.
        recorder.IsEnabled = true;
        Assert.Equal(0, new FileInfo(LogPath).Length);
        recorder.RecordMessage("Initialized");
        recorder.IsEnabled = false;
        recorder.RecordMessage("DeInitialized");
        recorder.IsEnabled = true;
        recorder.RecordMessage("Log~again");
        Assert.Equal("[0]Initialized\n[0]Log~again\n", File.ReadAllText(LogPath));
    }

    [Fact]
    public void AFullLogBecomesThePreviousOneAndANewOneStarts()
    {
        // Each line "[0]Log~n\n" is 9 bytes: three fit a cap of 30, the fourth starts a new log.
        var recorder = new BluetoothLogRecorder(maxFileBytes: 30) { IsEnabled = true };
        for (var n = 1; n <= 7; n++)
            recorder.RecordMessage("Log~" + n);

        // Messages 1 to 3 filled the first log and 4 to 6 the second, which replaced the first as
        // ".1" when message 7 arrived. A single previous log is kept, so the oldest three are
        // gone.
        Assert.Equal("[0]Log~7\n", File.ReadAllText(LogPath));
        Assert.Equal("[0]Log~4\n[0]Log~5\n[0]Log~6\n", File.ReadAllText(LogPath + ".1"));
    }

    [Fact]
    public void DisabledRecorderCreatesNoLog()
    {
        new BluetoothLogRecorder().RecordMessage("Initialized");
        Assert.False(File.Exists(LogPath));
    }

    [Fact]
    public void RecorderWritesTicksSinceItsCreationAndTheMessage()
    {
        var recorder = new BluetoothLogRecorder { IsEnabled = true };
        recorder.RecordMessage("Initialized");
        // The clock stands still unless advanced, so the offsets are exactly 0 and 1,234,567
        // ticks.
        _clock.Advance(TimeSpan.FromTicks(1_234_567));
        recorder.RecordMessage("DidReadCharacteristic~00002a26-0000-1000-8000-00805f9b34fb~AQI=");
        // An empty message still gets its line, with nothing after the bracket.
        recorder.RecordMessage("");
        var bytes = File.ReadAllBytes(LogPath);
        Assert.Equal("[0]Initialized\n[1234567]DidReadCharacteristic~00002a26-0000-1000-8000-00805f9b34fb~AQI=\n[1234567]\n", Encoding.UTF8.GetString(bytes));
        // 0xEF is the first byte of a UTF-8 byte order mark, which the log must not start with.
        Assert.NotEqual(0xEF, bytes[0]);
    }

    [Fact]
    public void RecorderKeepsAMessageWithALineBreakOnOneLine()
    {
        // The format has one record per line. A raw break would leave a line without an offset,
        // and the player rejects a whole log for that. A carriage return and line feed together
        // become one space.
        var recorder = new BluetoothLogRecorder { IsEnabled = true };
        recorder.RecordMessage("Error~first\r\nsecond\nthird");
        Assert.Equal("[0]Error~first second third\n", File.ReadAllText(LogPath));
    }

    [Fact]
    public void RecorderFailureIsTracedAndSwallowed()
    {
        var recorder = new BluetoothLogRecorder { IsEnabled = true };
        // A folder in place of the file makes the next write fail. The recorder must trace that
        // and return normally, so that logging cannot break the code that handles messages.
        File.Delete(LogPath);
        Directory.CreateDirectory(LogPath);
        recorder.RecordMessage("Initialized");
        Assert.StartsWith("Save log message: ", _context.Trace.Lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void RecordIsDueOnlyAfterStrictlyMoreThanItsOffset()
    {
        // The comparison is strict, so offset 0 is not due at elapsed 0 but one tick later. The
        // second record, at 10,000,000 ticks or one second, is still held back at exactly that
        // time and comes one tick after. The final day shows that a record is played only once.
        WriteLog("[0]Initialized\n[10000000]DeInitialized\n");
        var player = new BluetoothLogFilePlayer();
        Assert.Empty(Drain(player));
        _clock.Advance(TimeSpan.FromTicks(1));
        Assert.Equal(new[] { "Initialized" }, Drain(player));
        _clock.Advance(TimeSpan.FromTicks(10_000_000 - 1));
        Assert.Empty(Drain(player));
        _clock.Advance(TimeSpan.FromTicks(1));
        Assert.Equal(new[] { "DeInitialized" }, Drain(player));
        _clock.Advance(TimeSpan.FromDays(1));
        Assert.Empty(Drain(player));
    }

    [Fact]
    public void ReadsEveryRecordFormInFileOrder()
    {
        // Tolerated forms: a byte order mark, blank lines, a Windows line end, and spaces or a
        // plus sign around the number. A bare "[5]" yields an empty message, and a bracket inside
        // the text belongs to the message.
        File.WriteAllText(LogPath, "\n[5]\n\n[5]Log~a]b~c\r\n[ 7 ]x\n[+8]y\n", new UTF8Encoding(true));
        var player = new BluetoothLogFilePlayer();
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(new[] { "", "Log~a]b~c", "x", "y" }, Drain(player));
    }

    [Fact]
    public void StalledPlayerReturnsAllOverdueRecordsInOneDrain()
    {
        WriteLog("[100]a\n[200]b\n[200]c\n[5000]d\n");
        var player = new BluetoothLogFilePlayer();
        // At 201 ticks the records at 100 and 200 are overdue. The two with equal offsets keep
        // their file order, and the one at 5000 waits.
        _clock.Advance(TimeSpan.FromTicks(201));
        Assert.Equal(new[] { "a", "b", "c" }, Drain(player));
    }

    /// <summary>
    /// Each log begins with a valid record, so an empty result proves that the file is checked as a
    /// whole before anything is played.
    /// </summary>
    [Theory]
    [InlineData("[0]ok\nno bracket here\n")]
    [InlineData("[0]ok\n[abc]Initialized\n")]
    [InlineData("[0]ok\n[]Initialized\n")]
    [InlineData("[0]ok\n]Initialized\n")]
    [InlineData("[0]ok\n[99999999999999999999]Initialized\n")]
    public void MalformedLogPlaysNothing(string log)
    {
        WriteLog(log);
        var player = new BluetoothLogFilePlayer();
        _clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Empty(Drain(player));
        Assert.StartsWith("Read ex: ", _context.Trace.Lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void MissingLogPlaysNothing()
    {
        var player = new BluetoothLogFilePlayer(Path.Combine(_context.Paths.PersistentDataPath, "absent.log"));
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Empty(Drain(player));
        // The path is traced before the read is tried, and the missing file ends in a trace line
        // instead of an exception.
        Assert.Equal(new[] { "Logger using path: " + Path.Combine(_context.Paths.PersistentDataPath, "absent.log") }, _context.Trace.Lines.Take(1));
        Assert.StartsWith("Read ex: ", _context.Trace.Lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void RecordingReplaysAtItsRecordedPace()
    {
        var sent = new (int Frame, string Message)[] { (0, "Initialized"), (3, "DiscoveredPeripheral~AA:BB~MORV-1~-60~AQI="), (3, "ConnectedPeripheral~AA:BB"), (10, "DidUpdateValueForCharacteristic~c2967211-7ba4-11e4-82f8-0800200c9a66~AQI=") };
        // About a sixtieth of a second. The odd length keeps offsets from being round: frame 3 is
        // recorded at 500,001 ticks.
        var frame = TimeSpan.FromTicks(166_667);
        var recorder = new BluetoothLogRecorder { IsEnabled = true };
        // The index i carries on from frame to frame, so messages sharing a frame get the same
        // offset and the clock moves only after they are written.
        for (int f = 0, i = 0; f <= 10; f++, _clock.Advance(frame))
            for (; i < sent.Length && sent[i].Frame == f; i++)
                recorder.RecordMessage(sent[i].Message);

        var copy = Path.Combine(_context.Paths.PersistentDataPath, "replay.log");
        File.Copy(LogPath, copy);
        var player = new BluetoothLogFilePlayer(copy);
        var played = new List<(int, string)>();
        for (var f = 0; f <= 12; f++)
        {
            // The clock moves before the drain, so pass f sees f + 1 frames elapsed. Offset
            // 500,001 equals the elapsed time in pass 2 and is not yet due; it plays in pass 3,
            // the frame it was recorded in.
            _clock.Advance(frame);
            played.AddRange(Drain(player).Select(m => (f, m!)));
        }
        Assert.Equal(sent, played.ToArray());
    }

    [Fact]
    public void UnusedPlayerNeverPlays()
    {
        var player = new UnusedLogFilePlayer();
        _clock.Advance(TimeSpan.FromHours(1));
        Assert.Null(player.TryPlayNextMessage());
    }
}
