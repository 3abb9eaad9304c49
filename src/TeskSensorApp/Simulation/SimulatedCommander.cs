using System.Globalization;
using Scenic;
using TeskSensorApp.Plugins;

namespace TeskSensorApp.Simulation;

/// <summary>What can go wrong with a value on its way from a device.</summary>
public enum ValueFault
{
    /// <summary>The value never arrives.</summary>
    Drop,

    /// <summary>Only the first half of the bytes arrive.</summary>
    Truncate,

    /// <summary>The value field is not Base64 at all.</summary>
    Garble,
}

/// <summary>The BLE adapter plug-in played by simulated peripherals. Each call is answered with
/// the plug-in messages the connection handler expects, after the delays of
/// <see cref="SimulationOptions"/>; <see cref="Pump"/>, run between frames, hands every message
/// that is due to the router, in the order sent: answers in the order of the calls, and
/// whatever a device sends on its own at the time it arrives. Time is the engine clock's, so a
/// run on a manual clock is exact and repeatable.</summary>
public sealed class SimulatedCommander : IBluetoothLeCommander, IPeripheralLink
{
    private const char Separator = '~';

    private readonly List<SimulatedPeripheral> _peripherals;
    private readonly Action<string> _deliver;
    private readonly IClock _clock;
    // Ordered by arrival time, then by the order sent.
    private readonly PriorityQueue<string, (DateTime Due, long Order)> _outbox = new();
    private readonly List<(DateTime At, string Message)> _sent = new();
    private readonly Dictionary<string, SimulatedPeripheral> _connected = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Queue<ValueFault>> _valueFaults = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> _swallowed = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, int> _abortedConnects = new(StringComparer.Ordinal);
    private DateTime _lastReplyDue;
    private long _order;
    private bool _initialized;
    private bool _scanning;
    private string[]? _scanFilter;
    private string? _initializeError;

    /// <param name="deliver">The router's entry point for plug-in messages.</param>
    public SimulatedCommander(IEnumerable<SimulatedPeripheral> peripherals, Action<string> deliver, SimulationOptions? options = null, IClock? clock = null)
    {
        _peripherals = peripherals.ToList();
        _deliver = deliver;
        Options = options ?? new SimulationOptions();
        _clock = clock ?? EngineContext.Current.Clock;
        _lastReplyDue = _clock.UtcNow;
    }

    /// <summary>The default scene of <see cref="SimulatedWorld"/> under the options' seed.</summary>
    public static SimulatedCommander WithDefaultWorld(Action<string> deliver, SimulationOptions? options = null, IClock? clock = null)
    {
        options ??= new SimulationOptions();
        clock ??= EngineContext.Current.Clock;
        var world = SimulatedWorld.CreateDefault(options.Seed, clock.UtcNow);
        foreach (var morv in world.OfType<SimulatedMorv>())
            morv.StreamInterval = options.MorvStreamInterval;
        return new SimulatedCommander(world, deliver, options, clock);
    }

    public SimulationOptions Options { get; }

    public T Peripheral<T>(string address) where T : SimulatedPeripheral => (T)_peripherals.First(p => p.Address == address);

    public bool IsScanning => _scanning;

    /// <summary>Messages sent but not yet delivered.</summary>
    public int PendingMessages => _outbox.Count;

    /// <summary>Delivers every message that is due now, in the order sent. Replies to calls made
    /// while delivering wait for a later pump.</summary>
    public void Pump()
    {
        var now = _clock.UtcNow;
        Advance(now);
        var sentBefore = _order;
        while (_outbox.TryPeek(out _, out var key) && key.Due <= now && key.Order < sentBefore)
            _deliver(_outbox.Dequeue());
    }

    /// <summary>Pumps at the start of every frame of <paramref name="player"/>, where the calls
    /// from outside the frame run: the plug-in's messages arrive between frames. While a message
    /// is on its way, a scan runs or a device is connected, each frame asks for the next, so a
    /// window that rests when nothing changes wakes for them as it does for a real radio's.</summary>
    public void DeliverBetweenFramesOf(Player player) => player.EveryFrame(() =>
    {
        Pump();
        if (_outbox.Count > 0 || _scanning || _connected.Count > 0)
            player.RequestFrame();
    });

    // ----- The plug-in's operations, one per call the app can make -----

    public void Log(string message) { }

    public void Initialize()
    {
        var now = Begin();
        // Starting the plug-in afresh lets go of the links of its previous run.
        ReleaseLinks(now);
        if (_initializeError is { } error)
        {
            _initializeError = null;
            Send(now + Options.InitializeDelay, "Error", error);
            return;
        }
        _initialized = true;
        Send(now + Options.InitializeDelay, "Initialized");
    }

    public void DeInitialize()
    {
        var now = Begin();
        ReleaseLinks(now);
        _initialized = false;
        Send(now + Options.ReplyDelay, "DeInitialized");
    }

    public void ScanForPeripheralsWithServices(string[]? serviceUuiDs)
    {
        var now = Begin();
        if (!_initialized)
        {
            Send(now + Options.ReplyDelay, "Error", "Scan before initialize");
            return;
        }
        _scanning = true;
        _scanFilter = serviceUuiDs;
    }

    public void StopScan()
    {
        Begin();
        _scanning = false;
    }

    public void ConnectToPeripheral(string? deviceAddress)
    {
        var now = Begin();
        _scanning = false;
        var peripheral = _peripherals.FirstOrDefault(p => p.Address == deviceAddress);
        // A device that is gone or out of range never answers; the app's own time-out covers it.
        if (!_initialized || peripheral is null || peripheral.IsSilentAt(now) || peripheral.IsConnected)
            return;
        if (_abortedConnects.TryGetValue(peripheral.Address, out var aborts) && aborts > 0)
        {
            _abortedConnects[peripheral.Address] = aborts - 1;
            var failed = Send(now + Options.ConnectDelay, "DisconnectedPeripheral", peripheral.Address);
            Send(failed, "Error", AbortedConnectError);
            return;
        }
        peripheral.Connect(this, now);
        _connected[peripheral.Address] = peripheral;
        var at = Send(now + Options.ConnectDelay, "ConnectedPeripheral", peripheral.Address);
        foreach (var service in peripheral.Gatt.ServiceUuids)
        {
            at = Send(at + Options.DiscoveryInterval, "DiscoveredService", service);
            foreach (var characteristic in peripheral.Gatt.CharacteristicsOf(service))
                at = Send(at + Options.DiscoveryInterval, "DiscoveredCharacteristic", characteristic.Uuid);
        }
    }

    public void DisconnectPeripheral(string? deviceAddress)
    {
        var now = Begin();
        if (deviceAddress is null || !_connected.Remove(deviceAddress, out var peripheral))
            return;
        peripheral.Disconnect(now);
        Send(now + Options.DisconnectDelay, "DisconnectedPeripheral", deviceAddress);
    }

    public void ReadCharacteristic(string? deviceAddress, string service, string characteristic)
    {
        var now = Begin();
        if (!TryTarget(deviceAddress, characteristic, out var peripheral))
            return;
        var value = peripheral.Read(characteristic, now);
        if (value is null)
            Send(now + Options.ReplyDelay, "Log", $"Simulator: {characteristic} cannot be read");
        else
            SendValue(now + Options.ReplyDelay, "DidReadCharacteristic", characteristic, value);
    }

    public void WriteCharacteristic(string? deviceAddress, string service, string characteristic, byte[] data, int length)
    {
        var now = Begin();
        if (!TryTarget(deviceAddress, characteristic, out var peripheral))
            return;
        data ??= Array.Empty<byte>();
        var written = data[..Math.Clamp(length, 0, data.Length)];
        if (peripheral.Write(characteristic, written, now))
            Send(now + Options.ReplyDelay, "DidWriteCharacteristic", characteristic.ToLowerInvariant());
        else
            Send(now + Options.ReplyDelay, "Log", $"Simulator: {characteristic} cannot be written");
    }

    public void SubscribeCharacteristic(string? deviceAddress, string service, string characteristic)
    {
        var now = Begin();
        if (deviceAddress is not null && _connected.TryGetValue(deviceAddress, out var peripheral))
            peripheral.Subscribe(characteristic, now);
    }

    public void UnSubscribeCharacteristic(string? deviceAddress, string service, string characteristic)
    {
        var now = Begin();
        if (deviceAddress is not null && _connected.TryGetValue(deviceAddress, out var peripheral))
            peripheral.Unsubscribe(characteristic, now);
    }

    /// <summary>The desktop's mail composer, or a stand-in for it.</summary>
    public DesktopMail Mail { get; set; } = new();

    public void SendMail(string logFileName) => Mail.Send(logFileName);

    // ----- Failure injection -----

    /// <summary>The next initialisation fails with "Error" and this text.</summary>
    public void FailNextInitialize(string error) => _initializeError = error;

    /// <summary>BlueZ's report of a connection the adapter aborted, as the BlueZ radio passes it on.</summary>
    public const string AbortedConnectError = "org.bluez.Error.Failed: le-connection-abort-by-local";

    /// <summary>The next <paramref name="count"/> connects to this device fail as the BlueZ radio
    /// reports a connection that did not come about: the link ends ("DisconnectedPeripheral"),
    /// then the error says why. The device goes on advertising.</summary>
    public void AbortConnects(string deviceAddress, int count = 1) =>
        _abortedConnects[deviceAddress] = _abortedConnects.GetValueOrDefault(deviceAddress) + count;

    /// <summary>The plug-in reports an error out of the blue.</summary>
    public void SendError(string error) => Send(Begin() + Options.ReplyDelay, "Error", error);

    /// <summary>The device is lost (out of range, battery flat): the link ends and the device
    /// goes silent for <paramref name="silence"/>.</summary>
    public void DropLink(string deviceAddress, TimeSpan silence)
    {
        var now = Begin();
        if (!_connected.Remove(deviceAddress, out var peripheral))
            return;
        peripheral.Disconnect(now);
        peripheral.GoSilent(now, silence);
        Send(now + Options.AirLatency, "DisconnectedPeripheral", deviceAddress);
    }

    /// <summary>The next <paramref name="count"/> values of this characteristic (read results
    /// and notifications) suffer <paramref name="fault"/>.</summary>
    public void InjectValueFault(string characteristicUuid, ValueFault fault, int count = 1)
    {
        if (!_valueFaults.TryGetValue(characteristicUuid, out var faults))
            _valueFaults[characteristicUuid] = faults = new Queue<ValueFault>();
        for (var i = 0; i < count; i++)
            faults.Enqueue(fault);
    }

    /// <summary>The next <paramref name="count"/> reads or writes of this characteristic are
    /// lost on the way: the device never sees them and they never complete.</summary>
    public void NeverComplete(string characteristicUuid, int count = 1) =>
        _swallowed[characteristicUuid] = _swallowed.GetValueOrDefault(characteristicUuid) + count;

    // ----- Peripherals talking back -----

    void IPeripheralLink.Notify(SimulatedPeripheral source, string characteristicUuid, byte[] value, DateTime at)
    {
        if (Value("DidUpdateValueForCharacteristic", characteristicUuid, value) is { } message)
            _sent.Add((at + Options.AirLatency, message));
    }

    void IPeripheralLink.Dropped(SimulatedPeripheral source, DateTime at)
    {
        if (_connected.Remove(source.Address))
            _sent.Add((at + Options.AirLatency, Join("DisconnectedPeripheral", source.Address)));
    }

    /// <summary>Stops scanning and ends every link without a report, as a plug-in that shuts down does.</summary>
    private void ReleaseLinks(DateTime now)
    {
        _scanning = false;
        foreach (var peripheral in _connected.Values)
            peripheral.Disconnect(now);
        _connected.Clear();
    }

    /// <summary>Brings every device up to now, then returns now.</summary>
    private DateTime Begin()
    {
        var now = _clock.UtcNow;
        Advance(now);
        return now;
    }

    private void Advance(DateTime now)
    {
        foreach (var peripheral in _peripherals)
        {
            // Advertising first: each advertisement carries the device's state at its own time.
            foreach (var advertisement in peripheral.AdvertiseUntil(now))
                if (_scanning && Matches(peripheral))
                    _sent.Add((advertisement.At + Options.AirLatency, Join("DiscoveredPeripheral", advertisement.Address, advertisement.Name,
                        advertisement.Rssi.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(advertisement.Data))));
            peripheral.AdvanceTo(now);
        }
        Flush();
    }

    /// <summary>Moves what the devices sent into the outbox in the order they sent it.</summary>
    private void Flush()
    {
        if (_sent.Count == 0)
            return;
        var ordered = _sent.OrderBy(s => s.At).ToList();
        _sent.Clear();
        foreach (var (at, message) in ordered)
            _outbox.Enqueue(message, (at, _order++));
    }

    private bool Matches(SimulatedPeripheral peripheral) =>
        _scanFilter is null || _scanFilter.Any(s => peripheral.Gatt.ServiceUuids.Contains(s, StringComparer.OrdinalIgnoreCase));

    private bool TryTarget(string? deviceAddress, string characteristic, out SimulatedPeripheral peripheral)
    {
        peripheral = null!;
        if (deviceAddress is null || characteristic is null || !_connected.TryGetValue(deviceAddress, out var connected))
            return false;
        if (_swallowed.TryGetValue(characteristic, out var lost) && lost > 0)
        {
            _swallowed[characteristic] = lost - 1;
            return false;
        }
        peripheral = connected;
        return true;
    }

    private void SendValue(DateTime due, string kind, string characteristic, byte[] value)
    {
        var message = Value(kind, characteristic, value);
        if (message is not null)
            Reply(due, message);
    }

    /// <summary>The value message after any injected fault; null when the value is dropped.</summary>
    private string? Value(string kind, string characteristic, byte[] value)
    {
        var uuid = characteristic.ToLowerInvariant();
        if (!_valueFaults.TryGetValue(uuid, out var faults) || faults.Count == 0)
            return Join(kind, uuid, Convert.ToBase64String(value));
        return faults.Dequeue() switch
        {
            ValueFault.Drop => null,
            ValueFault.Truncate => Join(kind, uuid, Convert.ToBase64String(value[..(value.Length / 2)])),
            _ => Join(kind, uuid, "#not-base64#"),
        };
    }

    private DateTime Send(DateTime due, string kind, params string[] fields) => Reply(due, Join(kind, fields));

    /// <summary>Queues the answer to a call; it never overtakes the answer to an earlier call.</summary>
    private DateTime Reply(DateTime due, string message)
    {
        if (due < _lastReplyDue)
            due = _lastReplyDue;
        _lastReplyDue = due;
        _outbox.Enqueue(message, (due, _order++));
        return due;
    }

    // Its own writer, not PluginMessage: as a fault to inject, a separator in a device's name
    // reaches the router unchanged, as a plug-in without the stand-in rule would send it.
    private static string Join(string kind, params string[] fields) =>
        fields.Length == 0 ? kind : kind + Separator + string.Join(Separator, fields);
}
