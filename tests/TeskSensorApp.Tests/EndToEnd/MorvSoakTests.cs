using State = TeskSensorApp.Model.BluetoothLeDeviceState;

namespace TeskSensorApp.Tests.EndToEnd;

[CollectionDefinition(nameof(MorvSoakTests), DisableParallelization = true)]
public sealed class SoakCollection;

/// <summary>Runs alone, so the memory it measures is its own.</summary>
[Collection(nameof(MorvSoakTests))]
public class MorvSoakTests
{
    [Fact]
    public void MorvStreamsAtItsFastestRateForAnHourWithoutErrorsInBoundedMemory()
    {
        using var app = new SimulatedApp();
        var device = app.StreamMorvAtFastestRate();
        Assert.Empty(app.ErrorTraces);
        app.Context.Trace.Clear();
        var sentBefore = device.HighPrioritySent;
        long baseline = 0;

        for (var minute = 1; minute <= 60; minute++)
        {
            app.Run(TimeSpan.FromMinutes(1));
            Assert.Empty(app.ErrorTraces);
            // Every payload of the minute went through the handler into the model.
            Assert.InRange(app.Trace.Count(l => l == "Trying to read data of high priority"), 5_995, 6_005);
            Assert.Equal(State.Notifying, app.State);
            Assert.InRange(app.Simulator.PendingMessages, 0, 10);
            app.Context.Trace.Clear();
            if (minute == 5)
                baseline = GC.GetTotalMemory(forceFullCollection: true);
        }

        // 100 payloads a second of each kind for an hour, and the heap where it was after five minutes.
        Assert.InRange(device.HighPrioritySent - sentBefore, 359_900, 360_100);
        Assert.InRange(GC.GetTotalMemory(forceFullCollection: true) - baseline, long.MinValue, 4 * 1024 * 1024);
        Assert.Equal(1, app.Pelm.RefreshRateIndex);
    }
}
