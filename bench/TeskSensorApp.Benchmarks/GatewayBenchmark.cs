using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using TeskSensorApp.Gateway;
using TeskSensorApp.Plugins;
using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Simulation;
using TeskSensorApp.Testing;

namespace TeskSensorApp.Benchmarks;

/// <summary>The MQTT gateway against a Mosquitto of our own. StatesThroughTheBroker: 2,000 states
/// handed to the publisher at once, until the last has reached a subscribed consumer (QoS 1 both
/// ways; the time per state, so states per second = 1 / mean). NotificationToConsumer: the whole
/// gateway on the BlueZ radio (a BlueZ of our own on a private bus): one MORV notification on an
/// idle link, from the send to the consumer's receipt of the state that carries it (the frame
/// loop's 10 ms frames included). StateToConsumer: one state on an idle connection, from the
/// publisher to the consumer. The latencies of every notification are printed at the end.</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class GatewayBenchmark
{
    private const int Burst = 2000;
    private const string Address = "C4:64:E3:51:C8:98";
    private const string DeviceName = "MORV-Bench";

    private readonly SemaphoreSlim _statesArrived = new(0);
    private readonly SemaphoreSlim _gatewayStates = new(0);
    private readonly List<double> _latencies = new();
    private MosquittoBroker _broker = null!;
    private MqttGatewayPublisher _publisher = null!;
    private MqttProbe _probe = null!;
    private string[] _states = null!;
    private GatewayTopics _benchTopics = null!;

    private PrivateBus _bus = null!;
    private BlueZDaemon _daemon = null!;
    private GatewayRunner _gateway = null!;
    private Thread _gatewayThread = null!;
    private readonly CancellationTokenSource _stop = new();
    private byte[] _payload = null!;
    private string _folder = null!;

    [GlobalSetup]
    public void Setup()
    {
        _broker = MosquittoBroker.Start();
        _benchTopics = new GatewayTopics("bench", "publisher");
        _publisher = new MqttGatewayPublisher(BrokerSettings.Parse(_broker.Uri, out _)!, _benchTopics, _ => { }, queueCapacity: Burst);
        _publisher.Start();
        _probe = MqttProbe.ConnectAsync(_broker).GetAwaiter().GetResult();
        _probe.Arrived = OnArrived;
        _states = Enumerable.Range(0, Burst).Select(i => $"{{\"time\":\"2026-12-25T12:00:00.000Z\",\"temperature\":{{\"name\":\"Temperature\",\"value\":{i},\"unit\":\"°C\"}}}}").ToArray();

        _bus = PrivateBus.Start();
        _daemon = BlueZDaemon.StartAsync(_bus.Address, [new SimulatedMorv(Address, DeviceName, -50, 1, DateTime.UtcNow)]).GetAwaiter().GetResult();
        _folder = Directory.CreateTempSubdirectory("tesk-gateway-bench-").FullName;
        _gateway = new GatewayRunner(new GatewayOptions
        {
            Device = DeviceName,
            Broker = BrokerSettings.Parse(_broker.Uri, out _)!,
            Radio = RadioKind.BlueZ,
            Interval = TimeSpan.FromMilliseconds(10),
            DataDirectory = Path.Combine(_folder, "data"),
            ConfigDirectory = Path.Combine(_folder, "config"),
            AcceptTerms = true,
        }, TextWriter.Null, TextWriter.Null) { Setup = new AppSetup { BlueZ = new BlueZOptions { BusAddress = _bus.Address } } };
        _gatewayThread = new Thread(() => _gateway.Run(_stop.Token)) { IsBackground = true };
        _gatewayThread.Start();
        // Streaming: then only the benchmark's own values travel.
        if (!_gatewayStates.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("The gateway published no state.");
        _daemon.Freeze();
        _payload = MorvNotifications.RandomPayload(new Random(7), 17, false);
        while (_gatewayStates.Wait(TimeSpan.FromMilliseconds(200)))
        {
            // The states of values sent before the freeze.
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _latencies.Sort();
        if (_latencies.Count > 0)
            Console.WriteLine($"// Notification-to-consumer latency over {_latencies.Count} notifications: median {Percentile(0.5):0.0} ms, " +
                $"99th percentile {Percentile(0.99):0.0} ms, worst {_latencies[^1]:0.0} ms");
        _stop.Cancel();
        _gatewayThread.Join();
        _publisher.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _probe.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _daemon.Dispose();
        _bus.Dispose();
        _broker.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public void StatesThroughTheBroker()
    {
        foreach (var state in _states)
            _publisher.PublishState(state);
        for (var i = 0; i < Burst; i++)
            if (!_statesArrived.Wait(TimeSpan.FromSeconds(30)))
                throw new TimeoutException("The states did not reach the consumer.");
    }

    [Benchmark]
    public void StateToConsumer()
    {
        _publisher.PublishState(_states[0]);
        if (!_statesArrived.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("The state did not reach the consumer.");
    }

    [Benchmark]
    public void NotificationToConsumer()
    {
        var sent = Stopwatch.GetTimestamp();
        _daemon.Notify(Address, MorvNotifications.HighPriority, _payload);
        if (!_gatewayStates.Wait(TimeSpan.FromSeconds(30)))
            throw new TimeoutException("The notification did not reach the consumer.");
        _latencies.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
    }

    private void OnArrived(ReceivedMessage last)
    {
        if (last.Topic == _benchTopics.State)
            _statesArrived.Release();
        else if (last.Topic == $"tesk-sensor-app/{DeviceName}/state")
            _gatewayStates.Release();
    }

    private double Percentile(double p) => _latencies[Math.Min(_latencies.Count - 1, (int)(p * _latencies.Count))];
}
