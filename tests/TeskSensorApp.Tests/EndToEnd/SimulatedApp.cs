using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The app's BLE link on the simulated plug-in, seen from the link's side: the whole app
/// started through the composition root (terms accepted, no introduction), on a manual clock at
/// 60 frames a second.</summary>
internal sealed class SimulatedApp : IDisposable
{
    public const float FrameSeconds = AppHarness.FrameSeconds;

    private readonly AppHarness _app;

    public SimulatedApp(SimulationOptions? options = null)
    {
        _app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated, Simulation = options }, acceptTerms: true, skipIntroduction: true);
        // The first frame builds the app; the second starts the router.
        _app.Frames(2);
    }

    public EngineContext Context => _app.Context;
    public BluetoothLeMessageRouter Router => _app.Ui.MessageRouter!;
    public BluetoothLeMessageHandler Handler => _app.Handler;
    public SimulatedCommander Simulator => _app.Simulator;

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

    public void Frames(int count) => _app.Frames(count);

    public void Run(TimeSpan duration) => _app.Run(duration);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of simulated time.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 10) => _app.RunUntil(condition, seconds, $"the condition in state {State}");

    /// <summary>What the connect button and the device list do: start the plug-in, wait until the
    /// device is listed, connect to it; then wait for the <paramref name="ready"/> state.</summary>
    public void ConnectAndWait(string address, BluetoothLeDeviceState ready)
    {
        Model.BluetoothState = BluetoothLeDeviceState.Unknown;
        RunUntil(() => Handler.DiscoveredDeviceList.ContainsKey(address));
        Handler.ConnectToPeripheral(address);
        RunUntil(() => State == ready);
    }

    /// <summary>Connects the simulated MORV and switches it to its fastest refresh rate, as a user
    /// at the settings would; returns the device once it streams at that rate.</summary>
    public SimulatedMorv StreamMorvAtFastestRate()
    {
        var device = Simulator.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress);
        ConnectAndWait(device.Address, BluetoothLeDeviceState.Notifying);
        // Let the second state read of the discovery land first.
        Run(TimeSpan.FromSeconds(1));
        Pelm.NotificationArray = new byte[] { 0x19, 0x0F, 1 };
        Handler.RequestDeviceStateUpdateForMorv();
        RunUntil(() => Pelm.RefreshRateIndex == 1 && device.State.RefreshRateCode == 1);
        return device;
    }

    public void Dispose() => _app.Dispose();
}
