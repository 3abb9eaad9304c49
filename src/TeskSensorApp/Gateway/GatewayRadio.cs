using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Plugins;
using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Gateway;

/// <summary>The one place the gateway meets the app's choice of radio: the same kinds, the same
/// default and the same commanders as the window.</summary>
internal static class GatewayRadio
{
    /// <summary>The radio asked for, else the app's default (BlueZ with a powered adapter, else the
    /// simulated devices, with the reason in <paramref name="noAdapter"/>). Asking for BlueZ where
    /// there is none throws <see cref="BlueZUnavailableException"/>.</summary>
    public static RadioKind Resolve(EngineContext context, RadioKind? requested, BlueZOptions? bluez, out string? noAdapter) =>
        CommanderChoice.Resolve(context.Platform, requested, replaying: false, bluez, out noAdapter);

    /// <summary>The commander of <paramref name="kind"/>. Only the radio speaks: no synthetic
    /// stream may reach the broker as if a device had sent it.</summary>
    public static IBluetoothLeCommander Create(RadioKind kind, EngineContext context, AppSetup setup)
    {
        BluetoothLeMessageRouter.UseLogPlayer(context, () => new UnusedLogFilePlayer());
        return CommanderChoice.Create(kind, context, setup.Simulation, javaBridge: null, setup.BlueZ);
    }
}
