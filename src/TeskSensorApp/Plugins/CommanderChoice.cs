using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Plugins;

/// <summary>The one place that decides which commander the app drives.</summary>
public static class CommanderChoice
{
    /// <summary>The radio to use: the one asked for, else the platform's default (a phone's
    /// adapter plug-in; on a desktop the simulated devices). A replayed log runs on the mock
    /// commander, so only the log speaks.</summary>
    public static RadioKind Resolve(Platform platform, RadioKind? requested, bool replaying)
    {
        if (requested is { } kind)
            return kind;
        if (replaying)
            return RadioKind.Mock;
        return platform.IsMobilePlatform ? RadioKind.Android : RadioKind.Simulated;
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
    /// phone's plug-in is reached through <paramref name="javaBridge"/>, which its host supplies.</summary>
    public static IBluetoothLeCommander Create(RadioKind kind, EngineContext context, SimulationOptions? simulation = null, IJavaBridge? javaBridge = null)
    {
        switch (kind)
        {
            case RadioKind.Android:
                return new BluetoothLeAndroidCommander(javaBridge ?? throw new InvalidOperationException("The Android radio needs the platform's Java bridge."));
            case RadioKind.Simulated:
                BluetoothLeMessageRouter? router = null;
                void Deliver(string message) =>
                    (router ??= context.Scene.Find(BluetoothLeMessageRouter.ReceiverObjectName)?.GetComponent<BluetoothLeMessageRouter>())?.OnBluetoothMessage(message);
                var simulator = SimulatedCommander.WithDefaultWorld(Deliver, simulation, context.Clock);
                simulator.DeliverBetweenFramesOf(context.Player);
                return simulator;
            default:
                return new BluetoothLeCommanderMock();
        }
    }
}
