using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;
using Scenic;
using Tmds.DBus.Protocol;

namespace TeskSensorApp.Plugins.BlueZ;

/// <summary>The commander of a Linux desktop: BlueZ over the system bus. It answers every call
/// with the plug-in messages the connection handler expects. Calls return at once: the D-Bus
/// work runs one request at a time on a worker, signals are handled on the bus's own thread,
/// and every message is handed over through <c>post</c> (the player's queue of calls from
/// outside the frame), so the router gets them on the main thread, between frames, in order.
/// Object paths stay inside; the app sees BlueZ's address texts ("AA:BB:CC:DD:EE:FF").</summary>
public sealed partial class BlueZCommander : IBluetoothLeCommander, IDisposable
{
    private const char Separator = '~';

    private static readonly string[] AdvertisedProperties =
        ["RSSI", "ManufacturerData", "ServiceData", "Name", "UUIDs", "TxPower", "AdvertisingFlags", "AdvertisingData"];

    private readonly Action<string> _deliver;
    private readonly Action<Action> _post;
    private readonly BlueZOptions _options;
    private readonly Channel<Func<Task>> _work = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentQueue<string> _inbox = new();
    private readonly Action _drain;
    private readonly Task _worker;
    private int _drainPosted;
    private int _disposed;
    private int _initializing;
    private long _retryAfter;

    // The state below is shared by the worker and the bus's signal thread.
    private readonly Lock _gate = new();
    private readonly BlueZObjects _objects = new();
    private readonly Dictionary<string, BlueZLink> _links = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (BlueZLink Link, string Uuid)> _notifying = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reading = new(StringComparer.Ordinal);
    private BlueZBus? _bus;
    private string? _owner;
    private string? _adapter;
    private bool _scanning;
    private string[]? _scanFilter;

    /// <param name="deliver">The router's entry point for plug-in messages.</param>
    /// <param name="post">Runs an action on the main thread between frames, in posting order.</param>
    public BlueZCommander(Action<string> deliver, Action<Action> post, BlueZOptions? options = null)
    {
        _deliver = deliver;
        _post = post;
        _options = options ?? new BlueZOptions();
        _drain = Drain;
        _worker = Task.Run(RunAsync);
    }

    /// <summary>A commander whose messages reach <paramref name="deliver"/> between frames of <paramref name="player"/>.</summary>
    public static BlueZCommander ForPlayer(Player player, Action<string> deliver, BlueZOptions? options = null) =>
        new(deliver, player.Post, options);

    public BlueZOptions Options => _options;

    public void Log(string message) => Trace.Log(message);

    public void Initialize()
    {
        // The handler asks every frame until it hears "Initialized": one start at a time, and
        // after a failure not again before the retry interval.
        if (Interlocked.Exchange(ref _initializing, 1) == 1)
            return;
        if (Environment.TickCount64 < Volatile.Read(ref _retryAfter))
        {
            Volatile.Write(ref _initializing, 0);
            return;
        }
        Enqueue(InitializeAsync);
    }

    public void DeInitialize() => Enqueue(async () =>
    {
        await ReleaseAsync();
        lock (_gate)
        {
            _adapter = null;
            Send("DeInitialized");
        }
    });

    public void ScanForPeripheralsWithServices(string[]? serviceUuiDs) => Enqueue(() => ScanAsync(serviceUuiDs?.ToArray()));

    public void StopScan() => Enqueue(StopDiscoveryAsync);

    /// <summary>The desktop's mail composer, or a stand-in for it.</summary>
    public DesktopMail Mail { get; set; } = new();

    public void SendMail(string logFileName) => Mail.Send(logFileName);

    /// <summary>Finishes the calls made so far and lets go of the discovery and every link (a
    /// device left connected advertises for nobody), within <see cref="BlueZOptions.QuitTimeout"/>
    /// each; then leaves the bus.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1)
            return;
        _work.Writer.TryComplete();
        _worker.Wait(_options.QuitTimeout);
        Task.Run(ReleaseAsync).Wait(_options.QuitTimeout);
        BlueZBus? bus;
        lock (_gate)
        {
            bus = _bus;
            _bus = null;
        }
        // Outside the gate: the connection waits for its signal handlers, which take the gate.
        bus?.Dispose();
    }

    private void Enqueue(Func<Task> operation) => _work.Writer.TryWrite(operation);

    private async Task RunAsync()
    {
        await foreach (var operation in _work.Reader.ReadAllAsync())
        {
            try
            {
                await operation();
            }
            catch (Exception ex)
            {
                Report(ex);
            }
        }
    }

    private async Task InitializeAsync()
    {
        try
        {
            await ReleaseAsync();
            var bus = await EnsureBusAsync();
            var owner = await bus.OwnerOfServiceAsync()
                ?? throw new BlueZUnavailableException(BlueZProbe.NotOnBus);
            lock (_gate)
                _owner = owner;
            var objects = await bus.GetManagedObjectsAsync();
            lock (_gate)
            {
                _objects.Clear();
                foreach (var (path, interfaces) in objects)
                    _objects.Add(path, interfaces);
                _adapter = PoweredAdapter(_objects, out var problem) ?? throw new BlueZUnavailableException(problem);
                Send("Initialized");
            }
            Volatile.Write(ref _retryAfter, 0);
        }
        catch (Exception ex)
        {
            Volatile.Write(ref _retryAfter, Environment.TickCount64 + (long)_options.RetryInterval.TotalMilliseconds);
            Report(ex);
        }
        finally
        {
            Volatile.Write(ref _initializing, 0);
        }
    }

    /// <summary>The first powered adapter, or null with the reason there is none.</summary>
    internal static string? PoweredAdapter(BlueZObjects objects, out string problem)
    {
        var adapters = objects.With(BlueZBus.Adapter).ToList();
        problem = adapters.Count == 0
            ? "No Bluetooth adapter found"
            : $"The Bluetooth adapter {adapters[0].Path[(adapters[0].Path.LastIndexOf('/') + 1)..]} is powered off";
        return adapters.FirstOrDefault(a => a.Properties.Bool("Powered")).Path;
    }

    private async Task<BlueZBus> EnsureBusAsync()
    {
        lock (_gate)
            if (_bus is { } existing)
                return existing;
        BlueZBus? bus = null;
        try
        {
            bus = await BlueZBus.ConnectAsync(_options.BusAddress, _options.CallTimeout);
            await bus.WatchAsync(OnSignal, OnOwnerChanged).WaitAsync(_options.CallTimeout);
        }
        catch (Exception ex) when (ex is DBusConnectionException or TimeoutException or IOException or System.Net.Sockets.SocketException)
        {
            bus?.Dispose();
            throw new BlueZUnavailableException(BlueZProbe.BusUnreachable(_options.BusAddress, ex));
        }
        lock (_gate)
            _bus = bus;
        _ = bus.Disconnected.ContinueWith(t => OnBusLost(bus, t.Result), TaskScheduler.Default);
        return bus;
    }

    private BlueZBus Bus()
    {
        lock (_gate)
            return _bus ?? throw new BlueZUnavailableException("BlueZ is not started");
    }

    /// <summary>Starting afresh lets go of what the previous run held: the discovery and every link, without reports.</summary>
    private async Task ReleaseAsync()
    {
        BlueZBus? bus;
        bool scanning;
        string? adapter;
        List<BlueZLink> links;
        lock (_gate)
        {
            bus = _bus;
            scanning = _scanning;
            adapter = _adapter;
            _scanning = false;
            links = _links.Values.ToList();
            _links.Clear();
            _notifying.Clear();
            _reading.Clear();
        }
        if (bus is null)
            return;
        if (scanning && adapter is not null)
            await Quietly(bus.SendAsync(bus.Call(adapter, BlueZBus.Adapter, "StopDiscovery")));
        foreach (var link in links)
            await Quietly(bus.SendAsync(bus.Call(link.DevicePath, BlueZBus.Device, "Disconnect")));
    }

    private async Task ScanAsync(string[]? serviceUuids)
    {
        var bus = Bus();
        string adapter;
        lock (_gate)
        {
            adapter = _adapter ?? throw new BlueZUnavailableException("Scan before initialize");
            _scanFilter = serviceUuids;
        }
        var writer = bus.Call(adapter, BlueZBus.Adapter, "SetDiscoveryFilter", "a{sv}");
        var filter = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("Transport");
        writer.WriteVariantString("le");
        // Every advertisement, not only the first: RSSI and the alarm bit stay live.
        writer.WriteDictionaryEntryStart();
        writer.WriteString("DuplicateData");
        writer.WriteVariantBool(true);
        if (serviceUuids is { Length: > 0 })
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("UUIDs");
            writer.WriteVariant(VariantValue.Array(serviceUuids));
        }
        writer.WriteDictionaryEnd(filter);
        await bus.SendAsync(writer);

        lock (_gate)
            _scanning = true;
        try
        {
            await bus.SendAsync(bus.Call(adapter, BlueZBus.Adapter, "StartDiscovery"));
        }
        catch (DBusErrorReplyException ex) when (ex.ErrorName == "org.bluez.Error.InProgress")
        {
            // Already discovering for us: nothing to start.
        }
        catch
        {
            lock (_gate)
                _scanning = false;
            throw;
        }
        lock (_gate)
        {
            // Devices heard just now by a discovery that was already running.
            foreach (var (path, _) in _objects.With(BlueZBus.Device))
                ReportDevice(path);
        }
    }

    private async Task StopDiscoveryAsync()
    {
        BlueZBus? bus;
        string? adapter;
        lock (_gate)
        {
            if (!_scanning)
                return;
            _scanning = false;
            (bus, adapter) = (_bus, _adapter);
        }
        if (bus is not null && adapter is not null)
            await Quietly(bus.SendAsync(bus.Call(adapter, BlueZBus.Adapter, "StopDiscovery")));
    }

    // ----- Signals, on the bus's receive thread -----

    private void OnSignal(BlueZSignal signal)
    {
        lock (_gate)
        {
            // Only BlueZ itself speaks for BlueZ's objects.
            if (_owner is null || signal.Sender != _owner)
                return;
            switch (signal.Member)
            {
                case "InterfacesAdded":
                    _objects.Add(signal.Path, signal.Added!);
                    if (signal.Added!.ContainsKey(BlueZBus.Device))
                        ReportDevice(signal.Path);
                    break;
                case "InterfacesRemoved":
                    if (signal.Removed!.Contains(BlueZBus.Device) && LinkAt(signal.Path) is { } gone)
                        EndLink(gone);
                    _objects.Remove(signal.Path, signal.Removed!);
                    break;
                case "PropertiesChanged":
                    _objects.Change(signal.Path, signal.Interface!, signal.Changed!, signal.Invalidated!);
                    OnPropertiesChanged(signal.Path, signal.Interface!, signal.Changed!);
                    break;
            }
        }
    }

    private void OnPropertiesChanged(string path, string @interface, Dictionary<string, VariantValue> changed)
    {
        switch (@interface)
        {
            case BlueZBus.GattCharacteristic:
                // A read's echo of the value is not a notification: the read's reply reports it.
                if (changed.TryGetValue("Value", out var value) && _notifying.TryGetValue(path, out var subscribed) && !_reading.Contains(path)
                    && BlueZProperties.Bytes(BlueZProperties.Unwrap(value)) is { } bytes)
                    Send("DidUpdateValueForCharacteristic", subscribed.Uuid, Convert.ToBase64String(bytes));
                break;
            case BlueZBus.Device:
                if (LinkAt(path) is { } link)
                {
                    var device = _objects.Get(path, BlueZBus.Device);
                    if (device.Bool("Connected"))
                        link.SeenConnected = true;
                    else if (link.SeenConnected || link.IsReady || link.IsClosing)
                    {
                        EndLink(link);
                        break;
                    }
                    CheckReady(link);
                }
                else if (AdvertisedProperties.Any(changed.ContainsKey))
                {
                    ReportDevice(path);
                }
                break;
            case BlueZBus.Adapter:
                if (path == _adapter && changed.ContainsKey("Powered") && !_objects.Get(path, BlueZBus.Adapter).Bool("Powered"))
                    Lost($"The Bluetooth adapter {path[(path.LastIndexOf('/') + 1)..]} was powered off");
                break;
        }
    }

    private void OnOwnerChanged(string owner)
    {
        lock (_gate)
        {
            if (_owner is not null && owner != _owner)
                Lost("BlueZ (org.bluez) left the system bus");
        }
    }

    private void OnBusLost(BlueZBus bus, Exception? reason)
    {
        lock (_gate)
        {
            if (_bus != bus)
                return;
            _bus = null;
            if (_owner is not null)
                Lost($"The system bus connection was lost: {reason?.Message ?? "closed"}");
        }
        bus.Dispose();
    }

    /// <summary>BlueZ or its adapter went away: every link ends, and the app hears why.</summary>
    private void Lost(string reason)
    {
        foreach (var link in _links.Values.ToList())
            EndLink(link);
        _owner = null;
        _adapter = null;
        _scanning = false;
        _objects.Clear();
        Send("Error", reason);
    }

    private void ReportDevice(string path)
    {
        var device = _objects.Get(path, BlueZBus.Device);
        if (!_scanning || device is null || device.ObjectPath("Adapter") != _adapter || device.Int16("RSSI") is not { } rssi
            || device.String("Address") is not { } address || _links.ContainsKey(address))
            return;
        if (_scanFilter is { Length: > 0 } filter && !device.Strings("UUIDs").Intersect(filter, StringComparer.OrdinalIgnoreCase).Any())
            return;
        Send("DiscoveredPeripheral", address, device.String("Name") ?? "", rssi.ToString(CultureInfo.InvariantCulture),
            Convert.ToBase64String(BlueZAdvertisement.Build(device)));
    }

    // ----- Messages to the app -----

    /// <summary>Queues one message; call it under the gate, so the order sent is the order handled.
    /// Texts from outside (names, error messages) lose any separator they carry, which would shift the fields.</summary>
    private void Send(string kind, params string[] fields)
    {
        var message = fields.Length == 0
            ? kind
            : kind + Separator + string.Join(Separator, fields.Select(f => f.Replace(Separator, '-')));
        _inbox.Enqueue(message);
        if (Interlocked.Exchange(ref _drainPosted, 1) == 0)
            _post(_drain);
    }

    private void Drain()
    {
        Volatile.Write(ref _drainPosted, 0);
        while (_inbox.TryDequeue(out var message))
            _deliver(message);
    }

    /// <summary>A failed request as the plug-in reports one: "Error" with the error's name and message.</summary>
    private void Report(Exception ex)
    {
        var text = ex switch
        {
            DBusErrorReplyException reply => $"{reply.ErrorName}: {reply.ErrorMessage}",
            TimeoutException => $"org.freedesktop.DBus.Error.NoReply: BlueZ did not answer within {_options.CallTimeout.TotalSeconds:0.#} s",
            BlueZUnavailableException => ex.Message,
            _ => $"{ex.GetType().Name}: {ex.Message}",
        };
        lock (_gate)
            Send("Error", text);
    }

    private static async Task Quietly(Task call)
    {
        try
        {
            await call;
        }
        catch (Exception ex) when (ex is DBusExceptionBase or TimeoutException)
        {
            // Letting go: a device or discovery that is already gone is what we wanted.
        }
    }
}
