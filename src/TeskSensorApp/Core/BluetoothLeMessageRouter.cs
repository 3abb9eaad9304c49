using System.Runtime.CompilerServices;
using Scenic;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Core;

/// <summary>The single entry point of the plug-in's messages, on the scene object "BluetoothLEReceiver".
/// It records each message, splits it and calls the connection handler; every frame it also drains
/// its message player, whose messages are handled exactly like the plug-in's.</summary>
public sealed partial class BluetoothLeMessageRouter : Behaviour
{
    public const string ReceiverObjectName = "BluetoothLEReceiver";

    /// <summary>What the command line asked of the message log, per running app.</summary>
    private sealed class MessageLogOptions
    {
        public Func<ILogPlayer>? CreatePlayer;
        public string? ReplayFile;
        public bool Record;
    }

    private static readonly ConditionalWeakTable<EngineContext, MessageLogOptions> _logOptions = new();

    private BluetoothLeMessageHandler? _handler;
    private ILogPlayer _logPlayer = new UnusedLogFilePlayer();
    private BluetoothLogRecorder? _logRecorder;

    /// <summary>Set by the application controller right after creating the router.</summary>
    public BluetoothLeMessageHandler? Handler
    {
        get => _handler;
        set => _handler = value;
    }

    /// <summary>Makes routers started in <paramref name="context"/> play the recorded log
    /// <paramref name="path"/> instead of the platform's player (the desktop's --replay).</summary>
    public static void UseReplayFile(EngineContext context, string path)
    {
        var fullPath = Path.GetFullPath(path);
        UseLogPlayer(context, () => new BluetoothLogFilePlayer(fullPath));
        _logOptions.GetOrCreateValue(context).ReplayFile = fullPath;
    }

    /// <summary>Makes routers started in <paramref name="context"/> play what <paramref name="create"/>
    /// makes instead of the platform's player (a simulated radio plays nothing besides itself).</summary>
    public static void UseLogPlayer(EngineContext context, Func<ILogPlayer> create)
    {
        var options = _logOptions.GetOrCreateValue(context);
        options.CreatePlayer = create;
        options.ReplayFile = null;
    }

    /// <summary>Makes routers started in <paramref name="context"/> record every message into
    /// "ble.log" (the desktop's --record-messages); otherwise the recorder stays off.</summary>
    public static void RecordMessages(EngineContext context) =>
        _logOptions.GetOrCreateValue(context).Record = true;

    /// <summary>Chooses the player first, so a replayed log is loaded before recording starts; the
    /// recorder never writes into the replayed file.</summary>
    public override void Start()
    {
        _logOptions.TryGetValue(EngineContext.Current, out var options);
        _logPlayer = CreateLogPlayer(options);
        _logRecorder = new BluetoothLogRecorder(options?.ReplayFile) { IsEnabled = options?.Record ?? false };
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
    private static ILogPlayer CreateLogPlayer(MessageLogOptions? options)
    {
        var context = EngineContext.Current;
        if (options?.CreatePlayer is { } create)
            return create();
        return context.Platform.IsMobilePlatform ? new UnusedLogFilePlayer() : new MockLogFilePlayer();
    }
}
