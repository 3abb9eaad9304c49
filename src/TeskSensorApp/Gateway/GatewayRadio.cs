using Scenic;

namespace TeskSensorApp.Gateway;

/// <summary>The one place the gateway meets the app's table of radios: the same kinds, the same
/// default and the same commanders as the window.</summary>
internal static class GatewayRadio
{
    /// <summary>The radios `gateway --radio` offers: those with devices, beside which nothing
    /// else speaks. The mock radio's synthetic stream is nobody's readings.</summary>
    public static IReadOnlyList<RadioBackend> Offered { get; } = RadioBackends.Named.Where(b => b.Kind != Plugins.RadioKind.Mock).ToArray();

    /// <summary>The radio asked for in <paramref name="setup"/>, else the app's default (BlueZ with a
    /// powered adapter, else the simulated devices, with the reason in <paramref name="noAdapter"/>).
    /// A radio asked for that cannot be used throws <see cref="RadioUnavailableException"/>.</summary>
    public static RadioBackend Resolve(EngineContext context, AppSetup setup, out string? noAdapter) =>
        RadioBackends.Resolve(context.Platform, setup, out noAdapter);
}
