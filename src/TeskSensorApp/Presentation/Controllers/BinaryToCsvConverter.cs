using System.Globalization;
using System.Text;
using Scenic;
using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers;

public enum FileConversionStatus
{
    Success = 0,
    Error = 1,
}

/// <summary>Turns a downloaded TESK flash log (hexadecimal lines) into a CSV report. The report is
/// built in memory and written once, so a failed conversion never leaves a partial CSV. The log
/// screen keeps one as a plain object; it is never shown.</summary>
public sealed class BinaryToCsvConverter : DialogControllerBase
{
    public enum SensorType : byte
    {
        Accelerometer_FIFO = 1,
        Magnetometer = 2,
        LightSensor = 4,
        Temperature = 8,
    }

    public readonly byte[] Start_Marker = { 0x55, 0x55, 0x55, 0x55 };
    public readonly byte[] End_Marker = { 0xAA, 0xAA, 0xAA, 0xAA };

    private static readonly double[] AccelerometerPeriods = { 2.5, 1.25, 0.625, 0.3125, 0.15625 };
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    private StringBuilder outPutFileContent = new();

    public long AccelDataCount { get; private set; }
    public long MagnetoDataCount { get; private set; }
    public long LightDataCount { get; private set; }
    public long TemperatureDataCount { get; private set; }

    /// <summary>The data lines of the last report: one per sample or measurement.</summary>
    public long RecordCount => AccelDataCount + MagnetoDataCount + LightDataCount + TemperatureDataCount;

    /// <summary>The version text printed in the report's third line.</summary>
    public static string AppVersion => Utils.AppVersion.Text;

    /// <summary>Refused before reading: a full TESK flash spells out about 2.2 MB of text, so this
    /// leaves generous room and still bounds the report built in memory.</summary>
    public const long MaxLogFileBytes = 16L << 20;

    /// <summary>Converts the log file <paramref name="fileName"/> (".bin") into a CSV next to it.</summary>
    public FileConversionStatus Convert(string fileName, bool sensor_accel, bool sensor_mag, bool sensor_light, bool sensor_temp, string firmversion) =>
        Convert(fileName, sensor_accel, sensor_mag, sensor_light, sensor_temp, firmversion, out _);

    /// <summary>As <see cref="Convert(string, bool, bool, bool, bool, string)"/>; on failure
    /// <paramref name="failure"/> holds the reason (the line also traced), otherwise null.</summary>
    public FileConversionStatus Convert(string fileName, bool sensor_accel, bool sensor_mag, bool sensor_light, bool sensor_temp, string firmversion, out string? failure)
    {
        byte[] data;
        string baseName;
        try
        {
            data = StripTrailer(ReadHexLog(fileName));
            baseName = fileName[..^4];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            return Fail("Error while converting reading data:" + ex.Message, out failure);
        }
        return ConvertBinToCsv(data, baseName, sensor_accel, sensor_mag, sensor_light, sensor_temp, firmversion, out failure);
    }

    /// <summary>Converts the binary log <paramref name="binFile"/> and writes <paramref name="outPutFileNameToUse"/> + ".csv".</summary>
    public FileConversionStatus ConvertBinToCsv(byte[] binFile, string outPutFileNameToUse, bool sensor_accel, bool sensor_mag, bool sensor_light, bool sensor_temp, string firmversion) =>
        ConvertBinToCsv(binFile, outPutFileNameToUse, sensor_accel, sensor_mag, sensor_light, sensor_temp, firmversion, out _);

    /// <summary>As <see cref="ConvertBinToCsv(byte[], string, bool, bool, bool, bool, string)"/>, with the failure's reason.</summary>
    public FileConversionStatus ConvertBinToCsv(byte[] binFile, string outPutFileNameToUse, bool sensor_accel, bool sensor_mag, bool sensor_light, bool sensor_temp, string firmversion, out string? failure)
    {
        // Sized for the report of a full flash: about 30 characters per 6 bytes of log; the estimate
        // is capped, as a builder grows by itself.
        outPutFileContent = new StringBuilder((int)Math.Min(binFile.LongLength * 6 + 1024, 64L << 20));
        AccelDataCount = MagnetoDataCount = LightDataCount = TemperatureDataCount = 0;
        var reader = new LogReader(binFile);
        string? stop;
        try
        {
            stop = WriteReport(ref reader, sensor_accel, sensor_mag, sensor_light, sensor_temp, firmversion);
        }
        catch (EndOfStreamException ex)
        {
            return Fail("Error while converting file:" + ex.Message, out failure);
        }
        if (stop is not null)
            return Fail(stop, out failure);

        WriteFooter();
        try
        {
            AtomicFile.WriteAllBytes(outPutFileNameToUse + ".csv", EncodeReport());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail("File write error : " + ex.Message, out failure);
        }
        failure = null;
        return FileConversionStatus.Success;
    }

    private static FileConversionStatus Fail(string reason, out string failure)
    {
        Trace.Log(reason);
        failure = reason;
        return FileConversionStatus.Error;
    }

    /// <summary>The report in UTF-8 without a byte-order mark, encoded straight from the builder's
    /// chunks (a full flash gives megabytes; no intermediate string).</summary>
    private byte[] EncodeReport()
    {
        var utf8 = new UTF8Encoding(false);
        var length = 0;
        foreach (var chunk in outPutFileContent.GetChunks())
            length += utf8.GetByteCount(chunk.Span);
        var bytes = new byte[length];
        var position = 0;
        foreach (var chunk in outPutFileContent.GetChunks())
            position += utf8.GetBytes(chunk.Span, bytes.AsSpan(position));
        return bytes;
    }

    /// <summary>The bytes spelled out by the log file's lines ("-" and hexadecimal bytes joined by "-").
    /// Parsed by hand over the whole text: a full flash has 45,056 lines.</summary>
    private static List<byte> ReadHexLog(string fileName)
    {
        if (File.Exists(fileName) && new FileInfo(fileName).Length is var size && size > MaxLogFileBytes)
            throw new InvalidDataException($"the log is {size} bytes, larger than {InputFile.FormatSize(MaxLogFileBytes)}: no TESK flash holds that much");
        var text = InputFile.ReadAllText(fileName, MaxLogFileBytes).AsSpan();
        var bytes = new List<byte>(text.Length / 3 + 16);
        for (var number = 1; !text.IsEmpty; number++)
        {
            var end = text.IndexOfAny('\r', '\n');
            if (end < 0)
            {
                AppendLine(text, number, bytes);
                break;
            }
            AppendLine(text[..end], number, bytes);
            var crlf = text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n';
            text = text[(end + (crlf ? 2 : 1))..];
        }
        return bytes;
    }

    /// <summary>A line made only of "-" (or empty) holds no data; any other line must be "-" followed by
    /// hexadecimal bytes joined by "-", or the log is not one the device wrote.</summary>
    private static void AppendLine(ReadOnlySpan<char> line, int number, List<byte> bytes)
    {
        if (!line.ContainsAnyExcept('-'))
            return;
        if (line[0] != '-')
            throw new FormatException($"line {number} is not a record of \"-\" and hexadecimal bytes: \"{Shorten(line)}\"");
        foreach (var range in line[1..].Split('-'))
        {
            var part = line[1..][range];
            if (part.IsEmpty)
                throw new FormatException($"line {number} has an empty byte: \"{Shorten(line)}\"");
            if (ParseHexByte(part) is not { } value)
                throw new FormatException($"line {number}: \"{Shorten(part)}\" is not a hexadecimal byte.");
            bytes.Add(value);
        }
    }

    /// <summary>Enough of a bad line to recognise it in a one-line message.</summary>
    private static string Shorten(ReadOnlySpan<char> text) => text.Length <= 60 ? text.ToString() : text[..60].ToString() + "...";

    private static byte? ParseHexByte(ReadOnlySpan<char> part)
    {
        var value = part.Length switch
        {
            1 => HexDigit(part[0]),
            2 when HexDigit(part[0]) is var high and >= 0 && HexDigit(part[1]) is var low and >= 0 => high << 4 | low,
            _ => -1,
        };
        return value < 0 ? null : (byte)value;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>Cuts the last end marker and the 4-byte value before it, and everything after.</summary>
    private byte[] StripTrailer(List<byte> bytes)
    {
        for (var p = bytes.Count - End_Marker.Length; p >= 0; p--)
        {
            if (bytes[p + 3] != End_Marker[3] || bytes[p + 2] != End_Marker[2] || bytes[p + 1] != End_Marker[1] || bytes[p] != End_Marker[0])
                continue;
            if (p < 4)
                throw new InvalidDataException($"End marker at offset {p} has no 4-byte value before it.");
            bytes.RemoveRange(p - 4, bytes.Count - (p - 4));
            break;
        }
        return bytes.ToArray();
    }

    /// <returns>The failure when an undefined record type stops the records before the end of the data, otherwise null.</returns>
    private string? WriteReport(ref LogReader reader, bool accel, bool mag, bool light, bool temp, string firmversion)
    {
        var report = outPutFileContent;
        reader.Skip(Start_Marker.Length);
        Line("\"sep=,\"");
        Line("Tamix Sensor Works");
        Line("TESK Log File in csv Format Generated by: TESK App version " + AppVersion);
        Line("Connected TESK Firmware Version: " + firmversion);
        reader.Skip(1);
        var timeBase = reader.ReadInt32();
        reader.Skip(4);
        Line("Accelerometer Measurement Range: +/-200g");
        var accelCode = reader.ReadByte();
        Line("Accelerometer Sampling Rate: " + (accel ? AccelerometerRateName(accelCode) : "disabled"));
        Line("Accelerometer Unit: g");
        Line("Magnetometer Measurement Range: +/-1300 µT (x and y-Axis); +/-2500µT (z-Axis)");
        var magRate = reader.ReadByte();
        Line("Magnetometer Sampling Rate: " + Rate(mag, 1000, magRate));
        Line("Magnetometer Unit: Micro Tesla (µT)");
        Line("Light Measurement Range: 0 - 188000 lux");
        // 0 is L100Ms, any other value L800Ms.
        var lightFlag = reader.ReadByte();
        Line("Light Sampling Rate: " + (light ? Number(1000.0 / (lightFlag == 0 ? 100 : 800)) + "Hz" : "disabled"));
        Line("Light Unit: lux");
        Line("Temperature Measurement Range: -20 °C to +85 °C");
        var tempRate = reader.ReadByte();
        Line("Temperature Sampling Rate: " + Rate(temp, 1, tempRate));
        Line("Temperature Units: Degree Celcius (°C)");
        Line(" ");
        Line("Measurement Type,Unix TimeStamp (ms),Data / x_axis,y_axis,z_axis");

        var period = accelCode < AccelerometerPeriods.Length ? AccelerometerPeriods[accelCode] : 0.0;
        var t = 0.0;
        while (!reader.AtEnd)
        {
            var typeByte = reader.ReadByte();
            var type = typeByte & 0x0F;
            switch ((SensorType)type)
            {
                case SensorType.Accelerometer_FIFO:
                {
                    var b1 = reader.ReadByte();
                    var b2 = reader.ReadByte();
                    var b3 = reader.ReadByte();
                    var b4 = reader.ReadByte();
                    if (t == 0)
                        t = RelativeTime(typeByte, b1, b2, b3);
                    var count = (b3 >> 4) + 16 * b4;
                    if (accelCode == (byte)AccelerometerOdr.A6400Hz)
                    {
                        for (var i = 0; i < count; i++)
                        {
                            var z = reader.ReadInt16();
                            t += period;
                            AppendAccelerometerTime(report, t + timeBase);
                            report.Append(",,,");
                            AppendTenths(report, z);
                            report.Append('\n');
                            AccelDataCount++;
                        }
                    }
                    else
                    {
                        for (var i = 0; i < count / 3; i++)
                        {
                            var x = reader.ReadInt16();
                            var y = reader.ReadInt16();
                            var z = reader.ReadInt16();
                            t += period;
                            AppendAccelerometerTime(report, t + timeBase);
                            AppendTenths(report.Append(','), x);
                            AppendTenths(report.Append(','), y);
                            AppendTenths(report.Append(','), z);
                            report.Append('\n');
                            AccelDataCount++;
                        }
                    }
                    break;
                }
                case SensorType.Magnetometer:
                {
                    MagnetoDataCount++;
                    var time = RecordTime(ref reader, typeByte, timeBase);
                    int x = reader.ReadInt16() / 16, y = reader.ReadInt16() / 16, z = reader.ReadInt16() / 16;
                    report.Append(Invariant, $"Magnetometer,{time},{x},{y},{z}\n");
                    break;
                }
                case SensorType.LightSensor:
                {
                    LightDataCount++;
                    var time = RecordTime(ref reader, typeByte, timeBase);
                    var raw = reader.ReadUInt16();
                    int mantissa = raw & 0xFF, exponent = raw >> 8;
                    var lux = Lux(mantissa, exponent);
                    Trace.Log(string.Create(Invariant, $"Calculation lux:{raw} E:{exponent} M:{mantissa} lux:{lux}"));
                    report.Append(Invariant, $"Light,{time},{lux}\n");
                    break;
                }
                case SensorType.Temperature:
                {
                    TemperatureDataCount++;
                    var time = RecordTime(ref reader, typeByte, timeBase);
                    var degrees = Tenth(reader.ReadUInt16() * 0.0078m);
                    report.Append(Invariant, $"Temperature,{time},{degrees:G15}\n");
                    break;
                }
                default:
                    report.Append(Invariant, $"Unknown sensor type {type}\n");
                    if (reader.AtEnd)
                        return null;
                    return string.Create(Invariant, $"Error while converting file:Unknown sensor type {type} before the end of the data, at offset {reader.Position - 1}.");
            }
        }
        return null;

        void Line(string text) => report.Append(text).Append('\n');
    }

    private void WriteFooter()
    {
        var report = outPutFileContent;
        report.Append(Invariant, $"Total accelerometer sample count: {AccelDataCount}\n");
        report.Append(Invariant, $"Total magnetometer sample count: {MagnetoDataCount}\n");
        report.Append(Invariant, $"Total light sensor sample count: {LightDataCount}\n");
        report.Append(Invariant, $"Total temperature sensor sample count: {TemperatureDataCount}\n");
        report.Append("-----------------------------End of report-----------------------------------\n");
    }

    /// <summary>numerator / rate byte in Hz, rounded to 3 decimals. A rate byte of 0 gives no period,
    /// so it reads "disabled" rather than an infinite rate.</summary>
    private static string Rate(bool enabled, double numerator, byte rateByte) =>
        enabled && rateByte != 0 ? Number(Math.Round(numerator / rateByte, 3)) + "Hz" : "disabled";

    /// <summary>The rate's member name without its letter ("400Hz"); an undefined code loses its first digit the same way.</summary>
    private static string AccelerometerRateName(byte code) => ((AccelerometerOdr)code).ToString()[1..];

    private static int RelativeTime(byte typeByte, byte b1, byte b2, byte b3) =>
        (typeByte >> 4) | (b1 << 4) | (b2 << 12) | ((b3 & 0x0F) << 20);

    private static int RecordTime(ref LogReader reader, byte typeByte, int timeBase)
    {
        var b1 = reader.ReadByte();
        var b2 = reader.ReadByte();
        var b3 = reader.ReadByte();
        return unchecked(timeBase + RelativeTime(typeByte, b1, b2, b3));
    }

    // Adding 0.0 turns a rounded -0 into 0, which is what a spreadsheet user expects to read.
    private static double Tenth(double value) => Math.Round(value, 1, MidpointRounding.ToEven) + 0.0;

    /// <summary>Rounds the exact decimal product: 3250 × 0.0078 is 25.35, a tie that goes to the even
    /// 25.4, where the same product in doubles falls just below the tie.</summary>
    private static decimal Tenth(decimal value) => Math.Round(value, 1, MidpointRounding.ToEven);

    /// <summary>2^E × (M × 0.045) to a tenth, in decimals while 2^E fits one; a larger exponent, far
    /// past any light level, in doubles.</summary>
    private static string Lux(int mantissa, int exponent) => exponent < 64
        ? Number(Tenth((1UL << exponent) * (mantissa * 0.045m)))
        : Number(Tenth(Math.Pow(2, exponent) * (mantissa * 0.045)));

    /// <summary>"Accelerometer, " and the time rounded to one decimal.</summary>
    private static void AppendAccelerometerTime(StringBuilder report, double time)
    {
        report.Append("Accelerometer, ");
        var rounded = Tenth(time);
        // Below 10^13 a tenth has at most 15 significant digits, so its general form is exactly
        // the integer count of tenths written with one decimal.
        if (Math.Abs(rounded) < 1e13)
            AppendTenths(report, (long)Math.Round(rounded * 10));
        else
            report.Append(Number(rounded));
    }

    /// <summary>Writes tenths / 10 in general form: the same text as (tenths * 0.1) with 15 significant
    /// digits, without the cost of formatting a double (the report holds hundreds of thousands).</summary>
    private static void AppendTenths(StringBuilder report, long tenths)
    {
        if (tenths < 0)
            report.Append('-');
        var magnitude = Math.Abs(tenths);
        report.Append(Invariant, $"{magnitude / 10}");
        if (magnitude % 10 != 0)
            report.Append('.').Append((char)('0' + magnitude % 10));
    }

    private static string Number(double value) => value.ToString("G15", Invariant);

    private static string Number(decimal value) => value.ToString("G15", Invariant);

    /// <summary>Little-endian reads over the log; running past the end is a cut-short record.</summary>
    private ref struct LogReader(byte[] data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private int _position;

        public readonly bool AtEnd => _position >= _data.Length;
        public readonly int Position => _position;

        public byte ReadByte() => Take(1)[0];
        public short ReadInt16() => System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(Take(2));
        public ushort ReadUInt16() => System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int ReadInt32() => System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public void Skip(int count) => Take(count);

        private ReadOnlySpan<byte> Take(int count)
        {
            if (_data.Length - _position < count)
                throw new EndOfStreamException($"The log ends at offset {_data.Length} inside a {count}-byte field at offset {_position}.");
            var slice = _data.Slice(_position, count);
            _position += count;
            return slice;
        }
    }
}
