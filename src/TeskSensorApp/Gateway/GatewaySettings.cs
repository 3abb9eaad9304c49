using TeskSensorApp.Plugins;

namespace TeskSensorApp.Gateway;

/// <summary>What the device side of a gateway needs: the device, the most often a state goes
/// out, where readings get their names and units, and the topics.</summary>
public sealed record GatewaySettings(string Device, TimeSpan Interval, IGatewaySensors Sensors, GatewayTopics Topics);

/// <summary>What `TeskSensorApp gateway` was asked for, checked.</summary>
public sealed record GatewayOptions
{
    public required string Device { get; init; }
    public required BrokerSettings Broker { get; init; }
    public RadioKind? Radio { get; init; }
    public string TopicPrefix { get; init; } = GatewayTopics.DefaultPrefix;
    public TimeSpan Interval { get; init; } = TimeSpan.FromSeconds(1);
    public string? DataDirectory { get; init; }
    public string? ConfigDirectory { get; init; }
    public bool AcceptTerms { get; init; }
    public bool Verbose { get; init; }
}
