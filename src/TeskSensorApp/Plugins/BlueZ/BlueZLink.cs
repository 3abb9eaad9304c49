namespace TeskSensorApp.Plugins.BlueZ;

/// <summary>One characteristic of a connected device, by its place in BlueZ's tree.</summary>
/// <param name="IsBattery">The battery level that BlueZ's battery plugin shows as Battery1 on the device at <paramref name="Path"/>.</param>
internal sealed record BlueZCharacteristic(string ServiceUuid, string Uuid, string Path, string[] Flags, bool IsBattery = false)
{
    /// <summary>BlueZ's write type: with response where the device allows it, else without.</summary>
    public string WriteType => Flags.Contains("write") || !Flags.Contains("write-without-response") ? "request" : "command";
}

/// <summary>The commander's side of one connection, from the connect call until the link ends.</summary>
internal sealed class BlueZLink(string address, string devicePath)
{
    public string Address { get; } = address;

    public string DevicePath { get; } = devicePath;

    /// <summary>The device was seen connected at least once in this link.</summary>
    public bool SeenConnected { get; set; }

    /// <summary>"ConnectedPeripheral" and the discovery reports went out.</summary>
    public bool IsReady { get; set; }

    /// <summary>The app asked to disconnect; failures of the connect call are no longer news.</summary>
    public bool IsClosing { get; set; }

    /// <summary>A connect call is under way: until it answers, the device showing disconnected is an aborted attempt, not the end.</summary>
    public bool IsConnecting { get; set; }

    /// <summary>Completed when the device shows disconnected, while an aborted attempt waits for that.</summary>
    public TaskCompletionSource? Disconnected { get; set; }

    public List<BlueZCharacteristic> Characteristics { get; } = new();

    /// <summary>The characteristic of that service, or of any service when the service does not hold it.</summary>
    public BlueZCharacteristic? Find(string service, string characteristic) =>
        Characteristics.FirstOrDefault(c => Same(c.Uuid, characteristic) && Same(c.ServiceUuid, service))
        ?? Characteristics.FirstOrDefault(c => Same(c.Uuid, characteristic));

    private static bool Same(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
