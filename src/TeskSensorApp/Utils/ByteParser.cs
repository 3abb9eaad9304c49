using System.Buffers.Binary;
using System.Globalization;

namespace TeskSensorApp.Utils;

/// <summary>Number reads of device payload fields. A field that is absent or shorter than its
/// width reads as 0; the bytes handed over are never changed.</summary>
public static class ByteParser
{
    private const string HexDigits = "0123456789ABCDEF";

    /// <summary>The first two bytes as a big-endian signed 16-bit number.</summary>
    public static int TryGetInt32(ReadOnlySpan<byte> byteArray) =>
        byteArray.Length < 2 ? 0 : BinaryPrimitives.ReadInt16BigEndian(byteArray);

    /// <summary>The same number as signed; 0 when it does not fit.</summary>
    public static int TryGetInt32(uint valueToConvert) => valueToConvert > int.MaxValue ? 0 : (int)valueToConvert;

    public static short TryGetInt16(ReadOnlySpan<byte> byteArray, bool preventReverse)
    {
        if (byteArray.Length < 2)
            return 0;
        return preventReverse ? BinaryPrimitives.ReadInt16LittleEndian(byteArray) : BinaryPrimitives.ReadInt16BigEndian(byteArray);
    }

    public static ushort TryGetUInt16(ReadOnlySpan<byte> byteArray) =>
        byteArray.Length < 2 ? (ushort)0 : BinaryPrimitives.ReadUInt16BigEndian(byteArray);

    /// <summary>The first two bytes as an unsigned 16-bit number, little-endian for TESK values.</summary>
    public static uint TryGetUInt32(ReadOnlySpan<byte> byteArray, bool isTesk)
    {
        if (byteArray.Length < 2)
            return 0;
        return isTesk ? BinaryPrimitives.ReadUInt16LittleEndian(byteArray) : BinaryPrimitives.ReadUInt16BigEndian(byteArray);
    }

    public static uint TryGetUInt32From32(ReadOnlySpan<byte> byteArray) =>
        byteArray.Length < 4 ? 0 : BinaryPrimitives.ReadUInt32BigEndian(byteArray);

    /// <summary>"a.b.c.d" from the first four bytes; empty for three bytes or fewer.</summary>
    public static string TryGetVersionString(byte[] byteArray)
    {
        ArgumentNullException.ThrowIfNull(byteArray);
        if (byteArray.Length <= 3)
            return string.Empty;
        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}.{3}", byteArray[0], byteArray[1], byteArray[2], byteArray[3]);
    }

    /// <summary>Sign-extends a packed 12-bit two's-complement field.</summary>
    public static int CheckForNegativeValueTwelveBit(int twelveBitData) =>
        (twelveBitData & 0x800) != 0 ? twelveBitData | ~0x7FF : twelveBitData;

    /// <summary>Sign-extends a packed 14-bit two's-complement field.</summary>
    public static int CheckForNegativeValueFourteenBit(int fourteenBitData) =>
        (fourteenBitData & 0x2000) != 0 ? fourteenBitData | ~0x1FFF : fourteenBitData;

    /// <summary>The field at <paramref name="offset"/>, cut short where the payload ends.</summary>
    internal static ReadOnlySpan<byte> Field(ReadOnlySpan<byte> payload, int offset, int width) =>
        offset >= payload.Length ? ReadOnlySpan<byte>.Empty : payload.Slice(offset, Math.Min(width, payload.Length - offset));

    /// <summary>Upper-case two-digit hexadecimal bytes joined by "-" after a prefix, built in one allocation.</summary>
    internal static string ToHex(string prefix, ReadOnlySpan<byte> bytes)
    {
        int length = prefix.Length + (bytes.IsEmpty ? 0 : bytes.Length * 3 - 1);
        Span<char> text = length <= 256 ? stackalloc char[256] : new char[length];
        text = text[..length];
        prefix.AsSpan().CopyTo(text);
        var position = prefix.Length;
        for (int i = 0; i < bytes.Length; i++)
        {
            if (i > 0)
                text[position++] = '-';
            text[position++] = HexDigits[bytes[i] >> 4];
            text[position++] = HexDigits[bytes[i] & 0xF];
        }
        return new string(text);
    }
}
