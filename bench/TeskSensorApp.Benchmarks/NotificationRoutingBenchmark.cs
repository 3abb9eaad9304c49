using BenchmarkDotNet.Attributes;
using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Benchmarks;

/// <summary>MORV notifications, as the plug-in delivers them (UUID text and Base64 value), routed
/// through the connection handler and the MORV profile into the model: high- and low-priority
/// values in turn, each decoded, stored and followed by the queue clean-up and state reaction.
/// Target: at least 1,000,000 notifications a second on one core.</summary>
[MemoryDiagnoser]
public class NotificationRoutingBenchmark
{
    private const int Batch = 1024;

    private EngineContext _context = null!;
    private BluetoothLeMessageHandler _handler = null!;
    private (string Uuid, string Value)[] _notifications = null!;

    [GlobalSetup]
    public void Setup()
    {
        _context = EngineContext.ForTest();
        _handler = new BluetoothLeMessageHandler(new Pelm(), MorvProfile.Create(), new BluetoothLeCommanderMock());
        _handler.OnPluginInitialized();
        _handler.OnCentralDiscoveredDevice("00:11:22:33:44:55", "MORV-Bench", "-50", "");
        _handler.ConnectToPeripheral("00:11:22:33:44:55");
        _handler.OnCentralConnectedPeripheral("00:11:22:33:44:55");
        _handler.OnCentralDidReadCharacteristic("0000750a-0000-1000-8000-00805f9b34fb", Convert.ToBase64String([0x19, 0x0F, 0x01]));

        var random = new Random(7);
        _notifications = new (string, string)[Batch];
        for (int i = 0; i < Batch; i++)
        {
            var lowPriority = i % 2 == 1;
            var payload = MorvNotifications.RandomPayload(random, lowPriority ? 15 : 17, lowPriority);
            _notifications[i] = (lowPriority ? MorvNotifications.LowPriority : MorvNotifications.HighPriority, Convert.ToBase64String(payload));
        }
        RouteBatch();
        if (_handler._deviceModel.BluetoothState != BluetoothLeDeviceState.Notifying || _context.Trace.Lines.Any(l => l.StartsWith("Dropped", StringComparison.Ordinal)))
            throw new InvalidOperationException("The notifications did not reach the model.");
    }

    [GlobalCleanup]
    public void Cleanup() => _context.Dispose();

    [Benchmark(OperationsPerInvoke = Batch)]
    public void RouteBatch()
    {
        foreach (var (uuid, value) in _notifications)
            _handler.OnCentralDidReadCharacteristic(uuid, value);
        // The decoder traces every high-priority payload; keep the captured log from growing.
        _context.Trace.Clear();
    }
}
