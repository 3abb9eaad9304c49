using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Gateway;

/// <summary>The gateway's controller, once per frame: it finds the one device it serves, connects
/// through the handler, switches streaming on with the device's own sensor selection, samples the
/// device model into states at most once per interval, and when the device goes away searches
/// again, backing off. It plays the part the window's screens play, through the same handler.</summary>
public sealed class GatewayLink : Behaviour
{
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    public static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(60);

    // A start of streaming that the device did not take is asked again after this long.
    private static readonly TimeSpan StreamRetry = TimeSpan.FromSeconds(5);

    // Streaming is asked for once the device has been ready this long: the discovery may still have
    // a read of the MORV's state record under way, whose answer would overwrite the record written.
    private static readonly TimeSpan StreamSettle = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan BatteryInterval = TimeSpan.FromSeconds(60);

    // A sample of a device comes in at most two notifications (a MORV's motion and environment
    // records): the first state waits for two, so it never shows the model's zeros for half a sample.
    private const int FirstStateNotifications = 2;

    private enum Phase { Searching, Connecting, Linked, Waiting, Released }

    private BluetoothLeMessageHandler _handler = null!;
    private IGatewaySink _sink = null!;
    private IGatewaySensors _sensors = null!;
    private GatewayTopics _topics = null!;
    private Action<string> _report = null!;
    private string _target = string.Empty;
    private TimeSpan _interval;

    private Phase _phase = Phase.Searching;
    private DateTime _since;
    private TimeSpan _retry = FirstRetry;
    private DateTime? _streamAsked;
    private DateTime? _readySince;
    private DateTime _nextState;
    private DateTime _nextBattery;
    private long _sampledNotifications;
    private long _linkedNotifications;
    private GatewayDevice? _announced;
    private string _name = string.Empty;
    private string _address = string.Empty;
    private bool _searchReported;

    /// <param name="target">The device's advertised name or its address.</param>
    /// <param name="report">Gets one line per event (connected, lost).</param>
    public void Configure(BluetoothLeMessageHandler handler, string target, TimeSpan interval, IGatewaySensors sensors, GatewayTopics topics,
        IGatewaySink sink, Action<string> report)
    {
        _handler = handler;
        _target = target;
        _interval = interval;
        _sensors = sensors;
        _topics = topics;
        _sink = sink;
        _report = report;
    }

    public BluetoothLeMessageHandler Handler => _handler;

    /// <summary>The radio starts as the window's connect screen starts it; its scan follows.</summary>
    public override void Start() => _handler.Initialize();

    public override void Update()
    {
        if (_phase == Phase.Released)
            return;
        _handler.Update();
        var model = _handler._deviceModel;
        var now = EngineContext.Current.Clock.UtcNow;
        switch (_phase)
        {
            case Phase.Searching:
                Search(model, now);
                break;
            case Phase.Connecting:
                if (IsLinkUp(model.BluetoothState) && model is Pelm or TESK && model.BluetoothState != BluetoothLeDeviceState.Connected)
                {
                    _phase = Phase.Linked;
                    _streamAsked = null;
                    _readySince = null;
                    _linkedNotifications = _handler.NotificationsStored;
                    _announced = null;
                    _nextBattery = now;
                    Report($"Connected to {Describe()}");
                }
                else if (model.BluetoothState == BluetoothLeDeviceState.ShowInitialScreen || now - _since >= ConnectTimeout)
                {
                    Report($"Could not connect to {Describe()}; searching again in {Seconds(_retry)}");
                    if (model.BluetoothState != BluetoothLeDeviceState.ShowInitialScreen)
                        _handler.Disconnect();
                    Wait(now);
                }
                break;
            case Phase.Linked:
                if (!IsLinkUp(model.BluetoothState))
                {
                    Report($"Lost {Describe()}; searching again in {Seconds(_retry)}");
                    _sink.DeviceOffline();
                    _announced = null;
                    Wait(now);
                    break;
                }
                Stream(model, now);
                break;
            case Phase.Waiting:
                if (now >= _since)
                    SearchAgain(model);
                break;
        }
    }

    /// <summary>The quit step: the device is let go, as when the window closes.</summary>
    public override void OnApplicationQuit() => Release();

    /// <summary>Lets go of the device: the link ends as when the window closes.</summary>
    public void Release()
    {
        if (_phase is Phase.Connecting or Phase.Linked)
            _handler.Disconnect();
        _handler.DeInitialize();
        _phase = Phase.Released;
    }

    private void Search(BluetoothLeDevice model, DateTime now)
    {
        if (model.BluetoothState is not (BluetoothLeDeviceState.DiscoveringDevices or BluetoothLeDeviceState.DiscoveredDevices))
            return;
        if (!_searchReported)
        {
            Report($"Searching for {_target}");
            _searchReported = true;
        }
        foreach (var device in _handler.DiscoveredDeviceList.Values)
        {
            if (!IsTarget(device))
                continue;
            _name = device.DisplayName ?? string.Empty;
            _address = device.Address ?? string.Empty;
            _handler.ConnectToPeripheral(device.Address!);
            _phase = Phase.Connecting;
            _since = now;
            return;
        }
    }

    /// <summary>Only a MORV or a TESK, by its address (any case) or its exact name.</summary>
    private bool IsTarget(BluetoothLeDevice device)
    {
        var name = device.DisplayName ?? string.Empty;
        if (!name.StartsWith(Constants.MorvDeviceNamePrefix, StringComparison.Ordinal) && !name.StartsWith(Constants.TeskDeviceNamePrefix, StringComparison.Ordinal))
            return false;
        return string.Equals(device.Address, _target, StringComparison.OrdinalIgnoreCase) || string.Equals(name, _target, StringComparison.Ordinal);
    }

    private void Stream(BluetoothLeDevice model, DateTime now)
    {
        _readySince = model.BluetoothState == BluetoothLeDeviceState.ReadyForNotifications ? _readySince ?? now : null;
        if (_readySince is { } ready && now - ready >= StreamSettle && !IsDeviceStreaming(model)
            && (_streamAsked is null || now - _streamAsked >= StreamRetry))
        {
            _handler.StartStreaming();
            _streamAsked = now;
        }
        if (model is Pelm && now >= _nextBattery && model.BluetoothState is BluetoothLeDeviceState.Notifying or BluetoothLeDeviceState.ReadyForNotifications)
        {
            _handler.RequestBatteryStatus();
            _nextBattery = now + BatteryInterval;
        }
        if (model.BluetoothState != BluetoothLeDeviceState.Notifying)
            return;

        var device = new GatewayDevice(_address, string.IsNullOrEmpty(model.DisplayName) ? _name : model.DisplayName, _sensors.ModelOf(model) ?? string.Empty, Firmware(model));
        var readings = _sensors.ReadingsOf(model);
        if (device != _announced)
        {
            if (_announced is null)
                _retry = FirstRetry;
            _sink.DeviceOnline(GatewayPayloads.Discovery(_topics, device, readings));
            _announced = device;
        }
        var stored = _handler.NotificationsStored;
        if (stored == _sampledNotifications || now < _nextState || stored - _linkedNotifications < FirstStateNotifications)
            return;
        _sampledNotifications = stored;
        _nextState = now + _interval;
        _sink.PublishState(GatewayPayloads.State(readings, model, now));
    }

    private void SearchAgain(BluetoothLeDevice model)
    {
        _phase = Phase.Searching;
        // A radio that is starting (again) scans by itself once it is up.
        if (model.BluetoothState is not (BluetoothLeDeviceState.Unknown or BluetoothLeDeviceState.Initializing))
            _handler.ScanForPeripheralsWithServices(null);
    }

    private void Wait(DateTime now)
    {
        _phase = Phase.Waiting;
        _since = now + _retry;
        _retry = TimeSpan.FromTicks(Math.Min(_retry.Ticks * 2, LastRetry.Ticks));
    }

    private static bool IsLinkUp(BluetoothLeDeviceState state) => state is BluetoothLeDeviceState.Connected or BluetoothLeDeviceState.ReadyForNotifications
        or BluetoothLeDeviceState.Notifying or BluetoothLeDeviceState.ReadingModeSelection or BluetoothLeDeviceState.CheckingIfSteRunning
        or BluetoothLeDeviceState.ReadingSteConfiguration or BluetoothLeDeviceState.UpdatingSteConfiguration;

    private static bool IsDeviceStreaming(BluetoothLeDevice model) => model switch
    {
        Pelm pelm => pelm.IsStreaming,
        TESK tesk => tesk.IsStreaming,
        _ => false,
    };

    private static string? Firmware(BluetoothLeDevice model) => model switch
    {
        Pelm pelm => pelm.FirmwareVersion,
        TESK tesk => tesk.FirmwareVersion,
        _ => null,
    };

    private string Describe() => _name.Length == 0 || _name == _address ? _address : $"{_name} ({_address})";

    private void Report(string line) => _report(PrintableText.Escape(line));

    private static string Seconds(TimeSpan t) => $"{t.TotalSeconds:0} s";
}
