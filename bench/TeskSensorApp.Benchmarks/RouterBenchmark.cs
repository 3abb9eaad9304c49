using BenchmarkDotNet.Attributes;
using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Benchmarks;

/// <summary>Notifications end to end: message text into the router, split, checked, decoded by the
/// handler and the MORV profile into the device model. Target: at least 500,000 messages a second.</summary>
[MemoryDiagnoser]
public class RouterBenchmark
{
    private const int MessagesPerInvoke = 1_000;
    private const string Address = "AA:BB:CC:DD:EE:01";

    private EngineContext _context = null!;
    private BluetoothLeMessageRouter _router = null!;
    private Pelm _model = null!;
    private string[] _messages = null!;

    [GlobalSetup]
    public void Setup()
    {
        _context = EngineContext.ForTest();
        var handler = new BluetoothLeMessageHandler(new Pelm(), MorvProfile.Create(), new BluetoothLeCommanderMock());
        _router = new SceneObject(BluetoothLeMessageRouter.ReceiverObjectName, _context.Scene).AddComponent<BluetoothLeMessageRouter>();
        _router.Handler = handler;
        _router.OnBluetoothMessage($"DiscoveredPeripheral~{Address}~MORV-Bench~-50~");
        _router.OnBluetoothMessage($"ConnectedPeripheral~{Address}");
        _model = (Pelm)handler._deviceModel;

        var random = new Random(11);
        _messages = new string[16];
        for (var i = 0; i < _messages.Length; i++)
        {
            var lowPriority = i % 4 == 3;
            var payload = MorvNotifications.RandomPayload(random, 20, lowPriority);
            var uuid = lowPriority ? MorvNotifications.LowPriority : MorvNotifications.HighPriority;
            _messages[i] = Constants.CentralDidUpdateValueForCharacteristic + "~" + uuid + "~" + Convert.ToBase64String(payload);
        }
        _router.OnBluetoothMessage(_messages[0]);
        if (_model.AccelerometerSensor.XAxis.Value == 0 || _model.BluetoothState != BluetoothLeDeviceState.Notifying)
            throw new InvalidOperationException("The benchmark notifications do not reach the model.");
    }

    [GlobalCleanup]
    public void Cleanup() => _context.Dispose();

    [Benchmark(OperationsPerInvoke = MessagesPerInvoke)]
    public short RouteNotifications()
    {
        _context.Trace.Clear();
        for (var i = 0; i < MessagesPerInvoke; i++)
            _router.OnBluetoothMessage(_messages[i & 15]);
        return _model.AccelerometerSensor.XAxis.Value;
    }
}
