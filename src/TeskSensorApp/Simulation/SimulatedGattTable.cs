namespace TeskSensorApp.Simulation;

/// <summary>What a central may do with a characteristic of a simulated peripheral.</summary>
[Flags]
public enum GattProperties
{
    None = 0,
    Read = 1,
    Write = 2,
    Notify = 4,
}

/// <summary>One characteristic of a peripheral's GATT table, with the UUID texts in lower case
/// as the plug-in reports them.</summary>
public sealed record SimulatedCharacteristic(string ServiceUuid, string Uuid, GattProperties Properties)
{
    public bool Allows(GattProperties property) => (Properties & property) == property;
}

/// <summary>The GATT table a simulated peripheral exposes: services in order, each with its
/// characteristics in order. Lookups ignore letter case, as UUID comparisons do.</summary>
public sealed class SimulatedGattTable
{
    private readonly List<(string Service, List<SimulatedCharacteristic> Characteristics)> _services = new();
    private readonly Dictionary<string, SimulatedCharacteristic> _byUuid = new(StringComparer.OrdinalIgnoreCase);

    public SimulatedGattTable Service(string serviceUuid, params (string Uuid, GattProperties Properties)[] characteristics)
    {
        var service = serviceUuid.ToLowerInvariant();
        var list = new List<SimulatedCharacteristic>();
        foreach (var (uuid, properties) in characteristics)
        {
            var characteristic = new SimulatedCharacteristic(service, uuid.ToLowerInvariant(), properties);
            _byUuid.Add(characteristic.Uuid, characteristic);
            list.Add(characteristic);
        }
        _services.Add((service, list));
        return this;
    }

    public IEnumerable<string> ServiceUuids => _services.Select(s => s.Service);

    public IReadOnlyList<SimulatedCharacteristic> CharacteristicsOf(string serviceUuid) =>
        _services.First(s => string.Equals(s.Service, serviceUuid, StringComparison.OrdinalIgnoreCase)).Characteristics;

    public SimulatedCharacteristic? Find(string? uuid) => uuid is not null && _byUuid.TryGetValue(uuid, out var c) ? c : null;
}
