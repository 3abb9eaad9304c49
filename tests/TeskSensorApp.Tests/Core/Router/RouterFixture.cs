using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;

namespace TeskSensorApp.Tests.Core.Router;

/// <summary>Every commander call as one line, so tests can compare whole conversations.</summary>
public sealed class RecordingCommander : IBluetoothLeCommander
{
    public List<string> Calls { get; } = new();

    public void Log(string message) => Calls.Add($"Log {message}");
    public void Initialize() => Calls.Add("Initialize");
    public void DeInitialize() => Calls.Add("DeInitialize");
    public void ScanForPeripheralsWithServices(string[]? serviceUuiDs) => Calls.Add("Scan");
    public void StopScan() => Calls.Add("StopScan");
    public void ConnectToPeripheral(string? deviceAddress) => Calls.Add($"Connect {deviceAddress}");
    public void DisconnectPeripheral(string? deviceAddress) => Calls.Add($"Disconnect {deviceAddress}");
    public void ReadCharacteristic(string? deviceAddress, string service, string characteristic) => Calls.Add($"Read {deviceAddress} {service} {characteristic}");
    public void WriteCharacteristic(string? deviceAddress, string service, string characteristic, byte[] data, int length) =>
        Calls.Add($"Write {deviceAddress} {service} {characteristic} {Convert.ToHexString(data, 0, length)}");
    public void SubscribeCharacteristic(string? deviceAddress, string service, string characteristic) => Calls.Add($"Subscribe {deviceAddress} {service} {characteristic}");
    public void UnSubscribeCharacteristic(string? deviceAddress, string service, string characteristic) => Calls.Add($"Unsubscribe {deviceAddress} {service} {characteristic}");
    public void SendMail(string logFileName) => Calls.Add($"SendMail {logFileName}");
}

/// <summary>A router on "BluetoothLEReceiver" wired to a real handler with a recording commander,
/// in a test engine context of its own.</summary>
public sealed class RouterFixture : IDisposable
{
    public RouterFixture(BluetoothLeDevice? model = null, BluetoothLeProfile? profile = null, EngineContext? context = null)
    {
        Context = context ?? EngineContext.ForTest();
        Handler = new BluetoothLeMessageHandler(model ?? new Pelm(), profile ?? MorvProfile.Create(), Commander);
        var receiver = new SceneObject(BluetoothLeMessageRouter.ReceiverObjectName, Context.Scene);
        Router = receiver.AddComponent<BluetoothLeMessageRouter>();
        Router.Handler = Handler;
    }

    public ManualClock Clock => (ManualClock)Context.Clock;
    public EngineContext Context { get; }
    public RecordingCommander Commander { get; } = new();
    public BluetoothLeMessageHandler Handler { get; }
    public BluetoothLeMessageRouter Router { get; }
    public BluetoothLeDevice Model => Handler._deviceModel;
    public IReadOnlyList<string> Trace => Context.Trace.Lines;

    public void Send(params string[] messages)
    {
        foreach (var message in messages)
            Router.OnBluetoothMessage(message);
    }

    /// <summary>Runs frames of 1/60 s (the manual clock follows the frame time).</summary>
    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Context.Player.Tick(1f / 60);
    }

    public void Dispose() => Context.Dispose();
}
