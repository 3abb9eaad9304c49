using TeskSensorApp.Plugins;
using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Simulation;

namespace TeskSensorApp;

/// <summary>How to start the app: the radio (none: the platform's default), a message log to
/// replay or one to record, the simulation's timings and seed, where BlueZ is, and on a phone the
/// platform's Java bridge, and what opens a folder.</summary>
public sealed record AppSetup
{
    public RadioKind? Radio { get; init; }
    public string? ReplayFile { get; init; }
    public SimulationOptions? Simulation { get; init; }
    public IJavaBridge? JavaBridge { get; init; }

    /// <summary>Where the BlueZ radio finds the system bus (the standard one when null).</summary>
    public BlueZOptions? BlueZ { get; init; }

    /// <summary>Every radio message of the session goes into "ble.log" (--record-messages).</summary>
    public bool RecordMessages { get; init; }

    /// <summary>What "Open folder" of a toast about a saved file starts (null: xdg-open).</summary>
    public IFolderOpener? FolderOpener { get; init; }
}
