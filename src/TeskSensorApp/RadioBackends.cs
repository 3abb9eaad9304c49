using Scenic;
using TeskSensorApp.Plugins;
using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;

namespace TeskSensorApp;

/// <summary>What a radio's factory is given: the engine, how the app was started, and the
/// router's entry point for the radio's plug-in messages.</summary>
public sealed record RadioContext(EngineContext Engine, AppSetup Setup, Action<string> Deliver);

/// <summary>One radio the app can drive.</summary>
/// <param name="Name">Its name after --radio; null when the command line does not offer it.</param>
/// <param name="Help">What it is, for the command line's help.</param>
/// <param name="WhyUnavailable">Why it cannot be used now, or null when it can; missing when it always can.</param>
/// <param name="Create">A new commander of this radio.</param>
/// <param name="CreatePlayer">The message player that speaks beside it.</param>
/// <param name="IsSimulated">The window marks it "Simulated devices".</param>
public sealed record RadioBackend(
    RadioKind Kind,
    string? Name,
    string Help,
    Func<AppSetup, string?>? WhyUnavailable,
    Func<RadioContext, IBluetoothLeCommander> Create,
    Func<ILogPlayer> CreatePlayer,
    bool IsSimulated = false);

/// <summary>A radio asked for by name that cannot be used here, with the reason.</summary>
public sealed class RadioUnavailableException(string reason) : Exception(reason);

/// <summary>The radios of the app, and the one place that chooses among them.</summary>
public static class RadioBackends
{
    public static IReadOnlyList<RadioBackend> All { get; } =
    [
        new(RadioKind.BlueZ, "bluez", "the computer's Bluetooth adapter; the default when the system bus has a powered one",
            setup => BlueZProbe.WhyUnavailable(setup.BlueZ),
            radio => BlueZCommander.ForPlayer(radio.Engine.Player, radio.Deliver, radio.Setup.BlueZ),
            // Nothing but BlueZ speaks there, so a recording holds only what it said.
            () => new UnusedLogFilePlayer()),
        new(RadioKind.Simulated, "simulated",
            "simulated MORV and TESK devices, marked \"Simulated devices\" in the window; the default without an adapter",
            null,
            radio =>
            {
                var simulator = SimulatedCommander.WithDefaultWorld(radio.Deliver, radio.Setup.Simulation, radio.Engine.Clock);
                simulator.DeliverBetweenFramesOf(radio.Engine.Player);
                return simulator;
            },
            // The simulation is the only source of messages.
            () => new UnusedLogFilePlayer(),
            IsSimulated: true),
        new(RadioKind.Mock, "mock", "a commander that answers nothing, with a synthetic MORV data stream",
            null, _ => new BluetoothLeCommanderMock(), () => new MockLogFilePlayer()),
        new(RadioKind.Android, null, "the BLE adapter plug-in of an Android phone", null, CreateAndroid, () => new UnusedLogFilePlayer()),
    ];

    /// <summary>The radios the command line offers, in the order of its help.</summary>
    public static IEnumerable<RadioBackend> Named => All.Where(b => b.Name is not null);

    public static RadioBackend Of(RadioKind kind) => All.First(b => b.Kind == kind);

    /// <summary>The radio to use: the one asked for, else the platform's default: a phone's plug-in;
    /// a replayed log runs on the mock commander, so only the log speaks; a desktop uses its
    /// Bluetooth adapter when the system bus has a powered one, and otherwise the simulated
    /// devices, with the reason in <paramref name="noAdapter"/>. A radio asked for that cannot be
    /// used throws <see cref="RadioUnavailableException"/> with the reason.</summary>
    public static RadioBackend Resolve(Platform platform, AppSetup setup, out string? noAdapter)
    {
        noAdapter = null;
        if (setup.Radio is { } requested)
        {
            var backend = Of(requested);
            return backend.WhyUnavailable?.Invoke(setup) is { } why ? throw new RadioUnavailableException(why) : backend;
        }
        if (platform.IsMobilePlatform)
            return Of(RadioKind.Android);
        if (setup.ReplayFile is not null)
            return Of(RadioKind.Mock);
        var bluez = Of(RadioKind.BlueZ);
        noAdapter = bluez.WhyUnavailable!(setup);
        return noAdapter is null ? bluez : Of(RadioKind.Simulated);
    }

    private static IBluetoothLeCommander CreateAndroid(RadioContext radio)
    {
        var android = new BluetoothLeAndroidCommander(radio.Setup.JavaBridge ?? throw new InvalidOperationException("The Android radio needs the platform's Java bridge."));
        // The back key reaches the activity through the same bridge.
        radio.Engine.Platform.TaskMover = android.MoveTaskToBack;
        return android;
    }
}
