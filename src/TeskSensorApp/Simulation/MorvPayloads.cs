using System.Buffers.Binary;

namespace TeskSensorApp.Simulation;

/// <summary>One motion sample of a MORV board in device counts: accelerometer and magnetometer
/// Z as 16-bit numbers, gyro axes as 12-bit and magnetometer X and Y as 14-bit numbers.</summary>
public readonly record struct MorvMotion(short AccelX, short AccelY, short AccelZ, short GyroX, short GyroY, short GyroZ, short MagX, short MagY, short MagZ)
{
    public const int GyroMin = -2048, GyroMax = 2047, MagXyMin = -8192, MagXyMax = 8191;
}

/// <summary>One environment sample of a MORV board in the units it sends.</summary>
public readonly record struct MorvEnvironment(short TemperatureTenths, ushort HumidityHundredths, uint PressurePascal, short Noise, uint Lux);

/// <summary>The MORV device-state record: streaming bit, sensor selection, refresh-rate code.</summary>
public readonly record struct MorvDeviceState(bool Streaming, bool Accelerometer, bool Gyro, bool Magnetometer, bool Environment, byte RefreshRateCode)
{
    public const byte StreamingBit = 0x01;

    public bool AnyMotionSensor => Accelerometer || Gyro || Magnetometer;

    public byte[] ToBytes() => new byte[]
    {
        // Byte 0 carries flags of the firmware besides the streaming bit; the app writes 25 (0x19).
        (byte)(0x18 | (Streaming ? StreamingBit : 0)),
        (byte)((Accelerometer ? 1 : 0) | (Gyro ? 2 : 0) | (Magnetometer ? 4 : 0) | (Environment ? 8 : 0)),
        RefreshRateCode,
    };

    public static MorvDeviceState FromBytes(ReadOnlySpan<byte> record) => new(
        (record[0] & StreamingBit) != 0,
        (record[1] & 1) != 0,
        (record[1] & 2) != 0,
        (record[1] & 4) != 0,
        (record[1] & 8) != 0,
        record[2]);

    /// <summary>The notification period of a refresh-rate code; null for a code the firmware does not know.</summary>
    public static TimeSpan? PeriodOf(byte refreshRateCode) => refreshRateCode switch
    {
        1 => TimeSpan.FromMilliseconds(10),
        2 => TimeSpan.FromMilliseconds(100),
        3 => TimeSpan.FromSeconds(1),
        4 => TimeSpan.FromSeconds(10),
        5 => TimeSpan.FromSeconds(30),
        6 => TimeSpan.FromMinutes(1),
        7 => TimeSpan.FromMinutes(10),
        _ => null,
    };
}

/// <summary>The byte layouts a MORV board sends, written the way its firmware writes them:
/// big-endian, one trailing byte that carries a rolling sequence number.</summary>
public static class MorvPayloads
{
    public const int HighPriorityLength = 17;
    public const int LowPriorityLength = 15;

    public static byte[] HighPriority(MorvMotion m, byte sequence)
    {
        var bytes = new byte[HighPriorityLength];
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(0), m.AccelX);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(2), m.AccelY);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(4), m.AccelZ);
        ulong packed = ((ulong)(uint)(m.GyroX & 0xFFF) << 52)
            | ((ulong)(uint)(m.GyroY & 0xFFF) << 40)
            | ((ulong)(uint)(m.GyroZ & 0xFFF) << 28)
            | ((ulong)(uint)(m.MagX & 0x3FFF) << 14)
            | (uint)(m.MagY & 0x3FFF);
        BinaryPrimitives.WriteUInt64BigEndian(bytes.AsSpan(6), packed);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(14), m.MagZ);
        bytes[16] = sequence;
        return bytes;
    }

    public static byte[] LowPriority(MorvEnvironment e, byte sequence)
    {
        var bytes = new byte[LowPriorityLength];
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(0), e.TemperatureTenths);
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(2), e.HumidityHundredths);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), e.PressurePascal);
        BinaryPrimitives.WriteInt16BigEndian(bytes.AsSpan(8), e.Noise);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(10), e.Lux);
        bytes[14] = sequence;
        return bytes;
    }
}
