namespace TeskSensorApp.Simulation;

/// <summary>The peripherals around the desk of a demonstration.</summary>
public static class SimulatedWorld
{
    public const string MorvAddress = "C4:64:E3:51:C8:01";
    public const string TeskNewAddress = "D7:1A:09:3A:41:02";
    public const string TeskRunningAddress = "D7:1A:09:7B:02:03";
    public const string BeaconAddress = "F0:2B:5C:7C:21:04";
    public const string TeskLoggedAddress = "D7:1A:09:5E:90:05";

    /// <summary>How long the logged TESK's earlier measurement ran; it ended a minute before the start.</summary>
    public static readonly TimeSpan LoggedSession = TimeSpan.FromMinutes(3);

    /// <summary>A MORV board, a TESK fresh from the factory close to the phone (its signal
    /// wanders across the nearest-device limit), a TESK that was set up earlier and runs its
    /// experiment with thresholds that its climate crosses now and then (its advertisement
    /// shows the alarm), a TESK back from a measurement whose flash holds the log of its magnetic
    /// field, light and temperature (ready to be downloaded), and a heart-rate band that is none
    /// of the app's devices.</summary>
    public static List<SimulatedPeripheral> CreateDefault(int seed, DateTime start)
    {
        var morv = new SimulatedMorv(MorvAddress, "MORV-51C8", -58, unchecked(seed * 31 + 1), start);
        var fresh = new SimulatedTesk(TeskNewAddress, "TESK-3A41", -47, unchecked(seed * 31 + 2), start);
        var running = new SimulatedTesk(TeskRunningAddress, "TESK-7B02", -71, unchecked(seed * 31 + 3), start);
        running.Configuration.TemperatureHighRaw = 24 * 128;
        running.Configuration.LightHighRaw = 450_000;
        running.StartExperiment(start);
        var band = new SimulatedBeacon(BeaconAddress, "HR-Band 7C21", -64, unchecked(seed * 31 + 4), start);
        var measuredFrom = start - LoggedSession - TimeSpan.FromMinutes(1);
        var logged = new SimulatedTesk(TeskLoggedAddress, "TESK-5E90", -66, unchecked(seed * 31 + 5), measuredFrom);
        logged.LogExperiment(measuredFrom, LoggedSession, SteConfigurationRecord.Magnetometer | SteConfigurationRecord.Light | SteConfigurationRecord.Temperature);
        return new List<SimulatedPeripheral> { morv, fresh, running, band, logged };
    }
}
