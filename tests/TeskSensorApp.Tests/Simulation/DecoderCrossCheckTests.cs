using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.Simulation;

/// <summary>The simulator's encoders are written from the byte layouts independently of the
/// app's decoders; here each checks the other.</summary>
public class DecoderCrossCheckTests
{
    [Fact]
    public void MorvPayloadsDecodeToTheValuesTheBoardMeasured()
    {
        using var context = EngineContext.ForTest();
        var motion = new BoardMotion(new Random(3));
        var pelm = new Pelm();
        for (var t = 0.0; t < 90; t += 0.77)
        {
            var m = motion.Sample(t);
            var e = motion.Environment(t);
            PelmParser.SetHighPriorityValuesForMorv(MorvPayloads.HighPriority(m, (byte)t), pelm);
            PelmParser.SetLowPriorityValuesForMorv(MorvPayloads.LowPriority(e, (byte)t), pelm);

            Assert.Equal((m.AccelX, m.AccelY, m.AccelZ), (pelm.AccelerometerSensor.XAxis.Value, pelm.AccelerometerSensor.YAxis.Value, pelm.AccelerometerSensor.ZAxis.Value));
            Assert.Equal((m.GyroX, m.GyroY, m.GyroZ), (pelm.GyroSensor.XAxis.Value, pelm.GyroSensor.YAxis.Value, pelm.GyroSensor.ZAxis.Value));
            Assert.Equal((m.MagX, m.MagY, m.MagZ), (pelm.MagnetometerSensor.XAxis.Value, pelm.MagnetometerSensor.YAxis.Value, pelm.MagnetometerSensor.ZAxis.Value));
            Assert.Equal(e.TemperatureTenths / 10f, pelm.Environment.Temperature.Value);
            Assert.Equal(e.HumidityHundredths / 100f, pelm.Environment.Humidity.Value);
            Assert.Equal(e.PressurePascal / 100f, pelm.Environment.Pressure.Value);
            Assert.Equal(e.Noise, pelm.NoiseSensor.DbSpl.Value);
            Assert.Equal(e.Lux, pelm.LightSensor.Lux.Value);
        }
    }

    [Fact]
    public void SteResultsAndConfigurationDecodeIntoTheTeskModel()
    {
        using var context = EngineContext.ForTest();
        var tesk = new TESK();
        var config = SteConfigurationRecord.Factory();
        config.EnableMask = 0x05;
        config.DataRates = 0x13;
        config.RawToFlashMask = 0xF9;
        var results = new SteResults(15, -15, 99, 250, -1, 0, 2944, 123_999, -15, -16, 800,
            SteViolations.Accelerometer | SteViolations.TemperatureLow, true);

        PelmParser.TryReadSteConfigParameters(config.ToBytes(0, 654_321), tesk);
        PelmParser.TryReadSteResults(results.ToBytes(), tesk);

        Assert.Equal((true, false, true, false), (tesk.IsAcceleroMeterSelected, tesk.IsMagnetoMeterSelected, tesk.IsLightSelected, tesk.IsTemperatureSelected));
        Assert.Equal((AccelerometerOdr.A3200Hz, LightSensorOdr.L800Ms), (tesk.OutputDataRate.AcceleroMeterDataRate, tesk.OutputDataRate.LightSensorDataRate));
        Assert.Equal((true, false, false, true), (tesk.IsAcceleroMeterLogEnabled, tesk.IsMagnetoMeterLogEnabled, tesk.IsLightLogEnabled, tesk.IsTemperatureLogEnabled));
        Assert.Equal(654_321, tesk.AvailableMemory);
        Assert.Equal(((short)1, (short)-1, (short)9), (tesk.AccelerometerSensor.XAxisMean.Value, tesk.AccelerometerSensor.YAxisMean.Value, tesk.AccelerometerSensor.ZAxisMean.Value));
        Assert.Equal((2, 0, 0), (tesk.AccelerometerSensor.XAxisVariance.Value, tesk.AccelerometerSensor.YAxisVariance.Value, tesk.AccelerometerSensor.ZAxisVariance.Value));
        Assert.Equal(23f, tesk.TemperatureSensor.Celsius.Value);
        Assert.Equal(123f, tesk.LightSensor.Lux.Value);
        Assert.Equal(((short)0, (short)-1, (short)50), (tesk.MagnetometerSensor.XAxis.Value, tesk.MagnetometerSensor.YAxis.Value, tesk.MagnetometerSensor.ZAxis.Value));
        var v = tesk.ThresholdViolations;
        Assert.Equal((true, true, false, false, false, false),
            (v.IsAccelerometerViolated, v.IsTemperatureLowViolated, v.IsTemperatureHighViolated, v.IsLightLowViolated, v.IsLightHighViolated, v.IsMagnetometerViolated));
        Assert.True(tesk.IsStreaming);
        Assert.True(tesk.IsLogging);
    }

    [Theory]
    [InlineData((byte)0x00)]
    [InlineData((byte)0x14)]
    public void DownloadedFlashConvertsToExactlyItsRecords(byte dataRates)
    {
        using var context = EngineContext.ForTest();
        var flash = LoggedFlash(dataRates);
        var tesk = new TESK { DisplayName = "TESK-3A41" };

        foreach (var packet in flash.ToPackets())
            PelmParser.ReadBulkDataPacket(packet, tesk);

        Assert.Equal(FileDownloadStatus.Finished, tesk.LogFileTransfer.Status);
        var log = Directory.GetFiles(context.Paths.PersistentDataPath, "TESK_Log_TESK-3A41_*_UTC.bin").Single();
        Assert.Equal(FileConversionStatus.Success, new BinaryToCsvConverter().Convert(log, true, true, true, true, "1.8.0"));
        var csv = File.ReadAllLines(log[..^4] + ".csv");
        var data = csv.SkipWhile(l => !l.StartsWith("Measurement Type", StringComparison.Ordinal)).Skip(1).SkipLast(5).ToList();
        var expected = FlashReport.DataLines(flash);
        Assert.Equal(expected, data);
        Assert.Equal($"Total accelerometer sample count: {expected.Count(l => l.StartsWith("Accelerometer", StringComparison.Ordinal))}", csv[^5]);
        Assert.Equal($"Total magnetometer sample count: {flash.Records.OfType<MagnetometerFlashRecord>().Count()}", csv[^4]);
    }

    /// <summary>Two seconds of a TESK logging all four sensors at the given rates.</summary>
    private static TeskFlashLog LoggedFlash(byte dataRates)
    {
        var start = new ManualClock().UtcNow;
        var tesk = new SimulatedTesk("A", "TESK-3A41", -50, 11, start);
        tesk.Configuration.RawToFlashMask = 0xFF;
        tesk.Configuration.DataRates = dataRates;
        tesk.StartExperiment(start);
        tesk.Write(SimulatedTesk.GenericCommands, new[] { SimulatedTesk.CommandToggleSte }, start + TimeSpan.FromSeconds(2));
        return tesk.Flash;
    }
}
