/*
 * Checks the command-line options for the radio, the adapter and message recording, and then what
 * recording does in a running app. The parsing tests pass a handler that keeps the AppOptions it
 * is given, so they see exactly what the program would start with. The last test skips the command
 * line and starts the app through AppHarness with the same settings.
 */
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Simulation;
using TeskSensorApp.Tests.EndToEnd;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Plugins;

public class RadioOptionTests
{
    [Theory]
    [InlineData(new string[0], null, false)]
    [InlineData(new[] { "--radio", "bluez" }, RadioKind.BlueZ, false)]
    [InlineData(new[] { "--radio", "simulated", "--record-messages" }, RadioKind.Simulated, true)]
    [InlineData(new[] { "--radio", "mock" }, RadioKind.Mock, false)]
    public void TheRadioAndTheRecordingAreTakenFromTheCommandLine(string[] args, RadioKind? radio, bool record)
    {
        AppOptions? taken = null;

        Assert.Equal(0, CommandLine.Build(options => { taken = options; return 0; }).Parse(args).Invoke());

        Assert.Equal((radio, record), (taken!.Radio, taken.RecordMessages));
    }

    /// <summary>
    /// Two different cases end in a null adapter, and the exit code tells them apart: 0 when the
    /// option is absent, 1 when its value is refused. On a refusal the handler does not run, so
    /// taken itself stays null.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--adapter", "hci1" }, 0, "hci1")]
    [InlineData(new string[0], 0, null)]
    [InlineData(new[] { "--adapter", "../hci0" }, 1, null)]
    [InlineData(new[] { "--adapter", "wlan0" }, 1, null)]
    public void TheAdapterIsOneOfBlueZsAdapterNames(string[] args, int exitCode, string? adapter)
    {
        AppOptions? taken = null;

        Assert.Equal(exitCode, CommandLine.Build(options => { taken = options; return 0; }).Parse(args).Invoke());

        Assert.Equal(adapter, taken?.Adapter);
    }

    [Fact]
    public void RecordingWritesTheSessionsMessagesToTheMessageLog()
    {
        using var app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated, RecordMessages = true }, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);

        app.SearchUntilListed(SimulatedWorld.MorvAddress);

        // The log is read while the app is still open, so the messages must reach the file during
        // the session and not only at shutdown.
        var log = File.ReadAllLines(Constants.LogFilePath);
        Assert.Contains(log, l => l.Contains("]Initialized", StringComparison.Ordinal));
        Assert.Contains(log, l => l.Contains("]DiscoveredPeripheral~" + SimulatedWorld.MorvAddress, StringComparison.Ordinal));
        Assert.Equal(BluetoothLeDeviceState.DiscoveredDevices, app.State);
    }
}
