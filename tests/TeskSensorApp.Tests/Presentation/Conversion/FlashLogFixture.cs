using System.Text;

namespace TeskSensorApp.Tests.Presentation.Conversion;

/// <summary>Builds TESK flash logs byte by byte and writes them the way a download stores them.</summary>
public sealed class FlashLogFixture
{
    private readonly List<byte> _bytes = new();

    public FlashLogFixture(int timeBase = 100, byte accelCode = 0, byte magRate = 10, byte lightFlag = 0, byte tempRate = 4)
    {
        _bytes.AddRange(new byte[] { 0x55, 0x55, 0x55, 0x55, 0x00 });
        _bytes.AddRange(BitConverter.GetBytes(timeBase));
        _bytes.AddRange(new byte[] { 0, 0, 0, 0, accelCode, magRate, lightFlag, tempRate });
    }

    public FlashLogFixture Raw(params byte[] bytes)
    {
        _bytes.AddRange(bytes);
        return this;
    }

    /// <summary>Type byte and three time bytes; <paramref name="highNibble"/> fills bits 4 to 7 of the third.</summary>
    public FlashLogFixture Record(int type, int time, int highNibble = 0) =>
        Raw((byte)(type | (time & 0x0F) << 4), (byte)(time >> 4), (byte)(time >> 12), (byte)((time >> 20) & 0x0F | highNibble << 4));

    public FlashLogFixture Accelerometer(int time, int valueCount, params short[] values)
    {
        Record(1, time, valueCount & 0x0F).Raw((byte)(valueCount >> 4));
        return Values(values);
    }

    public FlashLogFixture Magnetometer(int time, short x, short y, short z) => Record(2, time).Values(x, y, z);

    public FlashLogFixture Light(int time, ushort raw) => Record(4, time).Values((short)raw);

    public FlashLogFixture Temperature(int time, ushort raw) => Record(8, time).Values((short)raw);

    public FlashLogFixture Values(params short[] values)
    {
        foreach (var v in values)
            _bytes.AddRange(BitConverter.GetBytes(v));
        return this;
    }

    /// <summary>The 4-byte value and the end marker that close a download.</summary>
    public FlashLogFixture Trailer() => Raw(0x12, 0x34, 0x56, 0x78, 0xAA, 0xAA, 0xAA, 0xAA);

    public byte[] Bytes => _bytes.ToArray();

    /// <summary>One line per 16 bytes: "-" and the bytes as upper-case hexadecimal joined by "-".</summary>
    public static string ToHexLines(byte[] bytes)
    {
        var text = new StringBuilder();
        foreach (var chunk in bytes.Chunk(16))
            text.Append('-').Append(Convert.ToHexString(chunk).Chunk(2).Select(c => new string(c)).Aggregate((a, b) => a + "-" + b)).Append('\n');
        return text.ToString();
    }

    public string WriteBin(string directory, string name = "TESK_Log_TESK-1_20261223_101500_UTC.bin")
    {
        var path = Path.Combine(directory, name);
        File.WriteAllText(path, ToHexLines(Bytes));
        return path;
    }
}
