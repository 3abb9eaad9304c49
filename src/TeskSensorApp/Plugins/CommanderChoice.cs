using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Plugins;

/// <summary>The one place that decides which commander the app drives.</summary>
public static class CommanderChoice
{
    /// <summary>The radio to use: the one asked for, else the platform's default: a phone's plug-in;
    /// a replayed log runs on the mock commander, so only the log speaks; a desktop uses its
    /// Bluetooth adapter when the system bus (as <paramref name="bluez"/> finds it) has a powered
    /// one, and otherwise the simulated devices, with the reason in <paramref name="noAdapter"/>.
    /// Asking for BlueZ where there is no adapter throws <see cref="BlueZUnavailableException"/>
    /// with the reason.</summary>
    public static RadioKind Resolve(Platform platform, RadioKind? requested, bool replaying, BlueZOptions? bluez, out string? noAdapter)
    {
        noAdapter = null;
        if (requested == RadioKind.BlueZ)
            return BlueZProbe.WhyUnavailable(bluez) is { } why ? throw new BlueZUnavailableException(why) : RadioKind.BlueZ;
        if (requested is { } kind)
            return kind;
        if (platform.IsMobilePlatform)
            return RadioKind.Android;
        if (replaying)
            return RadioKind.Mock;
        noAdapter = BlueZProbe.WhyUnavailable(bluez);
        return noAdapter is null ? RadioKind.BlueZ : RadioKind.Simulated;
    }

    /// <summary>The message player that goes with the radio: the simulation is the only source of
    /// messages, the mock commander keeps the platform's mock stream.</summary>
    public static void ChoosePlayer(EngineContext context, RadioKind kind)
    {
        if (kind == RadioKind.Simulated)
            BluetoothLeMessageRouter.UseLogPlayer(context, () => new UnusedLogFilePlayer());
    }

    /// <summary>A new commander of <paramref name="kind"/>. The simulated devices hand their
    /// messages to the router of the scene's receiver, which exists by the time they arrive; the
    /// Android plug-in (and the activity, for the back key) is reached through <paramref name="javaBridge"/>, BlueZ through the system bus
    /// that <paramref name="bluez"/> names.</summary>
    public static IBluetoothLeCommander Create(RadioKind kind, EngineContext context, SimulationOptions? simulation = null, IJavaBridge? javaBridge = null,
        BlueZOptions? bluez = null)
    {
        BluetoothLeMessageRouter? router = null;
        void Deliver(string message) =>
            (router ??= context.Scene.Find(BluetoothLeMessageRouter.ReceiverObjectName)?.GetComponent<BluetoothLeMessageRouter>())?.OnBluetoothMessage(message);
        switch (kind)
        {
            case RadioKind.BlueZ:
                return BlueZCommander.ForPlayer(context.Player, Deliver, bluez);
            case RadioKind.Android:
                var android = new BluetoothLeAndroidCommander(javaBridge ?? throw new InvalidOperationException("The Android radio needs the platform's Java bridge."));
                // The back key reaches the activity through the same bridge.
                context.Platform.TaskMover = android.MoveTaskToBack;
                return android;
            case RadioKind.Simulated:
                var simulator = SimulatedCommander.WithDefaultWorld(Deliver, simulation, context.Clock);
                simulator.DeliverBetweenFramesOf(context.Player);
                return simulator;
            default:
                return new BluetoothLeCommanderMock();
        }
    }
}
