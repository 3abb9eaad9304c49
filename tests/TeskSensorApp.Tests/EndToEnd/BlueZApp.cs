using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Simulation;
using TeskSensorApp.Testing;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The app's BLE link as the application controller builds it, with the BlueZ
/// commander as its radio, talking over a private bus to a BlueZ of our own whose devices are
/// the simulated world. D-Bus is real I/O here: frames run on the manual clock, and between
/// frames the fixture waits (at most a frame's time) for the next message to arrive.</summary>
internal sealed class BlueZApp : IDisposable
{
    public const float FrameSeconds = 1 / 60f;

    private readonly SemaphoreSlim _arrivals = new(0);

    private sealed class FrameLoop : Behaviour
    {
        public BluetoothLeMessageHandler? Handler { get; set; }

        public override void Update() => Handler?.Update();
    }

    /// <param name="startDaemon">False: no BlueZ on the bus at all.</param>
    /// <param name="busAddress">Where the commander looks for the bus; the private bus when null.</param>
    /// <param name="devices">The devices around; the simulated world of the desk demonstration when null.</param>
    /// <param name="denied">Methods of BlueZ the bus's policy does not let the app call.</param>
    public BlueZApp(BlueZDaemonOptions? daemon = null, bool startDaemon = true, BlueZOptions? commander = null, string? busAddress = null,
        IEnumerable<SimulatedPeripheral>? devices = null, string[]? denied = null)
    {
        Context = EngineContext.ForTest();
        Bus = denied is null ? PrivateBus.Start() : PrivateBus.Denying(denied);
        if (startDaemon)
            Daemon = BlueZDaemon.StartAsync(Bus.Address, devices ?? SimulatedWorld.CreateDefault(1, DateTime.UtcNow), daemon)
                .WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
        var receiver = new SceneObject(BluetoothLeMessageRouter.ReceiverObjectName);
        Router = receiver.AddComponent<BluetoothLeMessageRouter>();
        var player = Context.Player;
        Commander = new BlueZCommander(message =>
        {
            Messages.Add(message);
            Router.OnBluetoothMessage(message);
        }, action =>
        {
            player.Post(action);
            _arrivals.Release();
        }, (commander ?? new BlueZOptions()) with { BusAddress = busAddress ?? Bus.Address });
        Handler = new BluetoothLeMessageHandler(new Pelm(), MorvProfile.Create(), Commander);
        Router.Handler = Handler;
        receiver.AddComponent<FrameLoop>().Handler = Handler;
    }

    public EngineContext Context { get; }
    public PrivateBus Bus { get; }
    public BlueZDaemon? Daemon { get; }
    public BlueZCommander Commander { get; }
    public BluetoothLeMessageRouter Router { get; }
    public BluetoothLeMessageHandler Handler { get; }

    public BluetoothLeDevice Model => Handler._deviceModel;
    public TESK Tesk => Assert.IsType<TESK>(Model);
    public Pelm Pelm => Assert.IsType<Pelm>(Model);
    public BluetoothLeDeviceState State => Model.BluetoothState;
    public IReadOnlyList<string> Trace => Context.Trace.Lines;

    /// <summary>Every plug-in message the commander handed to the router, in order.</summary>
    public List<string> Messages { get; } = new();

    /// <summary>Plug-in errors the handler heard ("Error is" alone is the plug-in's first start).</summary>
    public IEnumerable<string> Errors => Trace.Where(l => l.StartsWith("Error is", StringComparison.Ordinal) && l != "Error is").Distinct();

    /// <summary>Trace lines that tell of a failure: a message that could not be handled or an escaped exception.</summary>
    public IEnumerable<string> FailureTraces => Trace.Where(l =>
        l.StartsWith("Plug-in message", StringComparison.Ordinal) || l.StartsWith("Dropped ", StringComparison.Ordinal)
        || l.Contains("Exception", StringComparison.Ordinal));

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (true)
        {
            Context.Player.Tick(FrameSeconds);
            if (condition())
                return;
            Assert.True(DateTime.UtcNow < deadline, $"Still waiting after {seconds} s in state {State}; errors: {string.Join(" | ", Errors)}");
            _arrivals.Wait(TimeSpan.FromSeconds(FrameSeconds));
        }
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real time, the devices going on meanwhile.</summary>
    public void RunFor(double seconds)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        RunUntil(() => DateTime.UtcNow >= until, seconds + 20);
    }

    /// <summary>What the connect button and the device list do: start the plug-in, wait until the
    /// device is listed, connect to it; then wait for the <paramref name="ready"/> state.</summary>
    public void ConnectAndWait(string address, BluetoothLeDeviceState ready)
    {
        Model.BluetoothState = BluetoothLeDeviceState.Unknown;
        RunUntil(() => Handler.DiscoveredDeviceList.ContainsKey(address));
        Handler.ConnectToPeripheral(address);
        RunUntil(() => State == ready);
    }

    /// <summary>What the log screen does when the user starts logging every sensor, the
    /// accelerometer at 1600 Hz and light every 800 ms; waits until the device logs.</summary>
    public void StartLoggingAllSensors()
    {
        var record = Tesk.SteConfigDatatoWrite!;
        record[4] |= 0x0F;
        record[30] |= 0x0F;
        record[5] = 0x12;
        Handler.StartLogging();
        RunUntil(() => State == BluetoothLeDeviceState.Notifying && Tesk.IsLogging);
    }

    public void Dispose()
    {
        Commander.Dispose();
        Daemon?.Dispose();
        Bus.Dispose();
        Context.Dispose();
        _arrivals.Dispose();
    }
}
