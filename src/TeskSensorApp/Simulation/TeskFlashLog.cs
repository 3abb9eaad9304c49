using System.Buffers.Binary;

namespace TeskSensorApp.Simulation;

/// <summary>One record of the TESK flash log; <see cref="TimeMs"/> is the 24-bit time since
/// logging started.</summary>
public abstract record FlashRecord(int TimeMs)
{
    public abstract byte SensorType { get; }

    internal abstract void WriteTo(List<byte> bytes);

    /// <summary>Type byte (sensor type, time bits 0 to 3), then time bits 4 to 23, with the
    /// high four bits of the third byte given by the record.</summary>
    private protected void WriteHead(List<byte> bytes, int highNibbleOfThirdByte)
    {
        var t = TimeMs & 0xFFFFFF;
        bytes.Add((byte)(SensorType | ((t & 0x0F) << 4)));
        bytes.Add((byte)(t >> 4));
        bytes.Add((byte)(t >> 12));
        bytes.Add((byte)(((t >> 20) & 0x0F) | (highNibbleOfThirdByte << 4)));
    }

    private protected static void AddInt16(List<byte> bytes, short value)
    {
        bytes.Add((byte)value);
        bytes.Add((byte)(value >> 8));
    }
}

/// <summary>A FIFO dump of the accelerometer in tenths of g: x, y, z triples, or z values
/// only at 6400 Hz.</summary>
public sealed record AccelerometerFlashRecord(int TimeMs, short[] Values, bool ZOnly) : FlashRecord(TimeMs)
{
    public override byte SensorType => 1;

    internal override void WriteTo(List<byte> bytes)
    {
        var count = Values.Length;
        WriteHead(bytes, count & 0x0F);
        bytes.Add((byte)(count >> 4));
        foreach (var v in Values)
            AddInt16(bytes, v);
    }
}

/// <summary>Magnetic field in sixteenths of a µT.</summary>
public sealed record MagnetometerFlashRecord(int TimeMs, short X, short Y, short Z) : FlashRecord(TimeMs)
{
    public override byte SensorType => 2;

    internal override void WriteTo(List<byte> bytes)
    {
        WriteHead(bytes, 0);
        AddInt16(bytes, X);
        AddInt16(bytes, Y);
        AddInt16(bytes, Z);
    }
}

/// <summary>Light as the sensor gives it: lux = 2^Exponent × Mantissa × 0.045.</summary>
public sealed record LightFlashRecord(int TimeMs, byte Mantissa, byte Exponent) : FlashRecord(TimeMs)
{
    public override byte SensorType => 4;

    public static LightFlashRecord FromLux(int timeMs, double lux)
    {
        var steps = Math.Max(0, lux) / 0.045;
        byte exponent = 0;
        while (exponent < 15 && Math.Round(steps / (1 << exponent)) > 255)
            exponent++;
        return new LightFlashRecord(timeMs, (byte)Math.Min(255, Math.Round(steps / (1 << exponent))), exponent);
    }

    internal override void WriteTo(List<byte> bytes)
    {
        WriteHead(bytes, 0);
        bytes.Add(Mantissa);
        bytes.Add(Exponent);
    }
}

/// <summary>Temperature in 1/128 °C, unsigned.</summary>
public sealed record TemperatureFlashRecord(int TimeMs, ushort Raw) : FlashRecord(TimeMs)
{
    public override byte SensorType => 8;

    internal override void WriteTo(List<byte> bytes)
    {
        WriteHead(bytes, 0);
        bytes.Add((byte)Raw);
        bytes.Add((byte)(Raw >> 8));
    }
}

/// <summary>The header that opens a logging session: the time base and the rates.</summary>
public sealed record FlashLogHeader(int UnixTime, byte AccelerometerRateCode, byte MagnetometerPeriodMs, byte LightRateFlag, byte TemperaturePeriodSeconds, byte RawToFlashMask);

/// <summary>The TESK's serial flash holding its log: start marker, a 13-byte header, the
/// records, and a trailer of the record count and the end marker. The free space is what a
/// configuration read reports; erasing empties it. A full flash takes no more records (room
/// for the trailer is kept).</summary>
public sealed class TeskFlashLog
{
    public const int Capacity = 720_896;
    public const int PacketLength = 20;
    public const int PacketDataLength = 16;
    private const int TrailerLength = 8;
    private const byte FormatVersion = 1;

    private readonly List<byte> _bytes = new();
    private readonly List<FlashRecord> _records = new();
    private int _sessionRecords;

    public bool IsSessionOpen { get; private set; }

    public bool IsEmpty => _bytes.Count == 0;

    public int FreeBytes => Capacity - _bytes.Count;

    public IReadOnlyList<byte> Bytes => _bytes;

    /// <summary>Every record written since the last erase, in order.</summary>
    public IReadOnlyList<FlashRecord> Records => _records;

    public FlashLogHeader? Header { get; private set; }

    public void BeginSession(FlashLogHeader header)
    {
        if (IsSessionOpen)
            return;
        Header = header;
        _bytes.AddRange(new byte[] { 0x55, 0x55, 0x55, 0x55, FormatVersion });
        var u = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(u, header.UnixTime);
        _bytes.AddRange(u);
        _bytes.AddRange(new byte[] { header.RawToFlashMask, 0, 0, 0 });
        _bytes.AddRange(new[] { header.AccelerometerRateCode, header.MagnetometerPeriodMs, header.LightRateFlag, header.TemperaturePeriodSeconds });
        IsSessionOpen = true;
        _sessionRecords = 0;
    }

    /// <summary>Appends a record to the open session; false when there is none or no room.</summary>
    public bool TryAppend(FlashRecord record)
    {
        if (!IsSessionOpen)
            return false;
        var start = _bytes.Count;
        record.WriteTo(_bytes);
        if (_bytes.Count > Capacity - TrailerLength)
        {
            _bytes.RemoveRange(start, _bytes.Count - start);
            return false;
        }
        _records.Add(record);
        _sessionRecords++;
        return true;
    }

    public void EndSession()
    {
        if (!IsSessionOpen)
            return;
        var count = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(count, _sessionRecords);
        _bytes.AddRange(count);
        _bytes.AddRange(new byte[] { 0xAA, 0xAA, 0xAA, 0xAA });
        IsSessionOpen = false;
    }

    public void Erase()
    {
        _bytes.Clear();
        _records.Clear();
        Header = null;
        IsSessionOpen = false;
    }

    /// <summary>The bulk transfer of the log: packet 0 announces the total number of packets,
    /// the data packets carry 16 bytes each (the last one padded with erased bytes, 0xFF),
    /// and a final packet of erased bytes closes the transfer.</summary>
    public List<byte[]> ToPackets()
    {
        var dataPackets = (_bytes.Count + PacketDataLength - 1) / PacketDataLength;
        var total = dataPackets + 2;
        var packets = new List<byte[]>(total) { Packet(0, span => BinaryPrimitives.WriteInt32LittleEndian(span, total)) };
        var data = _bytes.ToArray();
        for (var i = 0; i < dataPackets; i++)
        {
            var offset = i * PacketDataLength;
            packets.Add(Packet(i + 1, span =>
            {
                span.Fill(0xFF);
                data.AsSpan(offset, Math.Min(PacketDataLength, data.Length - offset)).CopyTo(span);
            }));
        }
        packets.Add(Packet(total - 1, span => span.Fill(0xFF)));
        return packets;
    }

    private static byte[] Packet(int number, SpanAction fill)
    {
        var packet = new byte[PacketLength];
        BinaryPrimitives.WriteInt32LittleEndian(packet, number);
        fill(packet.AsSpan(4));
        return packet;
    }

    private delegate void SpanAction(Span<byte> span);
}
