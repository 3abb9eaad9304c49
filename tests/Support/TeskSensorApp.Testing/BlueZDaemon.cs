using TeskSensorApp.Simulation;
using Tmds.DBus.Protocol;

namespace TeskSensorApp.Testing;

/// <summary>A BlueZ of our own: owns org.bluez on a bus, exposes one adapter and, as its
/// devices, simulated peripherals whose GATT tables, values and notifications are theirs.
/// It speaks BlueZ's interfaces (object manager, Adapter1, Device1, GattService1,
/// GattCharacteristic1, property changes) and can be told to fail as BlueZ does.
/// The devices run on the real clock, brought up to date every tick.</summary>
public sealed partial class BlueZDaemon : IPathMethodHandler, IPeripheralLink, IDisposable
{
    public const string AdapterPath = "/org/bluez/hci0";
    private const string AdapterInterface = "org.bluez.Adapter1";
    private const string DeviceInterface = "org.bluez.Device1";
    private const string ServiceInterface = "org.bluez.GattService1";
    private const string CharacteristicInterface = "org.bluez.GattCharacteristic1";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    private const string ObjectManagerInterface = "org.freedesktop.DBus.ObjectManager";

    private readonly DBusConnection _connection;
    private readonly BlueZDaemonOptions _options;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> _tree = new(StringComparer.Ordinal);
    private readonly List<Device> _devices = new();
    private readonly Dictionary<string, Queue<(string Name, string Message)>> _failures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _stalled = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private bool _powered;
    private bool _discovering;
    private bool _frozen;

    private sealed class Device(SimulatedPeripheral peripheral, string path)
    {
        public SimulatedPeripheral Peripheral { get; } = peripheral;
        public string Path { get; } = path;
        public bool Exported { get; set; }
        public bool Connected { get; set; }
        public List<(string Path, string Uuid)> Services { get; } = new();
        public Dictionary<string, SimulatedCharacteristic> Characteristics { get; } = new(StringComparer.Ordinal);
        public Dictionary<string, string> PathOf { get; } = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<string> Notifying { get; } = new(StringComparer.Ordinal);
    }

    private BlueZDaemon(DBusConnection connection, IEnumerable<SimulatedPeripheral> peripherals, BlueZDaemonOptions options)
    {
        _connection = connection;
        _options = options;
        _powered = options.Powered;
        if (options.HasAdapter)
            _tree[AdapterPath] = new(StringComparer.Ordinal) { [AdapterInterface] = AdapterProperties() };
        foreach (var peripheral in peripherals)
        {
            peripheral.HasRandomSilences = false;
            peripheral.AdvertisingInterval = options.AdvertisingInterval;
            var device = new Device(peripheral, $"{AdapterPath}/dev_{peripheral.Address.Replace(':', '_')}");
            var handle = 1;
            foreach (var service in peripheral.Gatt.ServiceUuids)
            {
                var servicePath = $"{device.Path}/service{handle++:x4}";
                device.Services.Add((servicePath, service));
                foreach (var characteristic in peripheral.Gatt.CharacteristicsOf(service))
                {
                    var path = $"{servicePath}/char{handle++:x4}";
                    handle++;
                    device.Characteristics[path] = characteristic;
                    device.PathOf[characteristic.Uuid] = path;
                }
            }
            _devices.Add(device);
        }
    }

    public string Path => "/";

    public bool HandlesChildPaths => true;

    /// <summary>The discovery filter the last client set.</summary>
    public IReadOnlyDictionary<string, VariantValue> DiscoveryFilter { get; private set; } = new Dictionary<string, VariantValue>();

    public bool IsDiscovering
    {
        get { lock (_gate) return _discovering; }
    }

    /// <summary>Value changes sent for subscribed characteristics so far.</summary>
    public long NotificationsSent { get; private set; }

    /// <summary>Connects to the bus at <paramref name="busAddress"/>, takes the name org.bluez and starts the devices' clocks.</summary>
    public static async Task<BlueZDaemon> StartAsync(string busAddress, IEnumerable<SimulatedPeripheral> peripherals, BlueZDaemonOptions? options = null)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var daemon = new BlueZDaemon(connection, peripherals, options ?? new BlueZDaemonOptions());
        connection.AddMethodHandler(daemon);
        await connection.RequestNameAsync("org.bluez");
        _ = Task.Run(daemon.PumpAsync);
        return daemon;
    }

    /// <summary>The object path of a device's characteristic, as BlueZ numbers its attributes.</summary>
    public string CharacteristicPath(string address, string uuid) => _devices.First(d => d.Peripheral.Address == address).PathOf[uuid];

    public T Peripheral<T>(string address) where T : SimulatedPeripheral => (T)_devices.First(d => d.Peripheral.Address == address).Peripheral;

    /// <summary>Leaves the bus: what a client sees when bluetoothd dies.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        _connection.Dispose();
    }

    // ----- Faults -----

    /// <summary>The next <paramref name="count"/> calls of <paramref name="member"/> (ReadValue, Connect, ...) fail with this error.</summary>
    public void FailNext(string member, string errorName, string message, int count = 1)
    {
        lock (_gate)
        {
            if (!_failures.TryGetValue(member, out var queue))
                _failures[member] = queue = new Queue<(string, string)>();
            for (var i = 0; i < count; i++)
                queue.Enqueue((errorName, message));
        }
    }

    /// <summary>The next call of <paramref name="member"/> is never answered: a hung daemon.</summary>
    public void Stall(string member)
    {
        lock (_gate)
            _stalled.Add(member);
    }

    /// <summary>The device goes out of range: its link ends from the radio's side and it stays silent a while.</summary>
    public void DropLink(string address, TimeSpan silence)
    {
        lock (_gate)
        {
            var device = _devices.First(d => d.Peripheral.Address == address);
            device.Peripheral.GoSilent(DateTime.UtcNow, silence);
            EndConnection(device);
        }
    }

    /// <summary>The user switches the adapter off: links end, discovery stops.</summary>
    public void PowerOff()
    {
        lock (_gate)
        {
            foreach (var device in _devices.Where(d => d.Connected))
                EndConnection(device);
            _powered = false;
            _discovering = false;
            Change(AdapterPath, AdapterInterface, ("Powered", VariantValue.Bool(false)), ("Discovering", VariantValue.Bool(false)));
        }
    }

    /// <summary>Stops the devices' own clocks (no more advertising, streaming or logging), for
    /// measurements that send values of their own.</summary>
    public void Freeze()
    {
        lock (_gate)
            _frozen = true;
    }

    /// <summary>Sends a value change of a subscribed characteristic as the device would notify it.</summary>
    public void Notify(string address, string characteristicUuid, byte[] value)
    {
        lock (_gate)
        {
            var device = _devices.First(d => d.Peripheral.Address == address);
            ((IPeripheralLink)this).Notify(device.Peripheral, characteristicUuid, value, DateTime.UtcNow);
        }
    }

    // ----- The devices' clocks -----

    private async Task PumpAsync()
    {
        using var timer = new PeriodicTimer(_options.Tick);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                lock (_gate)
                {
                    if (!_frozen)
                        Advance(DateTime.UtcNow);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopped.
        }
    }

    private void Advance(DateTime now)
    {
        foreach (var device in _devices)
        {
            foreach (var advertisement in device.Peripheral.AdvertiseUntil(now))
                if (_discovering && _powered)
                    Heard(device, advertisement);
            device.Peripheral.AdvanceTo(now);
        }
    }

    /// <summary>An advertisement while discovering: a new device object, or the properties that changed.</summary>
    private void Heard(Device device, Advertisement advertisement)
    {
        var heard = AdvertisementProperties.Parse(advertisement.Data);
        heard["RSSI"] = VariantValue.Int16((short)advertisement.Rssi);
        heard["Name"] = VariantValue.String(advertisement.Name);
        heard["Alias"] = VariantValue.String(advertisement.Name);
        if (!device.Exported)
        {
            device.Exported = true;
            var properties = DeviceProperties(device);
            foreach (var (key, value) in heard)
                properties[key] = value;
            Add(device.Path, (DeviceInterface, properties));
            return;
        }
        var known = _tree[device.Path][DeviceInterface];
        var changed = heard.Where(p => !known.TryGetValue(p.Key, out var old) || old.ToString(true) != p.Value.ToString(true))
            .Select(p => (p.Key, p.Value)).ToArray();
        if (changed.Length > 0)
            Change(device.Path, DeviceInterface, changed);
    }

    void IPeripheralLink.Notify(SimulatedPeripheral source, string characteristicUuid, byte[] value, DateTime at)
    {
        var device = _devices.First(d => d.Peripheral == source);
        if (!device.PathOf.TryGetValue(characteristicUuid, out var path) || !device.Notifying.Contains(path))
            return;
        NotificationsSent++;
        Change(path, CharacteristicInterface, ("Value", VariantValue.Array(value)));
    }

    void IPeripheralLink.Dropped(SimulatedPeripheral source, DateTime at) => EndConnection(_devices.First(d => d.Peripheral == source));

    private Dictionary<string, VariantValue> AdapterProperties() => new(StringComparer.Ordinal)
    {
        ["Address"] = VariantValue.String("00:1A:7D:DA:71:13"),
        ["Name"] = VariantValue.String("desk"),
        ["Powered"] = VariantValue.Bool(_powered),
        ["Discovering"] = VariantValue.Bool(false),
    };

    private static Dictionary<string, VariantValue> DeviceProperties(Device device) => new(StringComparer.Ordinal)
    {
        ["Address"] = VariantValue.String(device.Peripheral.Address),
        ["AddressType"] = VariantValue.String("random"),
        ["Adapter"] = VariantValue.ObjectPath(new ObjectPath(AdapterPath)),
        ["Paired"] = VariantValue.Bool(false),
        ["Connected"] = VariantValue.Bool(false),
        ["ServicesResolved"] = VariantValue.Bool(false),
    };
}
