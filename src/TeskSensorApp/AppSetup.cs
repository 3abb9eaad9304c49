using TeskSensorApp.Plugins;
using TeskSensorApp.Simulation;

namespace TeskSensorApp;

/// <summary>How to start the app: the radio (none: the platform's default), a message log to
/// replay, and the simulation's timings and seed.</summary>
public sealed record AppSetup
{
    public RadioKind? Radio { get; init; }
    public string? ReplayFile { get; init; }
    public SimulationOptions? Simulation { get; init; }
}
