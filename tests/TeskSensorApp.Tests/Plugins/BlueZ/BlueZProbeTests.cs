/*
 * Checks that BlueZProbe.WhyUnavailable returns null for a powered adapter and otherwise a text
 * naming the obstacle, using a simulated BlueZ daemon on a private bus.
 */
using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Simulation;
using TeskSensorApp.Testing;

namespace TeskSensorApp.Tests.Plugins.BlueZ;

public class BlueZProbeTests
{
    [Theory]
    [InlineData("powered", null)]
    [InlineData("powered off", "The Bluetooth adapter hci0 is powered off")]
    [InlineData("no adapter", "No Bluetooth adapter found")]
    [InlineData("no daemon", BlueZProbe.NotOnBus)]
    [InlineData("no bus", "Cannot reach the system bus at unix:path=/nonexistent/tesk-test-bus: ")]
    public async Task TellsWhetherAPoweredAdapterIsThereAndWhyNot(string situation, string? problem)
    {
        using var bus = PrivateBus.Start();
        // Without a daemon the bus runs but nobody answers for BlueZ. Declared after the bus, the
        // daemon is disposed before it.
        using var daemon = situation is "no daemon" or "no bus"
            ? null
            : await BlueZDaemon.StartAsync(bus.Address, [], new BlueZDaemonOptions { HasAdapter = situation != "no adapter", Powered = situation == "powered" })
                .WaitAsync(TimeSpan.FromSeconds(10));

        // The bad address names a socket that does not exist, so connecting itself fails. That
        // message goes on with further detail, hence the prefix comparison below.
        var why = BlueZProbe.WhyUnavailable(new BlueZOptions { BusAddress = situation == "no bus" ? "unix:path=/nonexistent/tesk-test-bus" : bus.Address, ProbeTimeout = PrivateBus.ProbeTimeout });

        if (problem is null)
            Assert.Null(why);
        else
            Assert.StartsWith(problem, why);
    }
}
