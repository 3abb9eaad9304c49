using TeskSensorApp.Plugins;
using TeskSensorApp.Simulation;

namespace TeskSensorApp;

/// <summary>How to start the app: the radio (none: the platform's default), a message log to
/// replay, the simulation's timings and seed, and on a phone the Java bridge its host provides.</summary>
public sealed record AppSetup
{
    public RadioKind? Radio { get; init; }
    public string? ReplayFile { get; init; }
    public SimulationOptions? Simulation { get; init; }
    public IJavaBridge? JavaBridge { get; init; }
}
