/*
 * Puts links, pipes, folders, oversized files and malformed lines where the recorder or the player
 * expects a log. Each test prepares the file system, then creates a BluetoothLogRecorder or
 * BluetoothLogFilePlayer and checks the files, the trace lines and the user notices. The recorder
 * and player are given no context, so they work with the one the constructor sets up. A manual
 * clock makes records due without waiting.
 */
using System.Diagnostics;
using System.Text;
using Scenic;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Utils.LogPlayers;

/// <summary>"ble.log" and replayed logs under hostile and huge input: nothing outside the data folder
/// is written, nothing blocks, and a log that cannot be played is reported with its reason.</summary>
public sealed class MessageLogSafetyTests : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly EngineContext _context;
    /// <summary>
    /// Stands for a place the recorder must not touch. It lies outside the context's data folder,
    /// so Dispose has to delete it separately.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("ble-outside-").FullName;

    public MessageLogSafetyTests() => _context = EngineContext.ForTest(clock: _clock);

    public void Dispose()
    {
        _context.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    private string Data => _context.Paths.PersistentDataPath;
    private string LogPath => Path.Combine(Data, "ble.log");

    /// <summary>
    /// Needs the Unix mkfifo command, and waits for it so that the pipe exists before the code
    /// under test meets it.
    /// </summary>
    private static void MakeFifo(string path) => Process.Start("mkfifo", path).WaitForExit();

    [Theory]
    [InlineData("link out", " is a link out of the data folder")]
    [InlineData("dangling link out", " is a link out of the data folder")]
    [InlineData("fifo", " is not a regular file")]
    [InlineData("folder", " is not a regular file")]
    public void RecordingIsRefusedWhereTheLogCannotBeWrittenSafely(string kind, string reason)
    {
        var victim = Path.Combine(_outside, "victim.txt");
        File.WriteAllText(victim, "keep me");
        switch (kind)
        {
            case "link out": File.CreateSymbolicLink(LogPath, victim); break;
            // The target does not exist, so a recorder that followed the link would create
            // new.txt. The check for that file below catches this.
            case "dangling link out": File.CreateSymbolicLink(LogPath, Path.Combine(_outside, "new.txt")); break;
            case "fifo": MakeFifo(LogPath); break;
            case "folder": Directory.CreateDirectory(LogPath); break;
        }
        var recorder = new BluetoothLogRecorder { IsEnabled = true };
        recorder.RecordMessage("Initialized");

        // A refused log switches recording back off, so the flag tells callers the real state, and
        // the user gets one notice with the path and the reason.
        Assert.False(recorder.IsEnabled);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(File.Exists(Path.Combine(_outside, "new.txt")));
        Assert.Equal("Messages are not recorded: " + LogPath + reason, Assert.Single(_context.Trace.Notices));
    }

    [Fact]
    public void ALinkSwappedInWhileRecordingIsNotFollowed()
    {
        var recorder = new BluetoothLogRecorder { IsEnabled = true };
        recorder.RecordMessage("Initialized");
        var victim = Path.Combine(_outside, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // The log was a regular file when recording began, so a check made only at the start would
        // miss this swap. The path has to be examined again at each write.
        File.Delete(LogPath);
        File.CreateSymbolicLink(LogPath, victim);
        recorder.RecordMessage("Log~x");
        recorder.RecordMessage("Log~y");
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.Equal("Save log message: " + LogPath + " is a link out of the data folder", _context.Trace.Lines[^1]);
        // Both failed messages leave a trace line, but the user is notified just once, so a
        // lasting fault does not flood the screen with notices.
        Assert.Equal(2, _context.Trace.Lines.Count(l => l.StartsWith("Save log message: ", StringComparison.Ordinal)));
        Assert.Single(_context.Trace.Notices);
    }

    [Fact]
    public void ALinkWithinTheDataFolderIsWrittenThrough()
    {
        var target = Path.Combine(Data, "session.log");
        // The relative target resolves within the data folder. A link is therefore judged by where
        // it leads, not refused for being a link.
        File.CreateSymbolicLink(LogPath, "session.log");
        var recorder = new BluetoothLogRecorder { IsEnabled = true };
        recorder.RecordMessage("Initialized");
        Assert.Empty(_context.Trace.Notices);
        Assert.Equal("[0]Initialized\n", File.ReadAllText(target));
    }

    public static TheoryData<string, string> BadLogs() => new()
    {
        { "[0]ok\nno bracket here\n", "line 2 does not start with \"[offset]\"" },
        { "[0]ok\n\n[abc]Initialized\n", "line 3: the offset \"abc\" is not a whole number of ticks" },
        { "[0]ok\r\n[99999999999999999999]x\r\n", "line 2: the offset \"99999999999999999999\" is not a whole number of ticks" },
        { "[0]ok\n[1]" + new string('x', BluetoothLogFilePlayer.MaxLineChars) + "\n", $"line 2 is longer than {BluetoothLogFilePlayer.MaxLineChars} characters" },
        { "[0]ok\n[1]truncated \u001B[2J", "" },
    };

    [Theory]
    [MemberData(nameof(BadLogs))]
    public void ABadLineIsReportedWithItsNumberAndNothingIsPlayed(string log, string reason)
    {
        File.WriteAllText(LogPath, log, new UTF8Encoding(false));
        // The toast component is added before the player is created, because the player's notice
        // is also expected in ToastMessage.MessageToShow.
        new SceneObject(ToastMessage.MessageBoxObjectName, _context.Scene).AddComponent<ToastMessage>();
        var player = new BluetoothLogFilePlayer();
        // Ten seconds make all valid offsets overdue, so a null below means that the log was
        // rejected, not that nothing was due yet.
        _clock.Advance(TimeSpan.FromSeconds(10));
        if (reason.Length == 0)
        {
            // A last line cut short is still a record; control characters reach no one raw.
            Assert.Equal("ok", player.TryPlayNextMessage());
            Assert.Equal("truncated \u001B[2J", player.TryPlayNextMessage());
            Assert.Empty(_context.Trace.Notices);
            return;
        }
        Assert.Null(player.TryPlayNextMessage());
        Assert.Equal("Read ex: " + reason, _context.Trace.Lines[^1]);
        var notice = $"Cannot replay {LogPath}: {reason}; nothing is played";
        Assert.Equal(notice, Assert.Single(_context.Trace.Notices));
        Assert.Equal(notice, ToastMessage.MessageToShow);
    }

    /// <summary>
    /// Opening a pipe that has no writer can block, and /dev/zero never ends, so the kind of file
    /// must be checked before reading. For /dev/zero the kind itself serves as the link target.
    /// </summary>
    [Theory]
    [InlineData("fifo", "not a regular file")]
    [InlineData("/dev/zero", "not a regular file")]
    [InlineData("huge", "larger than 64 MB")]
    public void SourcesBeyondTheLimitsAreRefusedWithoutHanging(string kind, string reason)
    {
        var path = Path.Combine(Data, "replay.log");
        if (kind == "fifo")
            MakeFifo(path);
        else if (kind == "huge")
            using (var stream = File.Create(path))
                stream.SetLength(BluetoothLogFilePlayer.MaxFileBytes + 1);
        else
            File.CreateSymbolicLink(path, kind);
        var player = new BluetoothLogFilePlayer(path);
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Null(player.TryPlayNextMessage());
        Assert.Equal($"Cannot replay {path}: {reason}; nothing is played", Assert.Single(_context.Trace.Notices));
    }

    [Fact]
    public void ControlCharactersOfAReplayedLogAreEscapedInTheToast()
    {
        // The offset ends at the first closing bracket, so it consists of the escape character
        // alone. The message must show it as the four visible characters \x1B.
        File.WriteAllText(LogPath, "[\u001B]2Jx]y\n");
        new SceneObject(ToastMessage.MessageBoxObjectName, _context.Scene).AddComponent<ToastMessage>();
        // Creating the player is enough to produce the notice, so the log is read and checked in
        // the constructor, before any message is asked for.
        _ = new BluetoothLogFilePlayer();
        Assert.Equal($"Cannot replay {LogPath}: line 1: the offset \"\\x1B\" is not a whole number of ticks; nothing is played", ToastMessage.MessageToShow);
    }
}
