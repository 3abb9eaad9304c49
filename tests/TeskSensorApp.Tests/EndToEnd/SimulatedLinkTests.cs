/*
 * Drives the app's BLE link against simulated sensors through connecting, streaming, logging,
 * erasing, downloading and failing, and compares what the app's model holds with what the device
 * itself recorded. A test builds its own SimulatedApp and disposes it, so tests share nothing but
 * constants and the Instant options. The usual path is ConnectAndWait to a ready state, a call on
 * the handler, then frames run until a state or trace line shows the answer. Time is simulated, so
 * a request has no visible outcome until Run or RunUntil has moved the clock. The logging, erase
 * and download tests all start from StartLoggingAllSensors.
 */
using System.Buffers.Binary;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Tests.Simulation;
using State = TeskSensorApp.Model.BluetoothLeDeviceState;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The real router, handler, profiles and models against the simulated devices.</summary>
public class SimulatedLinkTests
{
    private const string Morv = SimulatedWorld.MorvAddress;
    private const string FreshTesk = SimulatedWorld.TeskNewAddress;
    private const string RunningTesk = SimulatedWorld.TeskRunningAddress;

    // Without time on the air, the last sample a device measured is the last one the app has.
    private static readonly SimulationOptions Instant = new() { AirLatency = TimeSpan.Zero };

    /// <summary>
    /// Compares the model with the device's last sample, which only works with Instant: with time
    /// on the air the device could already have measured a newer sample than the one the app
    /// received.
    /// </summary>
    [Fact]
    public void MorvReachesNotifyingAndItsValuesReachTheModel()
    {
        using var app = new SimulatedApp(Instant);

        app.ConnectAndWait(Morv, State.Notifying);
        app.Run(TimeSpan.FromSeconds(2));

        var device = app.Simulator.Peripheral<SimulatedMorv>(Morv);
        var pelm = app.Pelm;
        var m = device.LastMotion;
        var e = device.LastEnvironment;
        Assert.Equal("MORV-51C8", pelm.DisplayName);
        Assert.Equal("2.3.1", pelm.FirmwareVersion);
        Assert.True(pelm.IsStreaming && pelm.IsAcceleroMeterSelected && pelm.IsEnvironmentSelected);
        Assert.Equal((m.AccelX, m.AccelY, m.AccelZ), (pelm.AccelerometerSensor.XAxis.Value, pelm.AccelerometerSensor.YAxis.Value, pelm.AccelerometerSensor.ZAxis.Value));
        Assert.Equal((m.GyroX, m.GyroY, m.GyroZ), (pelm.GyroSensor.XAxis.Value, pelm.GyroSensor.YAxis.Value, pelm.GyroSensor.ZAxis.Value));
        Assert.Equal((m.MagX, m.MagY, m.MagZ), (pelm.MagnetometerSensor.XAxis.Value, pelm.MagnetometerSensor.YAxis.Value, pelm.MagnetometerSensor.ZAxis.Value));
        // The device counts in whole tenths of a degree and whole pascals, while the model holds
        // °C and hPa: 215 becomes 21.5 and 101325 becomes 1013.25.
        Assert.Equal(e.TemperatureTenths / 10f, pelm.Environment.Temperature.Value);
        Assert.Equal(e.PressurePascal / 100f, pelm.Environment.Pressure.Value);
        Assert.Equal(e.Lux, pelm.LightSensor.Lux.Value);
        Assert.Empty(app.ErrorTraces);
    }

    [Fact]
    public void MorvRenameRestartsTheDeviceUnderItsNewName()
    {
        using var app = new SimulatedApp();
        app.ConnectAndWait(Morv, State.Notifying);

        app.Handler.SendChangeName("Lab");
        // Both conditions are needed before connecting again: the trace line proves that the old
        // link is gone, and the state that the app has gone back to its start. The device keeps
        // its address, so only the name tells the restart's result.
        app.RunUntil(() => app.State == State.ShowInitialScreen && app.Trace.Contains("OnDeviceDisconnected: " + Morv));

        app.ConnectAndWait(Morv, State.Notifying);
        Assert.Equal("MORV-Lab", app.Model.DisplayName);
    }

    [Fact]
    public void TeskRunsThroughModeSelectionAndStreamingOnlyToNotifying()
    {
        using var app = new SimulatedApp(Instant);
        var device = app.Simulator.Peripheral<SimulatedTesk>(FreshTesk);

        // Connecting alone puts the device into the experiment mode but starts nothing, hence
        // ReadyForNotifications and not Notifying.
        app.ConnectAndWait(FreshTesk, State.ReadyForNotifications);
        Assert.Equal(SimulatedTesk.ModeShortTermExperiment, device.Mode);
        Assert.False(app.Tesk.IsStreaming);
        Assert.Equal("1.8.0", app.Tesk.FirmwareVersion);

        app.Handler.StartStreamingOnly();
        app.RunUntil(() => app.State == State.Notifying);
        // Gives the device time to measure and send results, as the state can change before the
        // first values arrive.
        app.Run(TimeSpan.FromSeconds(1.5));

        Assert.True(device.IsRunning);
        Assert.False(device.IsLogging);
        var r = device.LastResults;
        // The cast to short drops the fraction, so the expected value must be cut the same way: a
        // mean of 9996 gives 999, not 1000.
        Assert.Equal((short)(r.AccelMeanZ / 10), app.Tesk.AccelerometerSensor.ZAxisMean.Value);
        // One count is 1/128 °C, so a raw 1280 reads as 10 °C. The threshold test below writes its
        // limit in the same unit.
        Assert.Equal(r.Temperature * 0.0078125f, app.Tesk.TemperatureSensor.Celsius.Value);
        Assert.Equal((short)(r.MagZ / 16), app.Tesk.MagnetometerSensor.ZAxis.Value);
        Assert.Empty(app.ErrorTraces);
    }

    [Fact]
    public void TeskThatRunsAlreadyGoesStraightToNotifying()
    {
        using var app = new SimulatedApp();

        app.ConnectAndWait(RunningTesk, State.Notifying);

        // The command is a toggle, so sending it to a device that runs already would stop the
        // experiment instead of starting it.
        Assert.DoesNotContain(SimulatedTesk.CommandToggleSte, app.Simulator.Peripheral<SimulatedTesk>(RunningTesk).ReceivedCommands);
    }

    /// <summary>
    /// Runs once on an idle TESK and once on a running one, because the update must leave either as
    /// it found it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ThresholdUpdateIsWrittenVerifiedAndKeepsTheStreamingAsItWas(bool streaming)
    {
        using var app = new SimulatedApp();
        var device = app.Simulator.Peripheral<SimulatedTesk>(streaming ? RunningTesk : FreshTesk);
        app.ConnectAndWait(device.Address, streaming ? State.Notifying : State.ReadyForNotifications);
        var commandsBefore = device.ReceivedCommands.Count;
        // Taken before the update, so it holds the device's own bytes. Only the two at offset 28
        // are then replaced: 10 * 128 = 1280 = 0x0500, stored low byte first as 00 05.
        var expected = device.Configuration.ToBytes(0, 0);
        BinaryPrimitives.WriteInt16LittleEndian(expected.AsSpan(28), 10 * 128);

        // Temperature high at 10 °C, which the warehouse exceeds.
        BinaryPrimitives.WriteInt16LittleEndian(app.Tesk.SteConfigDatatoWrite.AsSpan(28), 10 * 128);
        app.Handler.RequestSteConfigUpdate();
        app.RunUntil(() => app.Trace.Contains("0.Config update successfully."));
        // A violation shows only once new results have been measured against the new limit and
        // received.
        app.Run(TimeSpan.FromSeconds(1.5));

        // Only the threshold changed: every byte the app does not interpret went back as it came.
        Assert.Equal(expected, device.Configuration.ToBytes(0, 0));
        Assert.Equal(streaming ? State.Notifying : State.ReadyForNotifications, app.State);
        Assert.Equal(streaming, device.IsRunning);
        // A running device gets the toggle twice, once to stop for the write and once to start
        // again; an idle one gets no command at all.
        Assert.Equal(streaming ? new byte[] { 32, 32 } : Array.Empty<byte>(), device.ReceivedCommands.Skip(commandsBefore));
        Assert.Equal(streaming, app.Tesk.ThresholdViolations.IsTemperatureHighViolated);
        Assert.DoesNotContain("7.Config update failed.", app.Trace);
    }

    [Fact]
    public void StartLoggingRunsTheExperimentWithTheFlashLog()
    {
        using var app = new SimulatedApp();
        var device = app.Simulator.Peripheral<SimulatedTesk>(FreshTesk);
        app.ConnectAndWait(FreshTesk, State.ReadyForNotifications);

        StartLoggingAllSensors(app);
        app.Run(TimeSpan.FromSeconds(1.5));

        Assert.Equal(new byte[] { 32 }, device.ReceivedCommands);
        Assert.True(device.IsLogging);
        Assert.True(app.Tesk.IsLogging);
        // The start time is copied from the header under test because it can't be known
        // beforehand; the comparison therefore checks the other fields only.
        Assert.Equal(new FlashLogHeader(device.Flash.Header!.UnixTime, 2, 100, 1, 1, 0xFF), device.Flash.Header);
        // The four types are the single bits of 0x0F, the mask StartLoggingAllSensors sets, so a
        // sensor left out of the log shows up as a missing number.
        Assert.Equal(new byte[] { 1, 2, 4, 8 }, device.Flash.Records.Select(r => r.SensorType).Distinct().Order());
        Assert.Empty(app.ErrorTraces);
    }

    [Fact]
    public void EraseWhileStreamingStopsTheExperimentFirst()
    {
        using var app = new SimulatedApp();
        var device = app.Simulator.Peripheral<SimulatedTesk>(FreshTesk);
        app.ConnectAndWait(FreshTesk, State.ReadyForNotifications);
        StartLoggingAllSensors(app);
        // Counted after the start of logging, so that the command which started it is not taken
        // for the one that stops it.
        var commandsBefore = device.ReceivedCommands.Count;

        app.Handler.RequestEraseOfFlashForTesk();
        // The state alone would not prove the erase; the free memory must also have been reported
        // back to the app as the full capacity.
        app.RunUntil(() => app.State == State.ReadyForNotifications && app.Tesk.AvailableMemory == TeskFlashLog.Capacity);

        Assert.Equal(new byte[] { 32, 48 }, device.ReceivedCommands.Skip(commandsBefore));
        Assert.True(device.Flash.IsEmpty);
        Assert.False(device.IsRunning);
        Assert.False(app.Tesk.IsStreaming);
    }

    [Fact]
    public void BulkDownloadWritesALogThatConvertsToExactlyTheFlashRecords()
    {
        using var app = new SimulatedApp();
        var device = app.Simulator.Peripheral<SimulatedTesk>(FreshTesk);
        app.ConnectAndWait(FreshTesk, State.ReadyForNotifications);
        StartLoggingAllSensors(app);
        app.Run(TimeSpan.FromSeconds(2));

        PelmParser.ResetBulkDataTransferStatus(app.Tesk);
        app.Handler.RequestStartBulkDataTransfer();
        app.RunUntil(() => app.Tesk.LogFileTransfer.Status == FileDownloadStatus.Finished, seconds: 30);

        // The experiment was running when the download was requested, so the download has stopped
        // it.
        Assert.False(device.IsRunning);
        Assert.Equal(TransferStatus.Finished, device.TransferStatus);
        var log = Assert.Single(Directory.GetFiles(app.Context.Paths.PersistentDataPath, "TESK_Log_TESK-3A41_*_UTC.bin"));
        Assert.Equal(FileConversionStatus.Success, new BinaryToCsvConverter().Convert(log, true, true, true, true, "1.8.0"));
        // Cuts the four characters of ".bin", as the converter puts its CSV beside the log under
        // the same name.
        var csv = File.ReadAllLines(log[..^4] + ".csv");
        // Keeps only the measurement rows: everything up to and including the column titles goes,
        // and so do the five closing lines. Without a title row the list would be empty and the
        // comparison below would fail.
        var data = csv.SkipWhile(l => !l.StartsWith("Measurement Type", StringComparison.Ordinal)).Skip(1).SkipLast(5).ToList();
        Assert.Equal(FlashReport.DataLines(device.Flash), data);
        Assert.Equal(new[] { "Accelerometer", "Light", "Magnetometer", "Temperature" }, data.Select(l => l.Split(',')[0]).Distinct().Order());
        Assert.Empty(app.ErrorTraces);
    }

    [Fact]
    public void ALostLinkReturnsTheAppToItsInitialScreen()
    {
        using var app = new SimulatedApp();
        app.ConnectAndWait(Morv, State.Notifying);

        app.Simulator.DropLink(Morv, TimeSpan.FromSeconds(5));
        app.Run(TimeSpan.FromSeconds(1));

        Assert.Equal(State.ShowInitialScreen, app.State);
        Assert.Null(app.Model.Address);
    }

    [Fact]
    public void APluginErrorMakesTheAppStartThePluginAgain()
    {
        using var app = new SimulatedApp();
        app.ConnectAndWait(Morv, State.Notifying);

        app.Simulator.SendError("GATT 133");
        app.RunUntil(() => app.State == State.DiscoveredDevices);

        // The plug-in's text follows "Error is" without a space. ErrorTraces counts such a line as
        // a failure, so this test can't expect that list to be empty.
        Assert.Contains("Error isGATT 133", app.Trace);
        Assert.Null(app.Model.Error);
        // The plug-in started afresh: the device it was linked to advertises again and connects.
        app.RunUntil(() => app.Handler.DiscoveredDeviceList.ContainsKey(Morv));
        // ConnectAndWait is not used here because it starts the plug-in itself, which would hide
        // an app that failed to do so after the error.
        app.Handler.ConnectToPeripheral(Morv);
        app.RunUntil(() => app.State == State.Notifying);
    }

    [Fact]
    public void CorruptedValuesAreDroppedAndTheStreamGoesOn()
    {
        using var app = new SimulatedApp();
        app.ConnectAndWait(Morv, State.Notifying);
        var device = app.Simulator.Peripheral<SimulatedMorv>(Morv);
        // Each fault spoils one value: a garbled one is no longer Base64 and is dropped at the
        // plug-in message, a truncated one arrives empty and is dropped at the read.
        app.Simulator.InjectValueFault(SimulatedMorv.HighPriorityValues, ValueFault.Garble);
        app.Simulator.InjectValueFault(SimulatedMorv.BatteryLevel, ValueFault.Truncate);
        var sent = device.HighPrioritySent;

        // The first read meets the truncated value; the second gets a whole one, which is what the
        // battery check below relies on.
        app.Handler.RequestBatteryStatus();
        app.Run(TimeSpan.FromSeconds(1));
        app.Handler.RequestBatteryStatus();
        app.Run(TimeSpan.FromSeconds(0.1));

        Assert.Single(app.Trace, l => l.StartsWith("Plug-in message dropped, value is not Base64: DidUpdateValueForCharacteristic~00007502", StringComparison.Ordinal));
        Assert.Single(app.Trace, l => l.StartsWith("Dropped OnCentralDidReadCharacteristic(00002a19-0000-1000-8000-00805f9b34fb, )", StringComparison.Ordinal));
        Assert.Equal(device.BatteryPercent, app.Pelm.BatteryStatus.Value);
        Assert.True(device.HighPrioritySent > sent + 5);
        Assert.Equal(State.Notifying, app.State);
    }

    /// <summary>What the log screen does when the user starts logging every sensor, the
    /// accelerometer at 1600 Hz and light every 800 ms.</summary>
    private static void StartLoggingAllSensors(SimulatedApp app)
    {
        // The record is edited in place before StartLogging. The OR keeps the upper four bits, so
        // 0x30 becomes 0x3F, whereas byte 5 is replaced whole.
        var record = app.Tesk.SteConfigDatatoWrite!;
        record[4] |= 0x0F;
        record[30] |= 0x0F;
        record[5] = 0x12;
        app.Handler.StartLogging();
        // Streaming without logging reaches Notifying too, so the logging flag is what tells the
        // two apart.
        app.RunUntil(() => app.State == State.Notifying && app.Tesk.IsLogging);
    }
}
