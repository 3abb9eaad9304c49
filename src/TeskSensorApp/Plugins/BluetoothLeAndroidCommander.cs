using Scenic;

namespace TeskSensorApp.Plugins;

/// <summary>The commander on Android: every operation calls the BLE adapter plug-in by method name,
/// posted to the activity's user-interface thread, and returns at once; the plug-in answers with
/// plug-in messages to "BluetoothLEReceiver".</summary>
public sealed class BluetoothLeAndroidCommander(IJavaBridge bridge) : IBluetoothLeCommander
{
    public const string PluginClassName = "com.tamix.bluetoothmodule.BtleAdapter";

    /// <summary>The engine's player activity class, whose static field "currentActivity" holds the app's activity.</summary>
    public const string PlayerActivityClassName = "com.scenic.player.PlayerActivity";

    private readonly IJavaBridge _bridge = bridge ?? throw new ArgumentNullException(nameof(bridge));

    // Written on the main thread during Initialize only, before anything is posted.
    private IJavaObject? _activityContext;
    private IJavaObject? _android;

    public void Log(string message) => CallOnUiThread("log", message);

    public void Initialize()
    {
        RegisterAndroidContext();
        CallOnUiThread("initialize");
    }

    public void DeInitialize()
    {
        CallOnUiThread("stopScan");
        CallOnUiThread("deInitialize");
    }

    public void ScanForPeripheralsWithServices(string[]? serviceUuiDs) =>
        CallOnUiThread("scanForPeripheralsWithServices", JoinUuids(serviceUuiDs));

    public void StopScan() => CallOnUiThread("stopScan");

    public void ConnectToPeripheral(string? deviceAddress) => CallOnUiThread("connectToPeripheral", deviceAddress);

    public void DisconnectPeripheral(string? deviceAddress) => CallOnUiThread("disconnectPeripheral", deviceAddress);

    public void ReadCharacteristic(string? deviceAddress, string service, string characteristic) =>
        CallOnUiThread("readCharacteristic", deviceAddress, service, characteristic);

    /// <summary>The plug-in takes the whole array; <paramref name="length"/> is not passed on.</summary>
    public void WriteCharacteristic(string? deviceAddress, string service, string characteristic, byte[] data, int length) =>
        CallOnUiThread("writeCharacteristic", deviceAddress, service, characteristic, data);

    public void SubscribeCharacteristic(string? deviceAddress, string service, string characteristic) =>
        CallOnUiThread("subscribeCharacteristic", deviceAddress, service, characteristic);

    public void UnSubscribeCharacteristic(string? deviceAddress, string service, string characteristic) =>
        CallOnUiThread("unSubscribeCharacteristic", deviceAddress, service, characteristic);

    /// <summary>The plug-in finds the file in the app's data folder by its name alone.</summary>
    public void SendMail(string logFileName) => CallOnUiThread("sendMail", Path.GetFileName(logFileName));

    public void RetrieveListOfPeripheralsWithServices(string[]? serviceUuiDs) =>
        CallOnUiThread("retrieveListOfPeripheralsWithServices", JoinUuids(serviceUuiDs));

    public void DiscoverServices(string? deviceAddress) => CallOnUiThread("discoverServices", deviceAddress);

    /// <summary>Binds the plug-in to the current activity; run at every initialisation, so a restart
    /// after a plug-in error binds the activity again. Class handles are released also on error.</summary>
    private void RegisterAndroidContext()
    {
        _activityContext = FindCurrentActivity();
        using var pluginClass = _bridge.FindClass(PluginClassName);
        Trace.Log("pluginClass intialized");
        _android = pluginClass.CallStatic("getInstance");
        _android?.Call("setActivity", _activityContext);
    }

    /// <summary>Sends the app's task to the background, as a phone's back key does: the current
    /// activity's "moveTaskToBack", posted to its user-interface thread. The app keeps running.</summary>
    public void MoveTaskToBack()
    {
        if (FindCurrentActivity() is { } activity)
            _bridge.RunOnUiThread(activity, () => activity.Call("moveTaskToBack", true));
    }

    /// <summary>The app's current activity, from the engine's player activity class; the class handle is released also on error.</summary>
    private IJavaObject? FindCurrentActivity()
    {
        using var activityClass = _bridge.FindClass(PlayerActivityClassName);
        Trace.Log("activityClass intialized");
        var activity = activityClass.GetStatic("currentActivity");
        if (activity is null)
            Trace.Log("unable to initialize activity");
        return activity;
    }

    private static string? JoinUuids(string[]? serviceUuiDs) => serviceUuiDs is null ? null : string.Join('|', serviceUuiDs);

    /// <summary>Posts the plug-in call with its own copy of the arguments, so the caller may reuse them.</summary>
    private void CallOnUiThread(string method, params object?[] arguments)
    {
        if (_android is not { } android || _activityContext is not { } activity)
        {
            // Without a bound plug-in there is nobody to answer; say so instead of failing later on another thread.
            Trace.Log($"unable to call {method}: the plug-in is not bound to an activity");
            return;
        }
        var copy = Array.ConvertAll(arguments, argument => argument is byte[] bytes ? bytes.Clone() : argument);
        _bridge.RunOnUiThread(activity, () => android.Call(method, copy));
    }
}
