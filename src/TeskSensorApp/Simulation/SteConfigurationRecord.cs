using System.Buffers.Binary;

namespace TeskSensorApp.Simulation;

/// <summary>The TESK's short-term-experiment configuration record as the firmware keeps it:
/// little-endian fields at fixed offsets, with bytes the firmware leaves to other tools kept
/// exactly as the last writer sent them.</summary>
public sealed class SteConfigurationRecord
{
    public const int Length = 40;
    public const int MinimumLength = 35;
    public const int TimeOffset = 0, EnableMaskOffset = 4, DataRatesOffset = 5, AccelThresholdOffset = 6,
        LightLowOffset = 12, LightHighOffset = 16, MagThresholdOffset = 20, TemperatureLowOffset = 26,
        TemperatureHighOffset = 28, RawToFlashOffset = 30, FreeBytesOffset = 31;
    public const byte Accelerometer = 0x01, Magnetometer = 0x02, Light = 0x04, Temperature = 0x08;

    private byte[] _bytes;

    private SteConfigurationRecord(byte[] bytes) => _bytes = bytes;

    /// <summary>The record of a device fresh from the factory: all four sensors on, default
    /// rates, every threshold off, nothing logged to the flash.</summary>
    public static SteConfigurationRecord Factory()
    {
        var record = new SteConfigurationRecord(new byte[Length]);
        var b = record._bytes;
        b[EnableMaskOffset] = Accelerometer | Magnetometer | Light | Temperature;
        b[DataRatesOffset] = 0;
        record.AccelThresholdRaw = 2020;
        new byte[] { 0x11, 0x22, 0x33, 0x44 }.CopyTo(b, 8);
        record.LightLowRaw = 0;
        record.LightHighRaw = 100_001_000;
        record.MagThresholdRaw = 1400 << 4;
        new byte[] { 0x5A, 0xA5, 0x01, 0x02 }.CopyTo(b, 22);
        record.TemperatureLowRaw = -25 * 128;
        record.TemperatureHighRaw = 90 * 128;
        b[RawToFlashOffset] = 0xF0;
        new byte[] { 0xC0, 0xDE, 0x00, 0x07, 0x42 }.CopyTo(b, 35);
        return record;
    }

    /// <summary>Takes a written record; false (and nothing changed) when it is too short.</summary>
    public bool TryReplace(byte[] written)
    {
        if (written.Length < MinimumLength)
            return false;
        _bytes = (byte[])written.Clone();
        return true;
    }

    /// <summary>The record as read: the stored bytes with the current time and free bytes.</summary>
    public byte[] ToBytes(int unixTime, int freeBytes)
    {
        var bytes = (byte[])_bytes.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(TimeOffset), unixTime);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(FreeBytesOffset), freeBytes);
        return bytes;
    }

    public int UnixTime => BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(TimeOffset));

    public byte EnableMask
    {
        get => _bytes[EnableMaskOffset];
        set => _bytes[EnableMaskOffset] = value;
    }

    public byte DataRates
    {
        get => _bytes[DataRatesOffset];
        set => _bytes[DataRatesOffset] = value;
    }

    /// <summary>Accelerometer output data rate code, bits 0 to 3 of the rates byte.</summary>
    public int AccelerometerRateCode => DataRates & 0x0F;

    /// <summary>Light sampling: 0 for every 100 ms, any other value for every 800 ms.</summary>
    public int LightRateCode => DataRates >> 4;

    public byte RawToFlashMask
    {
        get => _bytes[RawToFlashOffset];
        set => _bytes[RawToFlashOffset] = value;
    }

    public bool IsEnabled(byte sensor) => (EnableMask & sensor) != 0;

    /// <summary>Threshold in tenths of g.</summary>
    public ushort AccelThresholdRaw
    {
        get => BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(AccelThresholdOffset));
        set => BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(AccelThresholdOffset), value);
    }

    /// <summary>Thresholds in thousandths of a lux.</summary>
    public uint LightLowRaw
    {
        get => BinaryPrimitives.ReadUInt32LittleEndian(_bytes.AsSpan(LightLowOffset));
        set => BinaryPrimitives.WriteUInt32LittleEndian(_bytes.AsSpan(LightLowOffset), value);
    }

    public uint LightHighRaw
    {
        get => BinaryPrimitives.ReadUInt32LittleEndian(_bytes.AsSpan(LightHighOffset));
        set => BinaryPrimitives.WriteUInt32LittleEndian(_bytes.AsSpan(LightHighOffset), value);
    }

    /// <summary>Threshold in sixteenths of a µT.</summary>
    public ushort MagThresholdRaw
    {
        get => BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(MagThresholdOffset));
        set => BinaryPrimitives.WriteUInt16LittleEndian(_bytes.AsSpan(MagThresholdOffset), value);
    }

    /// <summary>Thresholds in 1/128 °C.</summary>
    public short TemperatureLowRaw
    {
        get => BinaryPrimitives.ReadInt16LittleEndian(_bytes.AsSpan(TemperatureLowOffset));
        set => BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(TemperatureLowOffset), value);
    }

    public short TemperatureHighRaw
    {
        get => BinaryPrimitives.ReadInt16LittleEndian(_bytes.AsSpan(TemperatureHighOffset));
        set => BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(TemperatureHighOffset), value);
    }
}
