namespace TeskSensorApp.Simulation;

/// <summary>How long the simulated plug-in takes to answer. The defaults are those of a phone
/// talking to a device on the same desk.</summary>
public sealed record SimulationOptions
{
    /// <summary>Seed of every random process (signal wander, silences, sensor noise).</summary>
    public int Seed { get; init; } = 1;

    public TimeSpan InitializeDelay { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>From the connect call to "ConnectedPeripheral".</summary>
    public TimeSpan ConnectDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>Between two reports of the service discovery that follows a connection.</summary>
    public TimeSpan DiscoveryInterval { get; init; } = TimeSpan.FromMilliseconds(10);

    /// <summary>From a read or write to its completion.</summary>
    public TimeSpan ReplyDelay { get; init; } = TimeSpan.FromMilliseconds(20);

    public TimeSpan DisconnectDelay { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>From the moment a device sends (an advertisement, a notification) to its arrival.</summary>
    public TimeSpan AirLatency { get; init; } = TimeSpan.FromMilliseconds(5);

    /// <summary>The simulated MORV's streaming interval, whatever rate the app chooses (null: the chosen rate).</summary>
    public TimeSpan? MorvStreamInterval { get; init; }
}
