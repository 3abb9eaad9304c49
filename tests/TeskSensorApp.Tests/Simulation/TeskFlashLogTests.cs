/*
 * Pins down the byte layout of the flash log and of the packets that carry it. A session starts
 * with BeginSession, takes records through TryAppend and is closed by EndSession, which adds the
 * trailer; ToPackets then cuts the bytes into numbered packets. Expected data is written as hex,
 * so a changed field width, byte order or marker shows up directly.
 */
using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.Simulation;

public class TeskFlashLogTests
{
    private static readonly FlashLogHeader Header = new(0x64, 2, 100, 1, 1, 0xFF);

    private static string Hex(IEnumerable<byte> bytes) => Convert.ToHexString(bytes.ToArray());

    [Fact]
    public void SessionIsStartMarkerHeaderRecordsAndTrailer()
    {
        var flash = new TeskFlashLog();
        flash.BeginSession(Header);
        Assert.True(flash.TryAppend(new AccelerometerFlashRecord(0x123456, new short[] { 1, -1, 10, 2, -2, 20 }, false)));
        Assert.True(flash.TryAppend(new MagnetometerFlashRecord(0x000ABC, -15, 16, 800)));
        Assert.True(flash.TryAppend(new LightFlashRecord(5, 100, 3)));
        Assert.True(flash.TryAppend(new TemperatureFlashRecord(0xFFFFFF, 2944)));
        flash.EndSession();

        // Each record starts with its 24-bit time shifted up four bits above the sensor type,
        // little-endian: time 0xABC with type 2 gives 0xABC2, stored as C2 AB 00 00. The trailer's
        // 4 matches the four records appended.
        Assert.Equal(
            "55555555" + "01" + "64000000" + "FF000000" + "02" + "64" + "01" + "01"
            + "61" + "45" + "23" + "61" + "00" + "0100" + "FFFF" + "0A00" + "0200" + "FEFF" + "1400"
            + "C2" + "AB" + "00" + "00" + "F1FF" + "1000" + "2003"
            + "54" + "00" + "00" + "00" + "6403"
            + "F8" + "FF" + "FF" + "0F" + "800B"
            + "04000000" + "AAAAAAAA",
            Hex(flash.Bytes));
        Assert.Equal(TeskFlashLog.Capacity - flash.Bytes.Count, flash.FreeBytes);
        Assert.Equal(4, flash.Records.Count);
    }

    /// <summary>
    /// Lux equals mantissa times 0.045 times two to the exponent: 200 × 0.045 × 4 = 36. At 11.5 lux
    /// the mantissa would be 255.6, too large for a byte, so the exponent rises to 1 and 127.8
    /// rounds to 128.
    /// </summary>
    [Theory]
    [InlineData(36.0, 200, 2)]
    [InlineData(9.0, 200, 0)]
    [InlineData(0.0, 0, 0)]
    [InlineData(11.475, 255, 0)]
    [InlineData(11.5, 128, 1)]
    public void LightIsStoredAsMantissaAndExponent(double lux, byte mantissa, byte exponent)
    {
        var record = LightFlashRecord.FromLux(0, lux);

        Assert.Equal((mantissa, exponent), (record.Mantissa, record.Exponent));
    }

    [Fact]
    public void PacketsAnnounceTheirCountCarrySixteenBytesAndEndWithErasedBytes()
    {
        var flash = new TeskFlashLog();
        flash.BeginSession(Header);
        flash.EndSession();

        var packets = flash.ToPackets();

        // 25 bytes of log: two data packets, the second padded, then the closing packet.
        Assert.Equal(4, packets.Count);
        Assert.All(packets, p => Assert.Equal(20, p.Length));
        // Packet 0 carries the total of 4, itself and the closing packet included, then twelve
        // zero bytes.
        Assert.Equal("00000000" + "04000000" + new string('0', 24), Hex(packets[0]));
        Assert.Equal("01000000" + Hex(flash.Bytes.Take(16)), Hex(packets[1]));
        Assert.Equal("02000000" + Hex(flash.Bytes.Skip(16)) + new string('F', 14), Hex(packets[2]));
        Assert.Equal("03000000" + new string('F', 32), Hex(packets[3]));
    }

    [Fact]
    public void FullFlashRefusesRecordsButKeepsRoomForTheTrailer()
    {
        var flash = new TeskFlashLog();
        flash.BeginSession(Header);
        var record = new AccelerometerFlashRecord(0, new short[SimulatedTesk.FifoValues], true);
        // Appends until the first refusal. EndSession must still fit after that, so TryAppend has
        // to hold back the trailer's bytes.
        while (flash.TryAppend(record)) { }

        flash.EndSession();

        Assert.True(flash.FreeBytes >= 0);
        Assert.Equal("AAAAAAAA", Hex(flash.Bytes.TakeLast(4)));
        flash.Erase();
        Assert.Equal(TeskFlashLog.Capacity, flash.FreeBytes);
        Assert.Empty(flash.Records);
    }

    [Fact]
    public void RecordsOutsideASessionAreRefused()
    {
        var flash = new TeskFlashLog();

        // Without BeginSession the append returns false and leaves no bytes behind.
        Assert.False(flash.TryAppend(new TemperatureFlashRecord(0, 1)));
        Assert.True(flash.IsEmpty);
    }
}
