using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.Simulation;

public class PayloadEncodingTests
{
    private static string Hex(byte[] bytes) => Convert.ToHexString(bytes);

    [Fact]
    public void MorvHighPriorityPacksGyroAndMagnetometerBigEndian()
    {
        var motion = new MorvMotion(100, -100, 1000, -1, -255, 2047, -8192, 5, 10);

        Assert.Equal("0064FF9C03E8FFFF017FF8000005000A55", Hex(MorvPayloads.HighPriority(motion, 0x55)));
    }

    [Fact]
    public void MorvLowPriorityCarriesEnvironmentBigEndian()
    {
        var environment = new MorvEnvironment(230, 5000, 101_000, 45, 500);

        Assert.Equal("00E6138800018A88002D000001F407", Hex(MorvPayloads.LowPriority(environment, 7)));
    }

    [Theory]
    [InlineData("190F02", true, true, true, true, true, 2)]
    [InlineData("180001", false, false, false, false, false, 1)]
    [InlineData("190507", true, true, false, true, false, 7)]
    public void DeviceStateRecordRoundTrips(string hex, bool streaming, bool accel, bool gyro, bool mag, bool environment, byte rate)
    {
        var state = MorvDeviceState.FromBytes(Convert.FromHexString(hex));

        Assert.Equal(new MorvDeviceState(streaming, accel, gyro, mag, environment, rate), state);
        Assert.Equal(hex, Hex(state.ToBytes()));
    }

    [Fact]
    public void SteResultsAreLittleEndianWithFlagsAndRunByte()
    {
        var results = new SteResults(15, -15, 100, 1, 2, 3, 2944, 500_000, -15, 16, 800,
            SteViolations.Accelerometer | SteViolations.TemperatureLow, true);

        Assert.Equal("0F00F1FF6400" + "01000000" + "02000000" + "03000000" + "800B" + "20A10700" + "F1FF" + "1000" + "2003" + "4080" + "01",
            Hex(results.ToBytes()));
    }

    [Fact]
    public void FactoryConfigurationHasEveryThresholdOffAndKeepsVendorBytes()
    {
        var bytes = SteConfigurationRecord.Factory().ToBytes(0x01020304, 720_896);

        Assert.Equal("04030201" + "0F" + "00" + "E407" + "11223344" + "00000000" + "E8E4F505" + "8057" + "5AA50102" + "80F3" + "002D" + "F0" + "00000B00" + "C0DE000742",
            Hex(bytes));
    }

    [Fact]
    public void WrittenConfigurationIsKeptWholeExceptTimeAndFreeBytes()
    {
        var record = SteConfigurationRecord.Factory();
        var written = Enumerable.Range(0, 44).Select(i => (byte)(i * 7)).ToArray();

        Assert.True(record.TryReplace(written));
        Assert.False(record.TryReplace(new byte[34]));

        var read = record.ToBytes(99, 1234);
        Assert.Equal(written[4..31], read[4..31]);
        Assert.Equal(written[35..], read[35..]);
        Assert.Equal(BitConverter.GetBytes(1234), read[31..35]);
    }

    [Theory]
    // peak g, °C, lux, µT (x), mask; thresholds accel 4 g, light 100..1000 lux, mag 100 µT, temperature 0..30 °C
    [InlineData(3.9, 20.0, 500.0, 50.0, 0x0F, SteViolations.None)]
    [InlineData(4.2, 20.0, 500.0, 50.0, 0x0F, SteViolations.Accelerometer)]
    [InlineData(1.0, 31.0, 1500.0, 150.0, 0x0F, SteViolations.TemperatureHigh | SteViolations.LightHigh | SteViolations.Magnetometer)]
    [InlineData(1.0, -1.0, 50.0, 50.0, 0x0F, SteViolations.TemperatureLow | SteViolations.LightLow)]
    [InlineData(9.0, 31.0, 1500.0, 150.0, 0x00, SteViolations.None)]
    [InlineData(9.0, 31.0, 1500.0, 150.0, 0x04, SteViolations.LightHigh)]
    public void ViolationsFollowTheConfiguredThresholds(double peak, double celsius, double lux, double magX, byte mask, SteViolations expected)
    {
        var config = SteConfigurationRecord.Factory();
        config.EnableMask = mask;
        config.AccelThresholdRaw = 40;
        config.LightLowRaw = 100_000;
        config.LightHighRaw = 1_000_000;
        config.MagThresholdRaw = 100 << 4;
        config.TemperatureLowRaw = 0;
        config.TemperatureHighRaw = 30 * 128;
        var window = new SteWindowMeasurement(0, 0, 1, 0, 0, 0, peak, celsius, lux, magX, 0, 0);

        Assert.Equal(expected, window.Violations(config));
    }

    [Fact]
    public void FactoryThresholdsNeverTrip()
    {
        var window = new SteWindowMeasurement(0, 0, 1, 0, 0, 0, 199, 84, 100_000, 1299, 0, 0);

        Assert.Equal(SteViolations.None, window.Violations(SteConfigurationRecord.Factory()));
    }
}
