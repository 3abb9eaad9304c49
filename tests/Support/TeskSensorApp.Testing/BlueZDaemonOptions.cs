namespace TeskSensorApp.Testing;

/// <summary>How the BlueZ of our own behaves: its adapter, and the orders of events that
/// the real daemon is known to produce.</summary>
public sealed record BlueZDaemonOptions
{
    /// <summary>False: the daemon runs but has no adapter at all.</summary>
    public bool HasAdapter { get; init; } = true;

    public bool Powered { get; init; } = true;

    /// <summary>True: a connection reports ServicesResolved before Connected, as BlueZ does
    /// for a device whose services it has cached.</summary>
    public bool ServicesResolvedFirst { get; init; }

    /// <summary>True: the device object goes too when its link ends, as for a temporary device.</summary>
    public bool RemoveDeviceOnDisconnect { get; init; }

    /// <summary>How often the devices' own clocks are brought up to the real time.</summary>
    public TimeSpan Tick { get; init; } = TimeSpan.FromMilliseconds(2);

    public TimeSpan AdvertisingInterval { get; init; } = TimeSpan.FromMilliseconds(200);
}
