using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Core.Router;

public sealed class RouterLifecycleTests
{
    private const string Address = "AA:BB:CC:DD:EE:01";

    private static string LogPath(EngineContext context) => Path.Combine(context.Paths.PersistentDataPath, "ble.log");

    [Fact]
    public void DesktopDrainsTheMockStreamIntoTheModel()
    {
        using var fixture = new RouterFixture(new Pelm(), PelmProfile.Create());
        var pelm = (Pelm)fixture.Model;
        pelm.AccelerometerSensor.XAxis.Value = 7;
        // The player starts in frame 1; its first message is due more than 125 ms later, in frame 9.
        fixture.Frames(8);
        Assert.Equal(7, pelm.AccelerometerSensor.XAxis.Value);
        fixture.Frames(1);
        Assert.Equal(-100, pelm.AccelerometerSensor.XAxis.Value);
    }

    [Fact]
    public void StartKeepsAnEarlierLogAndLeavesRecordingOff()
    {
        using var fixture = new RouterFixture();
        File.WriteAllText(LogPath(fixture.Context), "[1]from the last run\n");
        fixture.Frames(1);
        fixture.Send("Initialized", "Log~x");
        fixture.Frames(60);
        Assert.Equal("[1]from the last run\n", File.ReadAllText(LogPath(fixture.Context)));
        Assert.Contains("Logger using path: " + LogPath(fixture.Context), fixture.Trace);
    }

    [Fact]
    public void RecordingSwitchedOnStartsANewLogOfEveryMessage()
    {
        using var fixture = new RouterFixture();
        File.WriteAllText(LogPath(fixture.Context), "[1]from the last run\n");
        fixture.Router.LogOptions = new MessageLogOptions { Record = true };
        fixture.Frames(1);
        fixture.Send("Initialized", "Log~x");
        Assert.Equal("[0]Initialized\n[0]Log~x\n", File.ReadAllText(LogPath(fixture.Context)));
    }

    [Fact]
    public void RecordingWhileReplayingTheSameLogNeverTouchesIt()
    {
        using var fixture = new RouterFixture();
        const string recorded = "[0]Initialized\n[5]Log~replayed\n";
        File.WriteAllText(LogPath(fixture.Context), recorded);
        var link = Path.Combine(fixture.Context.Paths.PersistentDataPath, "replay.log");
        File.CreateSymbolicLink(link, LogPath(fixture.Context));
        fixture.Router.LogOptions = MessageLogOptions.Replaying(link) with { Record = true };
        fixture.Frames(10);
        Assert.Equal(recorded, File.ReadAllText(LogPath(fixture.Context)));
        Assert.Contains("replayed", fixture.Trace);
        Assert.Equal("Messages are not recorded: " + LogPath(fixture.Context) + " is the file being replayed", Assert.Single(fixture.Context.Trace.Notices));
    }

    [Fact]
    public void PhonePlaysNothing()
    {
        var root = Path.Combine(Path.GetTempPath(), "router-phone-" + Guid.NewGuid().ToString("N"));
        var paths = new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "config"));
        paths.EnsureExist();
        var trace = TraceLog.Capturing();
        using var context = new EngineContext(new ManualClock(), paths, new Preferences(null, trace), trace, new Platform { IsMobilePlatform = true, IsAndroid = true }).Enter();
        try
        {
            using var fixture = new RouterFixture(new Pelm(), PelmProfile.Create(), context);
            fixture.Frames(120);
            Assert.Equal(0, ((Pelm)fixture.Model).AccelerometerSensor.XAxis.Value);
            Assert.Equal(["Logger using path: " + LogPath(context)], fixture.Trace);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>A MORV session as the plug-in would send it, by frame.</summary>
    private static readonly (int Frame, string Message)[] Session =
    [
        (0, "Initialized"),
        (2, "DiscoveredPeripheral~" + Address + "~MORV-Line3~-61~AQI="),
        (2, "DiscoveredPeripheral~11:22:33:44:55:66~TESK-Other~-80~"),
        (5, "ConnectedPeripheral~" + Address),
        (6, "DiscoveredService~0000180f-0000-1000-8000-00805f9b34fb"),
        (6, "DiscoveredService~00007500-0000-1000-8000-00805f9b34fb"),
        (7, "DiscoveredCharacteristic~00002a19-0000-1000-8000-00805f9b34fb"),
        (7, "DiscoveredCharacteristic~00002a26-0000-1000-8000-00805f9b34fb"),
        (7, "DiscoveredCharacteristic~00007502-0000-1000-8000-00805f9b34fb"),
        (7, "DiscoveredCharacteristic~00007504-0000-1000-8000-00805f9b34fb"),
        (8, "DiscoveredCharacteristic~0000750a-0000-1000-8000-00805f9b34fb"),
        (8, "DiscoveredCharacteristic~0000750b-0000-1000-8000-00805f9b34fb"),
        (9, "DidReadCharacteristic~00002a26-0000-1000-8000-00805f9b34fb~MS4yLjMA"),
        (9, "DidReadCharacteristic~0000750a-0000-1000-8000-00805f9b34fb~GQ8C"),
        (12, "DidUpdateValueForCharacteristic~00002a19-0000-1000-8000-00805f9b34fb~UAA="),
        (14, "Log~radio fine"),
        (15, "DidWriteCharacteristic~0000750a-0000-1000-8000-00805f9b34fb"),
        (40, "DisconnectedPeripheral~" + Address),
    ];

    private static List<string> Conversation(RouterFixture fixture) =>
        fixture.Trace.Where(l => !l.StartsWith("Logger using path: ", StringComparison.Ordinal))
            .Concat(fixture.Commander.Calls.Select(c => "commander: " + c)).ToList();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RecordingReplayedAtItsPaceReproducesTheHandlerCalls(bool replayTheDataFoldersOwnLog)
    {
        List<string> live;
        string recording;
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        using (var liveRun = new RouterFixture())
        {
            var recorder = new BluetoothLogRecorder { IsEnabled = true };
            for (int f = 0, i = 0; f <= 45; f++, liveRun.Clock.Advance(frame))
                for (; i < Session.Length && Session[i].Frame == f; i++)
                {
                    recorder.RecordMessage(Session[i].Message);
                    liveRun.Send(Session[i].Message);
                }
            live = Conversation(liveRun);
            recording = File.ReadAllText(LogPath(liveRun.Context));
        }
        Assert.Equal(Session.Length, recording.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        using var replay = new RouterFixture();
        var file = replayTheDataFoldersOwnLog ? LogPath(replay.Context) : Path.Combine(replay.Context.Paths.PersistentDataPath, "recorded.log");
        File.WriteAllText(file, recording);
        replay.Router.LogOptions = MessageLogOptions.Replaying(file);
        replay.Frames(50);

        Assert.Equal(live, Conversation(replay));
        Assert.Contains("commander: Scan", live);
        Assert.Contains("OnDeviceDisconnected: " + Address, live);
        Assert.Equal(BluetoothLeDeviceState.ShowInitialScreen, replay.Model.BluetoothState);
    }
}
