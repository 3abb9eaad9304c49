using Scenic;
using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.Simulation;

/// <summary>A simulated plug-in on a manual clock whose messages land in a list.</summary>
internal sealed class SimulatorRig
{
    public SimulatorRig(IEnumerable<SimulatedPeripheral>? peripherals = null, SimulationOptions? options = null)
    {
        void Deliver(string message)
        {
            Messages.Add(message);
            Arrivals.Add((Clock.UtcNow, message));
        }
        Commander = peripherals is null
            ? SimulatedCommander.WithDefaultWorld(Deliver, options, Clock)
            : new SimulatedCommander(peripherals, Deliver, options, Clock);
    }

    public static DateTime Start => new ManualClock().UtcNow;

    public ManualClock Clock { get; } = new();

    public List<string> Messages { get; } = new();

    /// <summary>Every message delivered, with the time it reached the router.</summary>
    public List<(DateTime At, string Message)> Arrivals { get; } = new();

    public SimulatedCommander Commander { get; }

    /// <summary>Pumps every <paramref name="step"/> for <paramref name="duration"/>, as frames would.</summary>
    public void Run(TimeSpan duration, TimeSpan? step = null)
    {
        var frame = step ?? TimeSpan.FromMilliseconds(10);
        for (var elapsed = TimeSpan.Zero; elapsed < duration; elapsed += frame)
        {
            Clock.Advance(frame);
            Commander.Pump();
        }
    }

    public void RunSeconds(double seconds) => Run(TimeSpan.FromSeconds(seconds));

    public IEnumerable<string> Kind(string kind) => Messages.Where(m => m == kind || m.StartsWith(kind + "~", StringComparison.Ordinal));

    /// <summary>The bytes of every value message of a characteristic, in order.</summary>
    public List<byte[]> Values(string kind, string characteristic) =>
        Kind(kind).Select(m => m.Split('~')).Where(f => f[1] == characteristic).Select(f => Convert.FromBase64String(f[2])).ToList();

    public void Connect(string address)
    {
        Commander.Initialize();
        RunSeconds(0.2);
        Commander.ScanForPeripheralsWithServices(null);
        RunSeconds(1.5);
        Commander.ConnectToPeripheral(address);
        RunSeconds(1);
    }
}
