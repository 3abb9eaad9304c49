/*
 * Exercises a simulated device through its characteristics: mode selection, the experiment toggle,
 * configuration, flash logging, bulk transfer and renaming. The nested TeskRig connects and
 * subscribes once, then offers Read, Write, Command and Configure, which advance the manual clock
 * so that replies can arrive. That time counts towards the experiment, so expected result counts
 * and timestamps include it. A typical test configures first, then selects mode 0, toggles the
 * experiment on, lets time pass and inspects the messages or the device's flash.
 */
using System.Buffers.Binary;
using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.Simulation;

public class SimulatedTeskTests
{
    private const string Tesk = SimulatedWorld.TeskNewAddress;

    /// <summary>
    /// The Rig initializer runs before the constructor body, so the constructor can already connect
    /// through it. The device is looked up after connecting, and the messages are cleared so that
    /// tests see only their own traffic.
    /// </summary>
    private sealed class TeskRig
    {
        public TeskRig()
        {
            Rig.Connect(Tesk);
            Device = Rig.Commander.Peripheral<SimulatedTesk>(Tesk);
            foreach (var notified in new[] { SimulatedTesk.SteResultsCharacteristic, SimulatedTesk.BulkData })
                Rig.Commander.SubscribeCharacteristic(Tesk, "", notified);
            Rig.Messages.Clear();
        }

        public SimulatorRig Rig { get; } = new();
        public SimulatedTesk Device { get; }

        /// <summary>
        /// Requests a read, lets 50 ms pass for the reply and takes the newest one, so replies to
        /// earlier reads of the same characteristic do no harm. Without the pump the reply would
        /// not be in the list yet.
        /// </summary>
        public byte[] Read(string characteristic)
        {
            Rig.Commander.ReadCharacteristic(Tesk, "", characteristic);
            Rig.RunSeconds(0.05);
            return Rig.Values("DidReadCharacteristic", characteristic)[^1];
        }

        /// <summary>
        /// Also advances 50 ms, so a Command, being a write and a read, costs 100 ms of simulated
        /// time.
        /// </summary>
        public void Write(string characteristic, params byte[] data)
        {
            Rig.Commander.WriteCharacteristic(Tesk, "", characteristic, data, data.Length);
            Rig.RunSeconds(0.05);
        }

        /// <summary>Writes a command byte and reads its status record back, as the app does.</summary>
        public byte[] Command(byte code)
        {
            Write(SimulatedTesk.GenericCommands, code);
            return Read(SimulatedTesk.GenericCommands);
        }

        /// <summary>
        /// Reads the current configuration, edits it and writes it back, so that fields the test
        /// does not touch keep the device's values. Writing also sets the device clock to
        /// 1,800,000,000 seconds, which the logging test expects to find in the flash header.
        /// </summary>
        public void Configure(Action<SteConfigurationRecord> edit)
        {
            var bytes = Read(SimulatedTesk.SteConfiguration);
            var record = SteConfigurationRecord.Factory();
            record.TryReplace(bytes);
            edit(record);
            Write(SimulatedTesk.SteConfiguration, record.ToBytes(1_800_000_000, 0));
        }

        public List<byte[]> Results() => Rig.Values("DidUpdateValueForCharacteristic", SimulatedTesk.SteResultsCharacteristic);
    }

    [Fact]
    public void TheExperimentRunsOnlyOnceTheModeIsSelected()
    {
        var t = new TeskRig();

        // Mode 255 is what the device reports before a selection. In the status record, the first
        // byte is 1 for a refused command and 0 for an accepted one, and the second turns to 1
        // once the experiment runs.
        Assert.Equal(new byte[] { 255 }, t.Read(SimulatedTesk.ModeSelection));
        Assert.Equal(new byte[] { 1, 0, 32, 1, 1 }, t.Command(SimulatedTesk.CommandToggleSte));

        t.Write(SimulatedTesk.ModeSelection, 0);
        Assert.Equal(new byte[] { 0 }, t.Read(SimulatedTesk.ModeSelection));
        Assert.Equal(new byte[] { 0, 1, 32, 1, 1 }, t.Command(SimulatedTesk.CommandToggleSte));
    }

    [Fact]
    public void ResultsArriveEveryWindowWhileRunningAndStopWithIt()
    {
        var t = new TeskRig();
        t.Write(SimulatedTesk.ModeSelection, 0);
        t.Command(SimulatedTesk.CommandToggleSte);
        t.Rig.Messages.Clear();

        // The toggle command has already used 0.1 s, so this run ends about 3.1 s after the start:
        // the windows at 1, 2 and 3 s have closed and the fourth has not.
        t.Rig.RunSeconds(3.01);
        var results = t.Results();
        Assert.Equal(3, results.Count);
        Assert.All(results, r => Assert.Equal((33, 1), (r.Length, r[32])));
        // Gravity on Z, in tenths of g; the earth's field of about 50 µT in sixteenths.
        Assert.InRange(BinaryPrimitives.ReadInt16LittleEndian(results[0].AsSpan(4)), 9, 11);
        // The bounds are -744 and -344 in sixteenths, which is -46.5 to -21.5 µT on this axis.
        Assert.InRange(BinaryPrimitives.ReadInt16LittleEndian(results[0].AsSpan(28)), -44 * 16 - 40, -44 * 16 + 360);

        t.Command(SimulatedTesk.CommandToggleSte);
        t.Rig.Messages.Clear();
        t.Rig.RunSeconds(2);
        Assert.Empty(t.Results());
        // The last byte of a result is 1 while the experiment runs, as asserted above, and a read
        // after the stop must give 0.
        Assert.Equal(0, t.Read(SimulatedTesk.SteResultsCharacteristic)[32]);
    }

    [Fact]
    public void ThresholdsSetViolationFlagsThatLatchUntilReset()
    {
        var t = new TeskRig();
        // A limit of 1280 raw counts is low enough for the simulated temperature to exceed it in
        // the first window.
        t.Configure(c => c.TemperatureHighRaw = 10 * 128);
        t.Write(SimulatedTesk.ModeSelection, 0);
        t.Command(SimulatedTesk.CommandToggleSte);
        t.Rig.RunSeconds(1.01);

        const ushort temperatureHigh = 1 << 7;
        var flags = BinaryPrimitives.ReadUInt16LittleEndian(t.Results()[^1].AsSpan(30));
        // Accelerometer and magnetometer flags are masked out because they are not under test
        // here. What remains must be bit 7 alone, 0x80.
        Assert.Equal(temperatureHigh, flags & ~(ushort)SteViolations.Accelerometer & ~(ushort)SteViolations.Magnetometer);
        Assert.Equal(0, t.Command(SimulatedTesk.CommandResetThresholdFlags)[0]);
        // This read comes about 1.3 s after the start, before the second window closes at 2 s and
        // could raise the flag again.
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(t.Read(SimulatedTesk.SteResultsCharacteristic).AsSpan(30)));
    }

    [Fact]
    public void ConfigurationKeepsWhatTheAppDoesNotInterpretAndReportsFreeBytes()
    {
        var t = new TeskRig();
        var written = t.Read(SimulatedTesk.SteConfiguration);
        // Arbitrary values in bytes 9 and 39 show that the device stores bytes as written instead
        // of rebuilding them from known fields.
        written[9] = 0x99;
        written[39] = 0x77;
        BinaryPrimitives.WriteInt32LittleEndian(written, 1_800_000_000);

        t.Write(SimulatedTesk.SteConfiguration, written);
        t.Rig.RunSeconds(2);
        var read = t.Read(SimulatedTesk.SteConfiguration);

        // The two ranges leave out what the device supplies itself: its clock in bytes 0 to 3 and
        // the free flash space in bytes 31 to 34.
        Assert.Equal(written[4..31], read[4..31]);
        Assert.Equal(written[35..], read[35..]);
        // Write, run and read take 2.1 s together, so the clock has moved on by two whole seconds.
        Assert.Equal(1_800_000_002, BinaryPrimitives.ReadInt32LittleEndian(read));
        Assert.Equal(720_896, BinaryPrimitives.ReadInt32LittleEndian(read.AsSpan(31)));
    }

    [Fact]
    public void LoggingFillsTheFlashWithAllFourSensorsUntilTheExperimentStops()
    {
        var t = new TeskRig();
        t.Configure(c =>
        {
            c.RawToFlashMask = 0xFF;
            c.DataRates = 0x10;
        });
        t.Write(SimulatedTesk.ModeSelection, 0);
        t.Command(SimulatedTesk.CommandToggleSte);
        t.Rig.RunSeconds(2);
        t.Command(SimulatedTesk.CommandToggleSte);

        var flash = t.Device.Flash;
        Assert.Equal(new FlashLogHeader(1_800_000_000, 0, 100, 1, 1, 0xFF), flash.Header);
        // The keys are the sensor types: 1 accelerometer, 2 magnetometer, 4 light, 8 temperature.
        // With 400 Hz for 2.1 s there are 840 samples, which fill 26 dumps of 32; the remaining 8
        // samples make no record.
        var counts = flash.Records.GroupBy(r => r.SensorType).ToDictionary(g => g.Key, g => g.Count());
        // Over the 2.1 s from start to stop: 400 Hz in dumps of 32 samples; 10 Hz; every 800 ms; every second.
        Assert.Equal(new Dictionary<byte, int> { [1] = 26, [2] = 21, [4] = 2, [8] = 2 }, counts);
        Assert.Equal(new byte[] { 0xAA, 0xAA, 0xAA, 0xAA }, flash.Bytes.TakeLast(4));
        // The free space at offset 31 of the configuration must agree with the bytes the log
        // really holds.
        Assert.Equal(720_896 - flash.Bytes.Count, BinaryPrimitives.ReadInt32LittleEndian(t.Read(SimulatedTesk.SteConfiguration).AsSpan(31)));
        // A flash that already holds a session does not stop the experiment from being started
        // again.
        Assert.Equal(0, t.Command(SimulatedTesk.CommandToggleSte)[0]);
    }

    [Fact]
    public void EraseIsRefusedWhileRunningAndEmptiesTheFlashOtherwise()
    {
        var t = new TeskRig();
        t.Configure(c => c.RawToFlashMask = 0xF8);
        t.Write(SimulatedTesk.ModeSelection, 0);
        t.Command(SimulatedTesk.CommandToggleSte);
        t.Rig.RunSeconds(1.5);

        // Status 1 is the refusal while running. The flash must still hold data after the stop,
        // which shows that the refused command erased nothing, before the second attempt succeeds.
        Assert.Equal(1, t.Command(SimulatedTesk.CommandEraseFlash)[0]);
        t.Command(SimulatedTesk.CommandToggleSte);
        Assert.False(t.Device.Flash.IsEmpty);
        Assert.Equal(new byte[] { 0, 0, 48, 1, 1 }, t.Command(SimulatedTesk.CommandEraseFlash));
        Assert.Equal(720_896, t.Device.Flash.FreeBytes);
    }

    [Fact]
    public void BulkTransferSendsTheWholeFlashThenReportsFinished()
    {
        var t = new TeskRig();
        t.Configure(c => c.RawToFlashMask = 0xFF);
        t.Write(SimulatedTesk.ModeSelection, 0);
        t.Command(SimulatedTesk.CommandToggleSte);
        t.Rig.RunSeconds(1);

        // Starting a transfer during an experiment yields status 3 and, once the experiment has
        // stopped, writing 0 brings the status back to 0.
        t.Write(SimulatedTesk.BulkControl, 1);
        Assert.Equal(new byte[] { 3 }, t.Read(SimulatedTesk.BulkStatus));
        t.Command(SimulatedTesk.CommandToggleSte);
        t.Write(SimulatedTesk.BulkControl, 0);
        Assert.Equal(new byte[] { 0 }, t.Read(SimulatedTesk.BulkStatus));

        t.Rig.Messages.Clear();
        t.Write(SimulatedTesk.BulkControl, 1);
        Assert.Equal(new byte[] { 1 }, t.Read(SimulatedTesk.BulkStatus));
        // A second start during a transfer must not restart it or send packets twice, otherwise
        // the packet numbers below would not run from 0 without gaps.
        t.Write(SimulatedTesk.BulkControl, 1);
        t.Rig.RunSeconds(10);

        var packets = t.Rig.Values("DidUpdateValueForCharacteristic", SimulatedTesk.BulkData);
        Assert.Equal(t.Device.Flash.ToPackets(), packets);
        Assert.Equal(Enumerable.Range(0, packets.Count), packets.Select(p => BinaryPrimitives.ReadInt32LittleEndian(p)));
        // Drops the announcing and the closing packet and strips the four-byte number from the
        // others. The last data packet may be padded, so only as many bytes as the flash holds are
        // compared.
        var data = packets.Skip(1).SkipLast(1).SelectMany(p => p.Skip(4)).ToArray();
        Assert.Equal(t.Device.Flash.Bytes, data.Take(t.Device.Flash.Bytes.Count));
        Assert.Equal(new byte[] { 2 }, t.Read(SimulatedTesk.BulkStatus));
    }

    [Fact]
    public void RenameTakesTheTeskPrefix()
    {
        var t = new TeskRig();

        t.Write(SimulatedTesk.DeviceName, "Pump4"u8.ToArray());

        Assert.Equal("TESK-Pump4", t.Device.Name);
        Assert.Contains("DidWriteCharacteristic~" + SimulatedTesk.DeviceName, t.Rig.Messages);
    }
}
