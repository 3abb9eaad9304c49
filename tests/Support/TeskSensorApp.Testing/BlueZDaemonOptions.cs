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

    /// <summary>True: BlueZ's battery plugin (the default of common distributions) claims the
    /// Battery Service: no GATT objects for 0x180F, Battery1.Percentage on the device instead.</summary>
    public bool BatteryPlugin { get; init; }

    /// <summary>How long resolving a device's services takes; Connect answers only after that.</summary>
    public TimeSpan ServiceResolveTime { get; init; }

    /// <summary>How often the devices' own clocks are brought up to the real time.</summary>
    public TimeSpan Tick { get; init; } = TimeSpan.FromMilliseconds(2);

    public TimeSpan AdvertisingInterval { get; init; } = TimeSpan.FromMilliseconds(200);
}
