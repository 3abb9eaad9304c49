using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The app's BLE link as the application controller builds it (a Pelm, the MORV
/// profile, the handler, the router on "BluetoothLEReceiver", the handler's check every frame),
/// with the simulated plug-in as its commander, on a manual clock at 60 frames a second.</summary>
internal sealed class SimulatedApp : IDisposable
{
    public const float FrameSeconds = 1 / 60f;

    private sealed class FrameLoop : Behaviour
    {
        public BluetoothLeMessageHandler? Handler { get; set; }

        public override void Update() => Handler?.Update();
    }

    public SimulatedApp(SimulationOptions? options = null)
    {
        Context = EngineContext.ForTest();
        var receiver = new SceneObject(BluetoothLeMessageRouter.ReceiverObjectName);
        Router = receiver.AddComponent<BluetoothLeMessageRouter>();
        Simulator = SimulatedCommander.WithDefaultWorld(Router.OnBluetoothMessage, options);
        Handler = new BluetoothLeMessageHandler(new Pelm(), MorvProfile.Create(), Simulator);
        Router.Handler = Handler;
        receiver.AddComponent<FrameLoop>().Handler = Handler;
        Simulator.DeliverBetweenFramesOf(Context.Player);
    }

    public EngineContext Context { get; }
    public BluetoothLeMessageRouter Router { get; }
    public BluetoothLeMessageHandler Handler { get; }
    public SimulatedCommander Simulator { get; }

    public BluetoothLeDevice Model => Handler._deviceModel;
    public TESK Tesk => Assert.IsType<TESK>(Model);
    public Pelm Pelm => Assert.IsType<Pelm>(Model);
    public BluetoothLeDeviceState State => Model.BluetoothState;
    public IReadOnlyList<string> Trace => Context.Trace.Lines;

    /// <summary>Trace lines that tell of a failure: a message that could not be handled, an
    /// escaped exception, a plug-in error ("Error is" alone is the plug-in's first start).</summary>
    public IEnumerable<string> ErrorTraces => Trace.Where(l =>
        l.StartsWith("Plug-in message", StringComparison.Ordinal) || l.StartsWith("Dropped ", StringComparison.Ordinal)
        || l.Contains("Exception", StringComparison.Ordinal) || (l.StartsWith("Error is", StringComparison.Ordinal) && l != "Error is"));

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Context.Player.Tick(FrameSeconds);
    }

    public void Run(TimeSpan duration) => Frames((int)Math.Ceiling(duration.TotalSeconds / FrameSeconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of simulated time.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = Context.Clock.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            Assert.True(Context.Clock.UtcNow < deadline, $"Still waiting after {seconds} s in state {State}.");
            Frames(1);
        }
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

    public void Dispose() => Context.Dispose();
}
