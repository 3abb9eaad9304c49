namespace TeskSensorApp.Plugins.BlueZ;

/// <summary>Where the BlueZ commander finds the bus and how long it waits for it.</summary>
public sealed record BlueZOptions
{
    public const string SystemBusVariable = "DBUS_SYSTEM_BUS_ADDRESS";
    public const string StandardSystemBus = "unix:path=/var/run/dbus/system_bus_socket";

    /// <summary>The system bus, as every D-Bus client finds it.</summary>
    public string BusAddress { get; init; } = SystemBusAddress();

    /// <summary>The longest wait for a reply from the bus or the daemon; a dead daemon costs this much, never a hang.</summary>
    public TimeSpan CallTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>The longest the start-up probe waits for the bus (a busy test machine's private bus needs longer).</summary>
    public TimeSpan ProbeTimeout { get; init; } = BlueZProbe.Timeout;

    /// <summary>The adapter to use ("hci1"); null: the first powered one.</summary>
    public string? Adapter { get; init; }

    /// <summary>The longest wait for a device to accept a connection.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>The longest the app waits at its end for BlueZ to let go of its links.</summary>
    public TimeSpan QuitTimeout { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>After a failed start, further starts within this time are not tried: the
    /// connection handler asks again every frame until one succeeds.</summary>
    public TimeSpan RetryInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How often a GATT request that BlueZ reports as in progress is tried again
    /// before it counts as failed, and the pause between tries.</summary>
    public int InProgressRetries { get; init; } = 3;

    public TimeSpan InProgressPause { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>How often a connection that the controller aborted (BlueZ's frequent
    /// "le-connection-abort-by-local") is tried again before its failure is reported.</summary>
    public int AbortedConnectRetries { get; init; } = 3;

    public static string SystemBusAddress() =>
        Environment.GetEnvironmentVariable(SystemBusVariable) is { Length: > 0 } address ? address : StandardSystemBus;
}
