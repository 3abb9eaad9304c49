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

    private static readonly ConditionalWeakTable<EngineContext, Func<ILogPlayer>> _players = new();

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
    }

    /// <summary>Makes routers started in <paramref name="context"/> play what <paramref name="create"/>
    /// makes instead of the platform's player (a simulated radio plays nothing besides itself).</summary>
    public static void UseLogPlayer(EngineContext context, Func<ILogPlayer> create) => _players.AddOrUpdate(context, create);

    /// <summary>Chooses the player first, so a replayed "ble.log" is loaded before the recorder empties it.</summary>
    public override void Start()
    {
        _logPlayer = CreateLogPlayer();
        _logRecorder = new BluetoothLogRecorder { IsEnabled = false };
    }

    /// <summary>Handles every due player message of this frame, in order.</summary>
    public override void Update()
    {
        while (_logPlayer.TryPlayNextMessage() is { } message)
            OnBluetoothMessage(message);
    }

    /// <summary>A desktop runs on the mock stream, as the engine's editor does; a phone plays nothing.</summary>
    private static ILogPlayer CreateLogPlayer()
    {
        var context = EngineContext.Current;
        if (_players.TryGetValue(context, out var create))
            return create();
        return context.Platform.IsMobilePlatform ? new UnusedLogFilePlayer() : new MockLogFilePlayer();
    }
}
