/*
 * Specifies how ByteParser turns raw bytes into numbers and text. Most cases feed hex through the
 * Hex helper and compare the result, covering byte order, sign, surplus bytes and input that is
 * too short. The numeric readers answer short input with 0 instead of throwing, so a caller cannot
 * tell it from a real zero.
 */
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Utils;

public class ByteParserTests
{
    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// 0xFF9C is 65436, and less 65536 that gives -100. A single byte is too short and reads as 0.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("7F", 0)]
    [InlineData("0064", 100)]
    [InlineData("FF9C", -100)]
    [InlineData("8000", -32768)]
    [InlineData("0001FF", 1)] // the first two bytes, whatever follows
    public void SignedSixteenBitBigEndian(string hex, int expected) => Assert.Equal(expected, ByteParser.TryGetInt32(Hex(hex)));

    /// <summary>
    /// A parser that reversed the array in place to change byte order would corrupt the caller's
    /// buffer, and a second read of it would give another value.
    /// </summary>
    [Fact]
    public void ReadsLeaveTheBytesAsTheyWere()
    {
        var bytes = Hex("0102");
        ByteParser.TryGetInt32(bytes);
        ByteParser.TryGetUInt32From32(bytes);
        Assert.Equal(Hex("0102"), bytes);
        Assert.Equal(0, ByteParser.TryGetInt32((byte[]?)null));
    }

    /// <summary>
    /// With preventReverse set the low byte comes first, so 9C FF also reads as 0xFF9C, or -100.
    /// </summary>
    [Theory]
    [InlineData("FF9C", false, -100)]
    [InlineData("9CFF", true, -100)]
    [InlineData("01", true, 0)]
    public void Int16InEitherOrder(string hex, bool preventReverse, short expected) =>
        Assert.Equal(expected, ByteParser.TryGetInt16(Hex(hex), preventReverse));

    /// <summary>
    /// The flag selects little-endian order, turning FF 9C into 0x9CFF. The result is not
    /// sign-extended: 0xFF9C stays 65436.
    /// </summary>
    [Theory]
    [InlineData("FF9C", false, 0xFF9Cu)]
    [InlineData("FF9C", true, 0x9CFFu)]
    [InlineData("FF", false, 0u)]
    public void UnsignedSixteenBitWidened(string hex, bool isTesk, uint expected) =>
        Assert.Equal(expected, ByteParser.TryGetUInt32(Hex(hex), isTesk));

    [Fact]
    public void OtherWidths()
    {
        Assert.Equal((ushort)0xF800, ByteParser.TryGetUInt16(Hex("F800")));
        Assert.Equal(0x0001_8A88u, ByteParser.TryGetUInt32From32(Hex("00018A88")));
        Assert.Equal(0u, ByteParser.TryGetUInt32From32(Hex("000102")));
        // An unsigned value above int.MaxValue becomes 0; it neither wraps to a negative number
        // nor stops at the maximum.
        Assert.Equal(int.MaxValue, ByteParser.TryGetInt32(0x7FFF_FFFFu));
        Assert.Equal(0, ByteParser.TryGetInt32(0x8000_0000u));
    }

    [Theory]
    [InlineData("", 0)]
    [InlineData("F8", 0)]
    [InlineData("F800", 0xF800)]
    [InlineData("F80001", 0xF800)]
    public void UnsignedSixteenBitBigEndian(string hex, int expected) => Assert.Equal((ushort)expected, ByteParser.TryGetUInt16(Hex(hex)));

    /// <summary>
    /// Null throws here, whereas TryGetInt32 returns 0 for it.
    /// </summary>
    [Fact]
    public void VersionOfNoBytesIsAnArgumentError() => Assert.Throws<ArgumentNullException>(() => ByteParser.TryGetVersionString(null!));

    /// <summary>
    /// The first four bytes are printed in decimal, a fifth is ignored, and fewer than four give an
    /// empty string.
    /// </summary>
    [Theory]
    [InlineData("0102030405", "1.2.3.4")]
    [InlineData("FF000A01", "255.0.10.1")]
    [InlineData("010203", "")]
    public void VersionText(string hex, string expected) => Assert.Equal(expected, ByteParser.TryGetVersionString(Hex(hex)));

    /// <summary>
    /// With bit 11 set, 4096 is subtracted: 0x800 is 2048 and becomes -2048, 0xFFF becomes -1.
    /// </summary>
    [Theory]
    [InlineData(0x800, -2048)]
    [InlineData(0x7FF, 2047)]
    [InlineData(0xFFF, -1)]
    public void TwelveBitSignExtension(int raw, int expected) => Assert.Equal(expected, ByteParser.CheckForNegativeValueTwelveBit(raw));

    /// <summary>
    /// The same rule one size up: from 0x2000 on, 16384 is subtracted, so 8192 becomes -8192.
    /// </summary>
    [Theory]
    [InlineData(0x2000, -8192)]
    [InlineData(0x1FFF, 8191)]
    [InlineData(0x3FFF, -1)]
    public void FourteenBitSignExtension(int raw, int expected) => Assert.Equal(expected, ByteParser.CheckForNegativeValueFourteenBit(raw));

    [Fact]
    public void HexFormIsUpperCaseAndDashSeparated()
    {
        Assert.Equal("x0F-A0-00", ByteParser.ToHex("x", Hex("0FA000")));
        Assert.Equal("p", ByteParser.ToHex("p", []));
        // 200 bytes make 400 digits and 199 dashes, and the prefix brings it to 600 characters, so
        // long input is not cut.
        Assert.Equal(1 + 200 * 3 - 1, ByteParser.ToHex("p", new byte[200]).Length);
    }
}
