/*
 * Feeds hand-built byte records to PelmParser and checks what it stores in a TESK model. Integers
 * in the records are little-endian, and the parser stores fields as it reads them, so a short
 * record fails but leaves the earlier fields changed. The log download keeps its state in
 * LogFileTransfer, going from Idle through Ongoing to Finished or Error, and its end writes the
 * collected lines to a file. Trace lines and files are read back through the test context.
 */
using Scenic;
using TeskSensorApp.Model;

namespace TeskSensorApp.Tests.Model;

public sealed class TeskParserTests : IDisposable
{
    /// <summary>
    /// The parser gets no context argument, yet its trace lines and files turn up here, so the
    /// context has to exist before a parser call.
    /// </summary>
    private readonly EngineContext _context = EngineContext.ForTest();
    private readonly TESK _tesk = new() { DisplayName = "TESK-1" };

    public void Dispose() => _context.Dispose();

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Byte 4 holds the sensor selection bits, byte 5 the two data rates, byte 30 the log-to-flash
    /// bits and bytes 31 to 34 the free memory. A length of 34 leaves room for three memory bytes,
    /// which Math.Min allows for; below 31 the helper itself throws.
    /// </summary>
    private static byte[] ConfigRecord(byte enabled, byte rates, byte toFlash, string freeBytes = "00000B00", int length = 40)
    {
        var record = new byte[length];
        record[4] = enabled;
        record[5] = rates;
        record[30] = toFlash;
        Hex(freeBytes).AsSpan(0, Math.Min(4, length - 31)).CopyTo(record.AsSpan(31));
        return record;
    }

    [Fact]
    public void NewModelDefaults()
    {
        var tesk = new TESK();
        Assert.Equal("TESK Sensor App", tesk.DisplayName);
        Assert.Equal(ModeSelection.ShortTemExperiment, tesk.Mode);
        Assert.Equal(FileDownloadStatus.Idle, tesk.LogFileTransfer.Status);
        Assert.Equal(0, tesk.LogFileTransfer.DataStream.Length);
        Assert.Equal((-20f, 85f, "°C", 10f), (tesk.TemperatureSensor.Celsius.Min, tesk.TemperatureSensor.Celsius.Max, tesk.TemperatureSensor.Celsius.Unit, tesk.TemperatureSensor.Celsius.GetRangeValue(RangeKind.Big)));
        Assert.Equal((AccelerometerOdr.A400Hz, LightSensorOdr.L100Ms), (tesk.OutputDataRate.AcceleroMeterDataRate, tesk.OutputDataRate.LightSensorDataRate));
        Assert.False(tesk.ThresholdViolations.IsAccelerometerViolated);
    }

    [Fact]
    public void ConfigurationRecordIsKeptAsReadAndDecoded()
    {
        // 0x05 sets bits 0 and 2, accelerometer and light; 0x12 is rate 2 for the accelerometer
        // and 1 for the light sensor. 0xF0 fills the high nibble alone, which shows that the log
        // flags come from the low one. The free bytes 00 00 0B 00 read as 0x000B0000 = 720896.
        var record = ConfigRecord(0x05, 0x12, 0xF0);
        PelmParser.TryReadSteConfigParameters(record, _tesk);
        // The model keeps the caller's array, not a copy, so a later change to that array shows in
        // the model.
        Assert.Same(record, _tesk.SteConfigDataReceived);
        Assert.Equal((true, false, true, false), (_tesk.IsAcceleroMeterSelected, _tesk.IsMagnetoMeterSelected, _tesk.IsLightSelected, _tesk.IsTemperatureSelected));
        Assert.Equal((AccelerometerOdr.A1600Hz, LightSensorOdr.L800Ms), (_tesk.OutputDataRate.AcceleroMeterDataRate, _tesk.OutputDataRate.LightSensorDataRate));
        Assert.False(_tesk.IsAcceleroMeterLogEnabled || _tesk.IsMagnetoMeterLogEnabled || _tesk.IsLightLogEnabled || _tesk.IsTemperatureLogEnabled);
        Assert.Equal(720896, _tesk.AvailableMemory);
        Assert.Equal(["Available memory", "is:720896"], _context.Trace.Lines);

        // 0x0A is bits 1 and 3, so all four selection flags flip, and FFFFFFFF reads as a signed
        // -1. This parse has to swap the stored reference and leave the first record's bytes
        // alone.
        PelmParser.TryReadSteConfigParameters(ConfigRecord(0x0A, 0x07, 0x0A, "FFFFFFFF"), _tesk);
        Assert.Equal(0x12, record[5]);
        Assert.Equal((false, true, false, true), (_tesk.IsAcceleroMeterSelected, _tesk.IsMagnetoMeterSelected, _tesk.IsLightSelected, _tesk.IsTemperatureSelected));
        Assert.Equal((AccelerometerOdr)7, _tesk.OutputDataRate.AcceleroMeterDataRate);
        Assert.Equal((false, true, false, true), (_tesk.IsAcceleroMeterLogEnabled, _tesk.IsMagnetoMeterLogEnabled, _tesk.IsLightLogEnabled, _tesk.IsTemperatureLogEnabled));
        Assert.Equal(-1, _tesk.AvailableMemory);
    }

    [Theory]
    [InlineData(0x12, AccelerometerOdr.A1600Hz, LightSensorOdr.L800Ms)]
    [InlineData(0x13, AccelerometerOdr.A3200Hz, LightSensorOdr.L800Ms)] // low nibble 3, not 2
    [InlineData(0x04, AccelerometerOdr.A6400Hz, LightSensorOdr.L100Ms)]
    public void DataRatesAreTheLowAndHighNibbleOfByteFive(byte rates, AccelerometerOdr accelerometer, LightSensorOdr light)
    {
        // Rates are decoded even though no sensor is selected here.
        PelmParser.TryReadSteConfigParameters(ConfigRecord(0x00, rates, 0xF0), _tesk);
        Assert.Equal((accelerometer, light), (_tesk.OutputDataRate.AcceleroMeterDataRate, _tesk.OutputDataRate.LightSensorDataRate));
    }

    [Fact]
    public void ShortConfigurationRecordFailsAtTheFirstMissingByte()
    {
        // Bytes 31 to 33 exist, but the memory count needs byte 34 too. Byte 30 was decoded before
        // that, so the accelerometer log flag stays set: nothing is rolled back.
        Assert.ThrowsAny<ArgumentException>(() => PelmParser.TryReadSteConfigParameters(ConfigRecord(0x01, 0x00, 0x01, length: 34), _tesk));
        Assert.True(_tesk.IsAcceleroMeterLogEnabled);
        Assert.Equal(0, _tesk.AvailableMemory);

        var tesk = new TESK();
        Assert.Throws<IndexOutOfRangeException>(() => PelmParser.TryReadSteConfigParameters(Hex("00000000"), tesk));
        Assert.False(tesk.IsAcceleroMeterSelected);
    }

    /// <summary>
    /// Offsets: 0 accelerometer means (three int16), 6 variances (three int32), 18 temperature, 20
    /// light, 24 magnetometer axes (three int16), 30 violation flags, 32 run state; 33 bytes in
    /// all.
    /// </summary>
    private static readonly string Results =
        "0F00 F1FF 0000 00010000 00FFFFFF 63000000 800B 40E20100 F1FF 0001 0000 4080 01";

    [Fact]
    public void ResultsAreScaledAndTruncatedTowardZero()
    {
        PelmParser.TryReadSteResults(Hex(Results), _tesk);
        var accelerometer = _tesk.AccelerometerSensor;
        // Raw means 15, -15 and 0 become 1, -1 and 0; raw variances 256, -256 and 99 become 2, -2
        // and 0.
        Assert.Equal(((short)1, (short)-1, (short)0), (accelerometer.XAxisMean.Value, accelerometer.YAxisMean.Value, accelerometer.ZAxisMean.Value));
        Assert.Equal((2, -2, 0), (accelerometer.XAxisVariance.Value, accelerometer.YAxisVariance.Value, accelerometer.ZAxisVariance.Value));
        // Raw 0x0B80 is 2944, and 2944 / 128 = 23. The light value 0x0001E240 is 123456, and
        // 123.456 is cut to 123.
        Assert.Equal(23.0f, _tesk.TemperatureSensor.Celsius.Value);
        Assert.Equal(123f, _tesk.LightSensor.Lux.Value);
        // Raw -15 becomes 0 and 256 becomes 16. An arithmetic right shift by 4 would turn -15 into
        // -1, so the scaling has to truncate toward zero.
        Assert.Equal(((short)0, (short)16, (short)0), (_tesk.MagnetometerSensor.XAxis.Value, _tesk.MagnetometerSensor.YAxis.Value, _tesk.MagnetometerSensor.ZAxis.Value));
        var violations = _tesk.ThresholdViolations;
        // The flags read as 0x8040: bit 15 for the accelerometer and bit 6 for low temperature.
        Assert.Equal((true, false, false, false, false, true),
            (violations.IsAccelerometerViolated, violations.IsMagnetometerViolated, violations.IsLightHighViolated, violations.IsLightLowViolated, violations.IsTemperatureHighViolated, violations.IsTemperatureLowViolated));
        // Run byte 1 means streaming; logging also needs a sensor with its log flag set, and here
        // none has it.
        Assert.Equal((true, false), (_tesk.IsStreaming, _tesk.IsLogging));
        Assert.Equal(
            ["Trying to read data of 0F-00-F1-FF-00-00-00-01-00-00-00-FF-FF-FF-63-00-00-00-80-0B-40-E2-01-00-F1-FF-00-01-00-00-40-80-01"],
            _context.Trace.Lines);
    }

    [Theory]
    [InlineData(0x1240, "01", false, true, true, false)]
    [InlineData(0x0380, "00", false, false, false, true)]
    public void FlagsAndRunStateDecideViolationsStreamingAndLogging(int flags, string run, bool light, bool streaming, bool logging, bool highTemperature)
    {
        // The run byte alone does not tell whether the device logs, so the log flag has to be on
        // the model before the record is parsed.
        _tesk.IsLightLogEnabled = light || logging;
        var record = Hex(Results);
        record[30] = (byte)flags;
        record[31] = (byte)(flags >> 8);
        record[32] = Hex(run)[0];
        PelmParser.TryReadSteResults(record, _tesk);
        Assert.Equal((streaming, logging), (_tesk.IsStreaming, _tesk.IsLogging));
        Assert.Equal(highTemperature, _tesk.ThresholdViolations.IsTemperatureHighViolated);
        Assert.Equal((flags & 0x1000) != 0, _tesk.ThresholdViolations.IsMagnetometerViolated);
        Assert.Equal((flags & 0x0200) != 0, _tesk.ThresholdViolations.IsLightHighViolated);
        Assert.Equal((flags & 0x0100) != 0, _tesk.ThresholdViolations.IsLightLowViolated);
    }

    /// <summary>
    /// All six states are compared in every row, so a flag that also reacts to another flag's bit
    /// fails the test. 0x6C3F is the complement of the six bits together, 0x93C0.
    /// </summary>
    [Theory]
    [InlineData(0x8000, "accelerometer")]
    [InlineData(0x1000, "magnetometer")]
    [InlineData(0x0200, "light high")]
    [InlineData(0x0100, "light low")]
    [InlineData(0x0080, "temperature high")]
    [InlineData(0x0040, "temperature low")]
    [InlineData(0x6C3F, "")] // the bits that carry no violation
    public void EachViolationFlagIsItsOwnBit(int flags, string violated)
    {
        var record = Hex(Results);
        record[30] = (byte)flags;
        record[31] = (byte)(flags >> 8);
        PelmParser.TryReadSteResults(record, _tesk);
        var v = _tesk.ThresholdViolations;
        // Names and states are compared by position, so both arrays must keep the same order.
        var names = new[] { "accelerometer", "magnetometer", "light high", "light low", "temperature high", "temperature low" };
        var states = new[] { v.IsAccelerometerViolated, v.IsMagnetometerViolated, v.IsLightHighViolated, v.IsLightLowViolated, v.IsTemperatureHighViolated, v.IsTemperatureLowViolated };
        Assert.Equal(names.Select(n => n == violated), states);
    }

    [Fact]
    public void EachResultsRecordAddsOneRecordToARunningRecording()
    {
        var recorder = new SceneObject("ButtonsPanel", _context.Scene).AddComponent<TeskSensorApp.Presentation.Controllers.LiveRecordController>();
        var tesk = new TESK { DisplayName = "TESK-2", BluetoothState = BluetoothLeDeviceState.ReadyForNotifications, IsLightSelected = true };
        recorder.Device = tesk;
        // The same handler starts and stops the recording, so the record must be parsed between
        // the two calls, and the file is looked for after the second.
        recorder.OnClickStartStopRecord(null);
        PelmParser.TryReadSteResults(Hex(Results), tesk);
        recorder.OnClickStartStopRecord(null);

        var file = Assert.Single(Directory.GetFiles(_context.Paths.PersistentDataPath, "TESK_Rec_TESK-2_*.xml"));
        var record = Assert.Single(System.Xml.Linq.XDocument.Load(file).Root!.Elements());
        Assert.Equal("123", record.Element("Light")!.Value);
    }

    [Theory]
    [InlineData(1, 0)] // a cut mean reads as 0, then the variance is missing
    [InlineData(6, 1)]
    [InlineData(32, 1)] // only the run byte is missing
    public void ShortResultsFailAfterStoringWhatCameBefore(int length, short xMean)
    {
        // The 9 tells a mean overwritten with 0 from one that was left alone.
        _tesk.AccelerometerSensor.XAxisMean.Value = 9;
        Assert.ThrowsAny<Exception>(() => PelmParser.TryReadSteResults(Hex(Results)[..length], _tesk));
        Assert.Equal(xMean, _tesk.AccelerometerSensor.XAxisMean.Value);
        // At 32 bytes the flags at 30 and 31 are complete and get stored before the missing run
        // byte fails, so IsStreaming keeps its default.
        Assert.Equal(length == 32, _tesk.ThresholdViolations.IsAccelerometerViolated);
        Assert.False(_tesk.IsStreaming);
    }

    /// <summary>
    /// Puts a 4-byte number before the data; with the 16-byte constants below that makes 20 bytes,
    /// the length of a full packet. GetBytes uses the machine's byte order, so the tests expect a
    /// little-endian host.
    /// </summary>
    private static byte[] Packet(int number, string data) => [.. BitConverter.GetBytes(number), .. Hex(data)];

    private const string Data1 = "000102030405060708090A0B0C0D0E0F";
    private const string Data2 = "F0E0D0C0B0A090807060504030201000";
    private const string Erased = "FFFFFFFFFFFFFFFFFFFFFFFFFFFFFFFF";

    private string[] LogFiles() => Directory.GetFiles(_context.Paths.PersistentDataPath, "TESK_Log_*");

    [Fact]
    public void DownloadStoresDataPacketsAndTheLastEndsIt()
    {
        // Packet 0 announces the packet count, 4, itself included, so the packets after it run
        // from 1 to 3.
        PelmParser.ReadBulkDataPacket(Packet(0, "04000000" + "000000000000000000000000"), _tesk);
        Assert.Equal((4, 0, FileDownloadStatus.Ongoing), (_tesk.LogFileTransfer.NumberOfPackets, _tesk.LogFileTransfer.CurrentPacketNumber, _tesk.LogFileTransfer.Status));
        PelmParser.ReadBulkDataPacket(Packet(1, Data1), _tesk);
        PelmParser.ReadBulkDataPacket(Packet(2, Data2), _tesk);
        // Number 3 is the count minus one and closes the download; its own 16 bytes are not
        // stored, hence two lines in the file.
        PelmParser.ReadBulkDataPacket(Packet(3, Data1), _tesk);

        var path = Path.Combine(_context.Paths.PersistentDataPath, "TESK_Log_TESK-1_20260101_120000_UTC.bin");
        Assert.Equal([path], LogFiles());
        Assert.Equal(
            "-00-01-02-03-04-05-06-07-08-09-0A-0B-0C-0D-0E-0F\n-F0-E0-D0-C0-B0-A0-90-80-70-60-50-40-30-20-10-00\n",
            File.ReadAllText(path));
        Assert.Equal((3, FileDownloadStatus.Finished), (_tesk.LogFileTransfer.CurrentPacketNumber, _tesk.LogFileTransfer.Status));
        Assert.Contains(path, _context.Trace.Lines);
        Assert.Equal("Download flag is finished", _context.Trace.Lines[^1]);
        Assert.StartsWith("Packet received01-00-00-00-00-01-02", _context.Trace.Lines[1]);

        // A repeated end packet a second later writes no second file.
        _context.Player.Tick(1f);
        PelmParser.ReadBulkDataPacket(Packet(3, Data1), _tesk);
        Assert.Single(LogFiles());
        Assert.Equal(FileDownloadStatus.Finished, _tesk.LogFileTransfer.Status);
    }

    /// <summary>
    /// Sixteen FF bytes end the download well before the 10 announced packets, and that packet adds
    /// no line to the file.
    /// </summary>
    [Fact]
    public void ErasedFlashEndsTheDownloadAtOnce()
    {
        PelmParser.ReadBulkDataPacket(Packet(0, "0A000000" + "000000000000000000000000"), _tesk);
        PelmParser.ReadBulkDataPacket(Packet(1, Data1), _tesk);
        PelmParser.ReadBulkDataPacket(Packet(2, Erased), _tesk);
        Assert.Equal(FileDownloadStatus.Finished, _tesk.LogFileTransfer.Status);
        Assert.Equal("-00-01-02-03-04-05-06-07-08-09-0A-0B-0C-0D-0E-0F\n", File.ReadAllText(Assert.Single(LogFiles())));
    }

    /// <summary>
    /// At 19 bytes the packet is one short: its number 7 does not replace 5, yet the status still
    /// moves to Ongoing.
    /// </summary>
    [Fact]
    public void PacketOfAnotherLengthOnlyMarksTheDownloadOngoing()
    {
        _tesk.LogFileTransfer.CurrentPacketNumber = 5;
        PelmParser.ReadBulkDataPacket(Packet(7, Data1)[..19], _tesk);
        Assert.Equal((5, FileDownloadStatus.Ongoing), (_tesk.LogFileTransfer.CurrentPacketNumber, _tesk.LogFileTransfer.Status));
    }

    [Fact]
    public void FinishDownloadWritesOnlyWhileOngoing()
    {
        PelmParser.FinishDownload(_tesk);
        Assert.Empty(LogFiles());
        PelmParser.ResetBulkDataTransferStatus(_tesk);
        Assert.Equal(FileDownloadStatus.Idle, _tesk.LogFileTransfer.Status);
        Assert.Equal(["Now reseting to idle"], _context.Trace.Lines);
    }

    /// <summary>
    /// Slash and colon both turn into an underscore, so both names become TESK_1 within the same
    /// second, and the later file gets the suffix _2 instead of replacing the first.
    /// </summary>
    [Fact]
    public void TwoDownloadsWhoseNamesCleanAlikeInOneSecondKeepBothFiles()
    {
        foreach (var (name, data) in new[] { ("TESK/1", Data1), ("TESK:1", Data2) })
        {
            var tesk = new TESK { DisplayName = name };
            PelmParser.ReadBulkDataPacket(Packet(0, "03000000" + "000000000000000000000000"), tesk);
            PelmParser.ReadBulkDataPacket(Packet(1, data), tesk);
            PelmParser.ReadBulkDataPacket(Packet(2, data), tesk);
        }
        var folder = _context.Paths.PersistentDataPath;
        // Ordinal order puts the name without a suffix first, because '.' sorts before '_'; a
        // culture's order may differ.
        Assert.Equal(
            [Path.Combine(folder, "TESK_Log_TESK_1_20260101_120000_UTC.bin"), Path.Combine(folder, "TESK_Log_TESK_1_20260101_120000_UTC_2.bin")],
            LogFiles().Order(StringComparer.Ordinal));
        Assert.StartsWith("-00-01", File.ReadAllText(LogFiles().Order(StringComparer.Ordinal).First()));
        Assert.StartsWith("-F0-E0", File.ReadAllText(LogFiles().Order(StringComparer.Ordinal).Last()));
    }

    [Fact]
    public void AdvertisedNameCannotMoveTheLogOutOfTheDataFolder()
    {
        // The dots, slashes, colon and control character become one underscore apiece, so the file
        // name holds no path separator.
        _tesk.DisplayName = "../../evil/x\u0001:y";
        // Set by hand because FinishDownload writes only while Ongoing; with no lines collected it
        // still makes a file.
        _tesk.LogFileTransfer.Status = FileDownloadStatus.Ongoing;
        PelmParser.FinishDownload(_tesk);
        var file = Assert.Single(LogFiles());
        Assert.Equal("TESK_Log_______evil_x__y_20260101_120000_UTC.bin", Path.GetFileName(file));
        Assert.Empty(Directory.GetFiles(_context.Paths.PersistentDataPath, "*.tmp"));
    }

    [Fact]
    public void UnwritableLogEndsTheDownloadAsFailedAndKeepsTheLines()
    {
        var data = _context.Paths.PersistentDataPath;
        // A plain file in place of the data folder makes the save fail without relying on
        // permissions, which an administrator account may bypass.
        Directory.Delete(data, recursive: true);
        File.WriteAllText(data, "not a folder");
        _tesk.LogFileTransfer.Status = FileDownloadStatus.Ongoing;
        _tesk.LogFileTransfer.DataStream.Append("-0A-0B\n");

        PelmParser.FinishDownload(_tesk);

        Assert.Equal(FileDownloadStatus.Error, _tesk.LogFileTransfer.Status);
        // A failed save does not throw: the text, target path and reason are kept in Unsaved, so
        // the downloaded lines are not lost.
        var kept = _tesk.LogFileTransfer.Unsaved!;
        Assert.Equal(("-0A-0B\n", data), (kept.Text, Path.GetDirectoryName(kept.Path)));
        Assert.NotEmpty(kept.Reason);
        Assert.Equal($"The downloaded log cannot be saved to {kept.Path}: {kept.Reason}", _context.Trace.Notices[^1]);
        Assert.DoesNotContain("Download flag is finished", _context.Trace.Lines);
    }

    [Fact]
    public void OneByteValues()
    {
        // 255 comes first so that 7 visibly changes the mode, since ShortTemExperiment is also the
        // default of a new model.
        PelmParser.TryGetModeSelection([255], _tesk);
        Assert.Equal(ModeSelection.DeviceNotStarted, _tesk.Mode);
        PelmParser.TryGetModeSelection([7], _tesk);
        Assert.Equal(ModeSelection.ShortTemExperiment, _tesk.Mode);
        PelmParser.ReadBulkDataTransferStatus([3], _tesk);
        Assert.Equal(FileDownloadStatus.Error, _tesk.LogFileTransfer.Status);
        PelmParser.ReadBulkDataTransferStatus([9], _tesk);
        Assert.Equal((FileDownloadStatus)9, _tesk.LogFileTransfer.Status);
        Assert.Throws<IndexOutOfRangeException>(() => PelmParser.TryGetModeSelection([], _tesk));
        Assert.Throws<IndexOutOfRangeException>(() => PelmParser.ReadBulkDataTransferStatus([], _tesk));
        // A byte outside ASCII, here FF, becomes a question mark.
        PelmParser.TryGetFirmwareStringForTesk(Hex("54312EFF"), _tesk);
        Assert.Equal("T1.?", _tesk.FirmwareVersion);
    }
}
