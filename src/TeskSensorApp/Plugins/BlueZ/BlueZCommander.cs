using System.Collections.Concurrent;
using System.Globalization;
using System.Threading.Channels;
using Scenic;
using TeskSensorApp.Utils;
using Tmds.DBus.Protocol;

namespace TeskSensorApp.Plugins.BlueZ;

/// <summary>The commander of a Linux desktop: BlueZ over the system bus. It answers every call
/// with the plug-in messages the connection handler expects. Calls return at once: the D-Bus
/// work and every bus signal run on one worker loop, which alone owns the state below (the
/// requests one at a time, the signals and replies between their steps), and every message is
/// handed over through <c>post</c> (the player's queue of calls from outside the frame), so the
/// router gets them on the main thread, between frames, in order. Object paths stay inside;
/// the app sees BlueZ's address texts ("AA:BB:CC:DD:EE:FF").</summary>
public sealed partial class BlueZCommander : IBluetoothLeCommander, IBluetoothLeDeviceCache, IDisposable
{
    private const string BlueZErrors = "org.bluez.Error.";
    private const string AccessDenied = "org.freedesktop.DBus.Error.AccessDenied";

    private static readonly string[] AdvertisedProperties =
        ["RSSI", "ManufacturerData", "ServiceData", "Name", "UUIDs", "TxPower", "AdvertisingFlags", "AdvertisingData"];

    private readonly Action<string> _deliver;
    private readonly Action<Action> _post;
    private readonly BlueZOptions _options;
    private readonly BlueZWorker _worker;
    private readonly Channel<Func<Task>> _requests = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _requestLoop;
    private readonly ConcurrentQueue<string> _inbox = new();
    private readonly Action _drain;
    private int _drainPosted;
    private int _disposed;

    // Owned by the worker loop, touched nowhere else.
    private readonly BlueZObjects _objects = new();
    private readonly Dictionary<string, BlueZLink> _links = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (BlueZLink Link, string Uuid)> _notifying = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reading = new(StringComparer.Ordinal);
    private BlueZBus? _bus;
    private string? _owner;
    private string? _adapter;
    private bool _scanning;
    private string[]? _scanFilter;
    private bool _initializing;
    private long _retryAfter;

    /// <param name="deliver">The router's entry point for plug-in messages.</param>
    /// <param name="post">Runs an action on the main thread between frames, in posting order.</param>
    public BlueZCommander(Action<string> deliver, Action<Action> post, BlueZOptions? options = null)
    {
        _deliver = deliver;
        _post = post;
        _options = options ?? new BlueZOptions();
        _drain = Drain;
        _worker = new BlueZWorker(Report);
        _requestLoop = _worker.Run(RunRequestsAsync);
    }

    /// <summary>A commander whose messages reach <paramref name="deliver"/> between frames of <paramref name="player"/>.</summary>
    public static BlueZCommander ForPlayer(Player player, Action<string> deliver, BlueZOptions? options = null) =>
        new(deliver, player.Post, options);

    public BlueZOptions Options => _options;

    public void Log(string message) => Trace.Log(message);

    public void Initialize() => _worker.Post(() =>
    {
        // The handler asks every frame until it hears "Initialized": one start at a time, and
        // after a failure not again before the retry interval.
        if (_initializing || Environment.TickCount64 < _retryAfter)
            return;
        _initializing = true;
        Enqueue(InitializeAsync);
    });

    public void DeInitialize() => Enqueue(async () =>
    {
        await ReleaseAsync();
        _adapter = null;
        Send("DeInitialized");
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
        _requests.Writer.TryComplete();
        try
        {
            _requestLoop.Wait(_options.QuitTimeout);
            _worker.Run(ReleaseAsync).Wait(_options.QuitTimeout);
        }
        catch (AggregateException)
        {
            // The bus went away under the release: there is nothing left to let go of.
        }
        _worker.Stop(_options.QuitTimeout);
        // The worker has stopped: the bus is ours to close.
        _bus?.Dispose();
        _bus = null;
    }

    private void Enqueue(Func<Task> request) => _requests.Writer.TryWrite(request);

    /// <summary>The app's requests, one at a time, on the worker.</summary>
    private async Task RunRequestsAsync()
    {
        await foreach (var request in _requests.Reader.ReadAllAsync())
        {
            try
            {
                await request();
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
            _owner = await bus.OwnerOfServiceAsync()
                ?? throw new BlueZUnavailableException(BlueZProbe.NotOnBus);
            var objects = await bus.GetManagedObjectsAsync();
            _objects.Clear();
            foreach (var (path, interfaces) in objects)
                _objects.Add(path, interfaces);
            _adapter = PoweredAdapter(_objects, _options.Adapter, out var problem) ?? throw new BlueZUnavailableException(problem);
            Send("Initialized");
            _retryAfter = 0;
        }
        catch (Exception ex)
        {
            _retryAfter = Environment.TickCount64 + (long)_options.RetryInterval.TotalMilliseconds;
            Report(ex);
        }
        finally
        {
            _initializing = false;
        }
    }

    /// <summary>The adapter named (as "hci1"), else the first powered one; or null with the reason it cannot be used.</summary>
    internal static string? PoweredAdapter(BlueZObjects objects, string? name, out string problem)
    {
        var adapters = objects.With(BlueZBus.Adapter).Where(a => name is null || AdapterName(a.Path) == name).ToList();
        problem = adapters.Count == 0
            ? name is null ? "No Bluetooth adapter found" : $"No Bluetooth adapter {name} found"
            : $"The Bluetooth adapter {AdapterName(adapters[0].Path)} is powered off";
        return adapters.FirstOrDefault(a => a.Properties.Bool("Powered")).Path;
    }

    private static string AdapterName(string path) => path[(path.LastIndexOf('/') + 1)..];

    private async Task<BlueZBus> EnsureBusAsync()
    {
        if (_bus is { } existing)
            return existing;
        BlueZBus? bus = null;
        try
        {
            bus = await BlueZBus.ConnectAsync(_options.BusAddress, _options.CallTimeout);
            // The bus's thread only posts: what a signal means is worked out on the worker.
            await bus.WatchAsync(signal => _worker.Post(() => OnSignal(signal)), owner => _worker.Post(() => OnOwnerChanged(owner)))
                .WaitAsync(_options.CallTimeout);
        }
        catch (Exception ex) when (ex is DBusConnectionException or TimeoutException or IOException or System.Net.Sockets.SocketException)
        {
            bus?.Dispose();
            throw new BlueZUnavailableException(BlueZProbe.BusUnreachable(_options.BusAddress, ex));
        }
        _bus = bus;
        _ = bus.Disconnected.ContinueWith(t => _worker.Post(() => OnBusLost(bus, t.Result)), TaskScheduler.Default);
        return bus;
    }

    private BlueZBus Bus() => _bus ?? throw new BlueZUnavailableException("BlueZ is not started");

    /// <summary>Starting afresh lets go of what the previous run held: the discovery and every
    /// link, each reported as ended.</summary>
    private async Task ReleaseAsync()
    {
        var (bus, scanning, adapter) = (_bus, _scanning, _adapter);
        var links = _links.Values.ToList();
        _scanning = false;
        foreach (var link in links)
            EndLink(link);
        _reading.Clear();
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
        var adapter = _adapter ?? throw new BlueZUnavailableException("Scan before initialize");
        _scanFilter = serviceUuids;
        var writer = bus.Call(adapter, BlueZBus.Adapter, "SetDiscoveryFilter", "a{sv}");
        var filter = writer.WriteDictionaryStart();
        writer.WriteDictionaryEntryStart();
        writer.WriteString("Transport");
        writer.WriteVariantString("le");
        // Every advertisement, not only the first: RSSI and the alarm bit stay live. Without an
        // RSSI threshold of its own, bluetoothd may report a device again only when its signal
        // moved by several dB.
        writer.WriteDictionaryEntryStart();
        writer.WriteString("DuplicateData");
        writer.WriteVariantBool(true);
        writer.WriteDictionaryEntryStart();
        writer.WriteString("RSSI");
        writer.WriteVariantInt16(-127);
        if (serviceUuids is { Length: > 0 })
        {
            writer.WriteDictionaryEntryStart();
            writer.WriteString("UUIDs");
            writer.WriteVariant(VariantValue.Array(serviceUuids));
        }
        writer.WriteDictionaryEnd(filter);
        await bus.SendAsync(writer);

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
            _scanning = false;
            throw;
        }
        // Devices heard just now by a discovery that was already running.
        foreach (var (path, _) in _objects.With(BlueZBus.Device))
            ReportDevice(path);
    }

    private async Task StopDiscoveryAsync()
    {
        if (!_scanning)
            return;
        _scanning = false;
        if (_bus is { } bus && _adapter is { } adapter)
            await Quietly(bus.SendAsync(bus.Call(adapter, BlueZBus.Adapter, "StopDiscovery")));
    }

    // ----- Signals, posted to the worker by the bus's receive thread -----

    private void OnSignal(BlueZSignal signal)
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
                if (signal.Path == _adapter && signal.Removed!.Contains(BlueZBus.Adapter))
                {
                    Lost($"The Bluetooth adapter {AdapterName(signal.Path)} was removed");
                    break;
                }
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
            case BlueZBus.Battery:
                if (changed.ContainsKey("Percentage") && _notifying.TryGetValue(path, out var battery))
                    Send("DidUpdateValueForCharacteristic", battery.Uuid, Convert.ToBase64String(BatteryPercentage(path)));
                break;
            case BlueZBus.Device:
                if (LinkAt(path) is { } link)
                {
                    var device = _objects.Get(path, BlueZBus.Device);
                    if (device.Bool("Connected"))
                    {
                        link.SeenConnected = true;
                    }
                    else if (link.IsReady || link.IsClosing || (link.SeenConnected && !link.IsConnecting))
                    {
                        EndLink(link);
                        break;
                    }
                    else
                    {
                        // An attempt the controller aborted: the connect call's answer decides.
                        link.Disconnected?.TrySetResult();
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
                    Lost($"The Bluetooth adapter {AdapterName(path)} was powered off");
                break;
        }
    }

    private void OnOwnerChanged(string owner)
    {
        if (_owner is not null && owner != _owner)
            Lost("BlueZ (org.bluez) left the system bus");
    }

    private void OnBusLost(BlueZBus bus, Exception? reason)
    {
        if (_bus != bus)
            return;
        _bus = null;
        if (_owner is not null)
            Lost($"The system bus connection was lost: {reason?.Message ?? "closed"}");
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

    /// <summary>Hands one message to the main thread; only the worker sends, so the order sent is the order handled.</summary>
    private void Send(string kind, params ReadOnlySpan<string> fields)
    {
        _inbox.Enqueue(PluginMessage.Write(kind, fields));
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
            DBusErrorReplyException { ErrorName: AccessDenied } reply => BlueZProbe.Denied(reply.ErrorMessage),
            DBusErrorReplyException reply => $"{reply.ErrorName}: {reply.ErrorMessage}",
            TimeoutException => $"org.freedesktop.DBus.Error.NoReply: {ex.Message}",
            BlueZUnavailableException => ex.Message,
            _ => $"{ex.GetType().Name}: {ex.Message}",
        };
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
