using TeskSensorApp.Simulation;
using Tmds.DBus.Protocol;

namespace TeskSensorApp.Testing;

/// <summary>A BlueZ of our own: owns org.bluez on a bus, exposes one adapter and, as its
/// devices, simulated peripherals whose GATT tables, values and notifications are theirs.
/// It speaks BlueZ's interfaces (object manager, Adapter1, Device1, GattService1,
/// GattCharacteristic1, GattDescriptor1, Battery1, property changes) as a stock desktop's
/// bluetoothd does where it matters: attribute handles in the object paths, a descriptor under
/// each notifying characteristic, the resolved services merged into Device1.UUIDs (and kept),
/// Connect answered only once the services are resolved, discovery sessions per client, the
/// battery plugin on request; and it can be told to fail as BlueZ does.
/// The devices run on the real clock, brought up to date every tick.</summary>
public sealed partial class BlueZDaemon : IPathMethodHandler, IPeripheralLink, IDisposable
{
    public const string AdapterPath = "/org/bluez/hci0";
    private const string AdapterInterface = "org.bluez.Adapter1";
    private const string DeviceInterface = "org.bluez.Device1";
    private const string ServiceInterface = "org.bluez.GattService1";
    private const string CharacteristicInterface = "org.bluez.GattCharacteristic1";
    private const string DescriptorInterface = "org.bluez.GattDescriptor1";
    private const string BatteryInterface = "org.bluez.Battery1";
    private const string BatteryService = "0000180f-0000-1000-8000-00805f9b34fb";
    private const string BatteryLevel = "00002a19-0000-1000-8000-00805f9b34fb";
    private const string ClientConfiguration = "00002902-0000-1000-8000-00805f9b34fb";
    private const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    private const string ObjectManagerInterface = "org.freedesktop.DBus.ObjectManager";

    private readonly DBusConnection _connection;
    private readonly BlueZDaemonOptions _options;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, Dictionary<string, Dictionary<string, VariantValue>>> _tree = new(StringComparer.Ordinal);
    private readonly List<Device> _devices = new();
    private readonly Dictionary<string, List<(string? Path, string Name, string Message)>> _failures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _stalled = new(StringComparer.Ordinal);
    private readonly HashSet<string> _discoverySessions = new(StringComparer.Ordinal);
    private int _abortedConnects;
    private readonly CancellationTokenSource _stop = new();
    private bool _powered;
    private bool _frozen;

    private sealed class Device(SimulatedPeripheral peripheral, string path)
    {
        public SimulatedPeripheral Peripheral { get; } = peripheral;
        public string Path { get; } = path;
        public bool Exported { get; set; }
        public bool Connected { get; set; }

        /// <summary>Connected, its services still resolving: Connect has not answered yet.</summary>
        public bool Resolving { get; set; }

        /// <summary>Every UUID BlueZ learnt of the device, advertised or resolved; kept across links.</summary>
        public SortedSet<string> Uuids { get; } = new(StringComparer.Ordinal);

        public List<(string Path, string Uuid)> Services { get; } = new();
        public List<(string Path, string Characteristic)> Descriptors { get; } = new();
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
            // Attribute handles as a GATT server numbers them: the service declaration, then per
            // characteristic its declaration, its value and, when it notifies, its configuration.
            var handle = 1;
            foreach (var service in peripheral.Gatt.ServiceUuids)
            {
                if (options.BatteryPlugin && service == BatteryService)
                {
                    handle += 3;
                    continue;
                }
                var servicePath = $"{device.Path}/service{handle++:x4}";
                device.Services.Add((servicePath, service));
                foreach (var characteristic in peripheral.Gatt.CharacteristicsOf(service))
                {
                    var path = $"{servicePath}/char{handle++:x4}";
                    handle++;
                    device.Characteristics[path] = characteristic;
                    device.PathOf[characteristic.Uuid] = path;
                    if (characteristic.Allows(GattProperties.Notify))
                        device.Descriptors.Add(($"{path}/desc{handle++:x4}", path));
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
        get { lock (_gate) return _discoverySessions.Count > 0; }
    }

    /// <summary>The devices the adapter was asked to forget (RemoveDevice), by address.</summary>
    public List<string> Forgotten { get; } = new();

    /// <summary>Value changes sent for subscribed characteristics so far.</summary>
    public long NotificationsSent { get; private set; }

    /// <summary>Connects to the bus at <paramref name="busAddress"/>, takes the name org.bluez and starts the devices' clocks.</summary>
    public static async Task<BlueZDaemon> StartAsync(string busAddress, IEnumerable<SimulatedPeripheral> peripherals, BlueZDaemonOptions? options = null)
    {
        var connection = new DBusConnection(busAddress);
        await connection.ConnectAsync();
        var daemon = new BlueZDaemon(connection, peripherals, options ?? new BlueZDaemonOptions());
        connection.AddMethodHandler(daemon);
        // A client that leaves the bus leaves its discovery session behind.
        await connection.AddMatchAsync(
            new MatchRule { Type = MessageType.Signal, Sender = "org.freedesktop.DBus", Interface = "org.freedesktop.DBus", Member = "NameOwnerChanged" },
            static (m, _) =>
            {
                var reader = m.GetBodyReader();
                return (Name: reader.ReadString(), Old: reader.ReadString(), New: reader.ReadString());
            },
            n => { if (n.HasValue && n.Value.New.Length == 0) daemon.EndDiscoverySession(n.Value.Name); },
            emitOnCapturedContext: false);
        await connection.RequestNameAsync("org.bluez");
        _ = Task.Run(daemon.PumpAsync);
        return daemon;
    }

    /// <summary>The object path of a device.</summary>
    public string DevicePath(string address) => _devices.First(d => d.Peripheral.Address == address).Path;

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

    /// <summary>The next <paramref name="count"/> calls of <paramref name="member"/> (ReadValue, Connect, ...) fail with
    /// this error; with <paramref name="path"/>, only calls on that object, so a request still in flight
    /// elsewhere cannot take the failure meant for another.</summary>
    public void FailNext(string member, string errorName, string message, int count = 1, string? path = null)
    {
        lock (_gate)
        {
            if (!_failures.TryGetValue(member, out var failures))
                _failures[member] = failures = new List<(string?, string, string)>();
            for (var i = 0; i < count; i++)
                failures.Add((path, errorName, message));
        }
    }

    /// <summary>Takes the first failure waiting for this call, if any.</summary>
    private bool TakeFailure(string member, string path, out (string? Path, string Name, string Message) failure)
    {
        failure = default;
        if (!_failures.TryGetValue(member, out var failures))
            return false;
        var index = failures.FindIndex(f => f.Path is null || f.Path == path);
        if (index < 0)
            return false;
        failure = failures[index];
        failures.RemoveAt(index);
        return true;
    }

    /// <summary>The next <paramref name="count"/> Connect calls are aborted by the controller as
    /// BlueZ reports it: Connected turns true, the call fails with "le-connection-abort-by-local",
    /// then Connected turns false.</summary>
    public void AbortNextConnects(int count)
    {
        lock (_gate)
            _abortedConnects += count;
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
            _discoverySessions.Clear();
            Change(AdapterPath, AdapterInterface, ("Powered", VariantValue.Bool(false)), ("Discovering", VariantValue.Bool(false)));
        }
    }

    private void EndDiscoverySession(string client)
    {
        lock (_gate)
        {
            if (_discoverySessions.Remove(client) && _discoverySessions.Count == 0)
                Change(AdapterPath, AdapterInterface, ("Discovering", VariantValue.Bool(false)));
        }
    }

    /// <summary>The adapter is unplugged: links end, its devices and then the adapter itself leave the tree.</summary>
    public void RemoveAdapter()
    {
        lock (_gate)
        {
            foreach (var device in _devices.Where(d => d.Connected))
                EndConnection(device);
            foreach (var device in _devices.Where(d => d.Exported))
            {
                device.Exported = false;
                Remove(device.Path, DeviceInterface);
            }
            _powered = false;
            _discoverySessions.Clear();
            Remove(AdapterPath, AdapterInterface);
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
                if (_discoverySessions.Count > 0 && _powered)
                    Heard(device, advertisement);
            device.Peripheral.AdvanceTo(now);
            // The battery plugin keeps Percentage current, as the device's notifications would.
            if (device.Connected && !device.Resolving && _options.BatteryPlugin && device.Peripheral.Read(BatteryLevel, now) is [var level]
                && _tree.TryGetValue(device.Path, out var interfaces) && interfaces.TryGetValue(BatteryInterface, out var battery)
                && battery["Percentage"].GetByte() != level)
                Change(device.Path, BatteryInterface, ("Percentage", VariantValue.Byte(level)));
        }
    }

    /// <summary>An advertisement while discovering: a new device object, or the properties that changed.</summary>
    private void Heard(Device device, Advertisement advertisement)
    {
        var heard = AdvertisementProperties.Parse(advertisement.Data);
        heard["RSSI"] = VariantValue.Int16((short)advertisement.Rssi);
        heard["Name"] = VariantValue.String(advertisement.Name);
        heard["Alias"] = VariantValue.String(advertisement.Name);
        // BlueZ never forgets a UUID of a device: what it advertises joins what it resolved before.
        if (heard.TryGetValue("UUIDs", out var advertised))
            device.Uuids.UnionWith(advertised.GetArray<string>());
        if (device.Uuids.Count > 0)
            heard["UUIDs"] = VariantValue.Array(device.Uuids.ToArray());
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
