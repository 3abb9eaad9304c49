using Scenic;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Core;

/// <summary>What the app asks of the message log: a player to use instead of the platform's
/// (null: the platform's), the log being replayed (which recording never touches) and whether
/// every message is recorded into "ble.log".</summary>
public sealed record MessageLogOptions
{
    public Func<ILogPlayer>? CreatePlayer { get; init; }

    public string? ReplayFile { get; init; }

    public bool Record { get; init; }

    /// <summary>Plays the recorded log at <paramref name="path"/> (the desktop's --replay).</summary>
    public static MessageLogOptions Replaying(string path)
    {
        var fullPath = Path.GetFullPath(path);
        return new MessageLogOptions { CreatePlayer = () => new BluetoothLogFilePlayer(fullPath), ReplayFile = fullPath };
    }
}

/// <summary>The single entry point of the plug-in's messages, on the scene object "BluetoothLEReceiver".
/// It records each message, splits it and calls the connection handler; every frame it also drains
/// its message player, whose messages are handled exactly like the plug-in's.</summary>
public sealed partial class BluetoothLeMessageRouter : Behaviour
{
    public const string ReceiverObjectName = "BluetoothLEReceiver";

    private BluetoothLeMessageHandler? _handler;
    private ILogPlayer _logPlayer = new UnusedLogFilePlayer();
    private BluetoothLogRecorder? _logRecorder;

    /// <summary>Set by the application controller right after creating the router.</summary>
    public BluetoothLeMessageHandler? Handler
    {
        get => _handler;
        set => _handler = value;
    }

    /// <summary>The player and the recording; read once, when the router starts.</summary>
    public MessageLogOptions LogOptions { get; set; } = new();

    /// <summary>Chooses the player first, so a replayed log is loaded before recording starts; the
    /// recorder never writes into the replayed file.</summary>
    public override void Start()
    {
        _logPlayer = CreateLogPlayer(LogOptions);
        _logRecorder = new BluetoothLogRecorder(LogOptions.ReplayFile) { IsEnabled = LogOptions.Record };
    }

    /// <summary>Handles every due player message of this frame, in order.</summary>
    public override void Update()
    {
        while (_logPlayer.TryPlayNextMessage() is { } message)
            OnBluetoothMessage(message);
        // A playing log is a radio whose messages are always on their way.
        if (_logPlayer is not UnusedLogFilePlayer)
            EngineContext.Current.Player.RequestFrame();
    }

    /// <summary>A desktop runs on the mock stream, as the engine's editor does; a phone plays nothing.</summary>
    private static ILogPlayer CreateLogPlayer(MessageLogOptions options)
    {
        if (options.CreatePlayer is { } create)
            return create();
        return EngineContext.Current.Platform.IsMobilePlatform ? new UnusedLogFilePlayer() : new MockLogFilePlayer();
    }
}
