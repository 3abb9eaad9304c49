using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Simulation;
using TeskSensorApp.Testing;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Benchmarks;

/// <summary>MORV notifications from BlueZ into the model over a real (private) bus: the BlueZ
/// of our own sends value changes, the BlueZ commander turns them into plug-in messages, the
/// player hands them to the router between frames, and the handler decodes them into the Pelm.
/// Burst: 10,000 notifications sent at once, the frames running until the last is in the model
/// (target: at least 10,000 a second; the radio itself carries at most about 1,200).
/// Single: one notification on an idle link, from the send to the model (the latency).
/// The send-to-model latencies of every burst are printed at the end (median, 99th percentile, worst).</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class BlueZNotificationBenchmark
{
    private const int Burst = 10_000;
    private const string Address = "C4:64:E3:51:C8:99";

    private readonly SemaphoreSlim _arrivals = new(0);
    private readonly List<double> _latencies = new();
    private PrivateBus _bus = null!;
    private BlueZDaemon _daemon = null!;
    private EngineContext _context = null!;
    private BlueZCommander _commander = null!;
    private BluetoothLeMessageHandler _handler = null!;
    private byte[][] _payloads = null!;
    private long[] _sentAt = null!;
    private int _received;
    private bool _recordLatency;

    [GlobalSetup]
    public void Setup()
    {
        _bus = PrivateBus.Start();
        _daemon = BlueZDaemon.StartAsync(_bus.Address, [new SimulatedMorv(Address, "MORV-Bench", -50, 1, DateTime.UtcNow)]).GetAwaiter().GetResult();
        _context = EngineContext.ForTest();
        var receiver = new SceneObject(BluetoothLeMessageRouter.ReceiverObjectName);
        var router = receiver.AddComponent<BluetoothLeMessageRouter>();
        var player = _context.Player;
        _commander = new BlueZCommander(message =>
        {
            router.OnBluetoothMessage(message);
            if (!message.StartsWith(Constants.CentralDidUpdateValueForCharacteristic, StringComparison.Ordinal))
                return;
            var sent = _sentAt[Math.Min(_received++, Burst - 1)];
            if (_recordLatency)
                _latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMicroseconds);
        }, action =>
        {
            player.Post(action);
            _arrivals.Release();
        }, new BlueZOptions { BusAddress = _bus.Address });
        _handler = new BluetoothLeMessageHandler(new Pelm(), MorvProfile.Create(), _commander);
        router.Handler = _handler;

        _handler.Initialize();
        RunUntil(() => _handler.DiscoveredDeviceList.ContainsKey(Address));
        _handler.ConnectToPeripheral(Address);
        RunUntil(() => _handler._deviceModel.BluetoothState == BluetoothLeDeviceState.Notifying);
        // From here on only the benchmark's own values travel.
        _daemon.Freeze();
        _context.Player.Tick(0);

        var random = new Random(7);
        _payloads = Enumerable.Range(0, Burst).Select(_ => MorvNotifications.RandomPayload(random, 17, false)).ToArray();
        _sentAt = new long[Burst];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _latencies.Sort();
        if (_latencies.Count > 0)
            Console.WriteLine($"// Send-to-model latency over {_latencies.Count} notifications of bursts: median {Percentile(0.5):0} µs, " +
                $"99th percentile {Percentile(0.99):0} µs, worst {_latencies[^1]:0} µs");
        _commander.Dispose();
        _daemon.Dispose();
        _bus.Dispose();
        _context.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public void BurstIntoTheModel() => Send(Burst, record: true);

    [Benchmark]
    public void SingleIntoTheModel() => Send(1, record: false);

    private void Send(int count, bool record)
    {
        _received = 0;
        _recordLatency = record;
        var sender = Task.Run(() =>
        {
            for (var i = 0; i < count; i++)
            {
                _sentAt[i] = Stopwatch.GetTimestamp();
                _daemon.Notify(Address, MorvNotifications.HighPriority, _payloads[i]);
            }
        });
        RunUntil(() => _received >= count);
        sender.Wait();
    }

    private void RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            _arrivals.Wait(TimeSpan.FromMilliseconds(1));
            _context.Player.Tick(1 / 60f);
            _context.Trace.Clear();
            if (condition())
                return;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("The notifications did not reach the model.");
        }
    }

    private double Percentile(double p) => _latencies[Math.Min(_latencies.Count - 1, (int)(p * _latencies.Count))];
}
