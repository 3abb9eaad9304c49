using System.Collections.ObjectModel;
using System.Globalization;
using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Core;

/// <summary>The app's state machine for the BLE link: plug-in lifecycle, scanning, connection and
/// disconnection. It owns the device model, the active profile, the devices seen while scanning and
/// the pending commands, keeps the connection state in the model's <see cref="BluetoothLeDevice.BluetoothState"/>
/// and reaches the radio only through its commander. Everything runs on the engine's main thread.</summary>
public partial class BluetoothLeMessageHandler
{
    private readonly IBluetoothLeCommander _commander;
    private readonly OrderedDictionary<string, BluetoothLeDevice> _discoveredDeviceList = new(StringComparer.Ordinal);

    /// <summary>The device model; replaced together with the profile when a device of another kind connects.</summary>
    public BluetoothLeDevice _deviceModel;

    private readonly IChartScreen? _chartScreen;

    /// <param name="chartScreen">The chart screen the handler starts with each link and clears when
    /// it ends; none where the app has no chart.</param>
    public BluetoothLeMessageHandler(BluetoothLeDevice deviceModel, BluetoothLeProfile? profile, IBluetoothLeCommander commander, IChartScreen? chartScreen = null)
    {
        _deviceModel = deviceModel;
        _profile = profile;
        _commander = commander;
        _chartScreen = chartScreen;
        DiscoveredDeviceList = new ReadOnlyDictionary<string, BluetoothLeDevice>(_discoveredDeviceList);
    }

    /// <summary>Devices seen in the current scan, by address, in the order first seen.</summary>
    public IReadOnlyDictionary<string, BluetoothLeDevice> DiscoveredDeviceList { get; }

    private BluetoothLeDeviceState State
    {
        get => _deviceModel.BluetoothState;
        set => _deviceModel.BluetoothState = value;
    }

    /// <summary>How often a plug-in that keeps failing is initialised again.</summary>
    public static readonly TimeSpan ErrorRetryInterval = TimeSpan.FromSeconds(1);

    private DateTime _lastErrorRetry = DateTime.MinValue;
    private string? _tracedError;

    /// <summary>Per frame: once the connect screen asked for a start, initialise the plug-in; after a
    /// plug-in error, initialise it again, at most once per <see cref="ErrorRetryInterval"/> and with
    /// the error traced when it changes (an outage would otherwise flood the trace every frame).</summary>
    public void Update()
    {
        var error = _deviceModel.Error;
        if (State != BluetoothLeDeviceState.Unknown && string.IsNullOrEmpty(error))
            return;
        if (!string.IsNullOrEmpty(error))
        {
            var now = EngineContext.Current.Clock.UtcNow;
            if (now - _lastErrorRetry < ErrorRetryInterval)
                return;
            _lastErrorRetry = now;
            if (error == _tracedError)
            {
                Initialize();
                return;
            }
            _tracedError = error;
        }
        Trace.Log("Error is" + error);
        Initialize();
    }

    public void Initialize()
    {
        _commander.Initialize();
        State = BluetoothLeDeviceState.Initializing;
    }

    public void DeInitialize() => _commander.DeInitialize();

    public void OnPluginInitialized()
    {
        Trace.Log("OnPluginInitialized");
        State = BluetoothLeDeviceState.Initialized;
        _deviceModel.Error = null;
        _tracedError = null;
        ScanForPeripheralsWithServices(null);
    }

    public void OnPluginDeInitialized()
    {
        Trace.Log("OnPluginDeInitialized");
        State = BluetoothLeDeviceState.Unknown;
        _discoveredDeviceList.Clear();
        _discoveredCharacteristics.Clear();
        _pendingCommands.Clear();
    }

    /// <summary>Keeps the error; an empty text counts as no error.</summary>
    public void OnPluginError(string error)
    {
        Trace.Log(error);
        _deviceModel.Error = error;
    }

    public void OnLog(string logMessage) => Trace.Log(logMessage);

    /// <summary>Starts a new scan; a missing array means no service filter.</summary>
    public void ScanForPeripheralsWithServices(string[]? serviceUuids)
    {
        _discoveredDeviceList.Clear();
        _discoveredCharacteristics.Clear();
        State = BluetoothLeDeviceState.DiscoveringDevices;
        _commander.ScanForPeripheralsWithServices(serviceUuids);
    }

    /// <summary>Ends a search the person closed: the radio stops scanning and the link is back at its first screen.</summary>
    public void StopScanning()
    {
        _commander.StopScan();
        _discoveredDeviceList.Clear();
        State = BluetoothLeDeviceState.ShowInitialScreen;
    }

    /// <summary>Lists the device; the state becomes <see cref="BluetoothLeDeviceState.DiscoveredDevices"/>
    /// only while a scan runs. An advertisement still on its way when a connection started (the
    /// radio stops scanning then) would otherwise pull the link back into the list: no wait dialog,
    /// no time-out, and every entry greyed for good while nothing advertises any more.</summary>
    public void OnCentralDiscoveredDevice(string deviceAddress, string deviceName, string rssi, string advertisementData)
    {
        if (IsScanning(State))
            State = BluetoothLeDeviceState.DiscoveredDevices;
        if (!int.TryParse(rssi, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var signal))
            signal = Constants.DefaultRssi;
        if (_discoveredDeviceList.TryGetValue(deviceAddress, out var device))
        {
            device.Rssi = signal;
            device.DisplayName = deviceName;
            device.AdvertisementData = advertisementData;
        }
        else
        {
            device = new BluetoothLeDevice(deviceAddress, deviceName, signal, advertisementData);
            _discoveredDeviceList.Add(deviceAddress, device);
        }
        device.TimeStamp = EngineContext.Current.Clock.UtcNow;
    }

    /// <summary>The states of a running scan, in which the device list is shown.</summary>
    public static bool IsScanning(BluetoothLeDeviceState state) =>
        state is BluetoothLeDeviceState.DiscoveringDevices or BluetoothLeDeviceState.DiscoveredDevices;

    /// <summary>A new list of the discovered devices in the order first seen.</summary>
    public List<BluetoothLeDevice> GetRecentlyDiscoveredDevices() => new(_discoveredDeviceList.Values);

    public void ClearDiscoveredDevices() => _discoveredDeviceList.Clear();

    public BluetoothLeDevice? GetDevice(string deviceAddress)
    {
        if (_discoveredDeviceList.TryGetValue(deviceAddress, out var device))
            return device;
        var available = _discoveredDeviceList.Count > 0 ? _discoveredDeviceList.GetAt(0).ToString() : string.Empty;
        Trace.Log("Not found: " + deviceAddress + " available: " + available);
        return null;
    }

    public void ConnectToPeripheral(string deviceAddress)
    {
        _commander.ConnectToPeripheral(deviceAddress);
        _deviceModel.Address = deviceAddress;
        State = BluetoothLeDeviceState.Connecting;
    }

    /// <summary>Only a device from the current scan is taken; any other is ignored and the wait
    /// screen's time-out ends the attempt.</summary>
    public void OnCentralConnectedPeripheral(string deviceAddress)
    {
        Trace.Log("OnDeviceConnectedPeripheral: " + deviceAddress);
        var device = GetDevice(deviceAddress);
        if (device is null)
            return;
        Trace.Log("Connected to " + deviceAddress);
        SelectDeviceKind(device.DisplayName);
        _deviceModel.DisplayName = device.DisplayName;
        _deviceModel.Address = device.Address;
        State = BluetoothLeDeviceState.Connected;
        _chartScreen?.OnStart();
        _pendingCommands.Clear();
        _morvStateAsked = false;
        // A procedure of an earlier link must not act on this one (a stale erase would wipe its flash).
        ResetProcedures();
    }

    /// <summary>Leaves the ready states at once; the rest happens when the plug-in reports the disconnection.</summary>
    public void Disconnect()
    {
        State = BluetoothLeDeviceState.ShowInitialScreen;
        _commander.DisconnectPeripheral(_deviceModel.Address);
    }

    /// <summary>Any disconnection is taken to be the model's; the address is only traced.</summary>
    public void OnCentralDisconnectedDevice(string deviceAddress)
    {
        Trace.Log("OnDeviceDisconnected: " + deviceAddress);
        _deviceModel.DummyValuetoDisplay = "Device disconnected";
        State = BluetoothLeDeviceState.Disconnected;
        Pause(500);
        State = BluetoothLeDeviceState.ShowInitialScreen;
        _discoveredCharacteristics.Clear();
        _discoveredDeviceList.Clear();
        ResetDeviceData();
    }

    public void ResetDeviceData()
    {
        _deviceModel.DisplayName = string.Empty;
        _deviceModel.Address = null;
        _deviceModel.Rssi = Constants.DefaultRssi;
        ResetKindSpecificValues();
        if (_chartScreen is { } chart)
        {
            chart.OnStop();
            chart.UpdateButtonStatus();
            chart.InitializeSeries();
        }
        _deviceModel.NotificationArray = null;
    }

    public void SendMail(string logFilePath) => _commander.SendMail(logFilePath);

    private static void Pause(int milliseconds) => EngineContext.Current.Clock.Sleep(TimeSpan.FromMilliseconds(milliseconds));
}
