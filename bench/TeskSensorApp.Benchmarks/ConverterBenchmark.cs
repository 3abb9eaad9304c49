using System.Text;
using BenchmarkDotNet.Attributes;
using Scenic;
using TeskSensorApp.Presentation.Controllers;

/// <summary>Converts a full TESK flash (720,896 bytes, 45,056 packets of 16 bytes) to CSV.
/// Target: at most 100 ms per conversion.</summary>
[MemoryDiagnoser]
public class ConverterBenchmark
{
    private const int FlashBytes = 45_056 * 16;

    private EngineContext _context = null!;
    private string _binFile = null!;
    private readonly BinaryToCsvConverter _converter = new();

    [GlobalSetup]
    public void Setup()
    {
        _context = EngineContext.ForTest();
        _binFile = Path.Combine(_context.Paths.PersistentDataPath, "TESK_Log_TESK-bench_20261223_101500_UTC.bin");
        var hex = new StringBuilder(FlashBytes * 3 + 45_056);
        var bytes = BuildFlash();
        for (var i = 0; i < bytes.Length; i += 16)
        {
            for (var j = i; j < Math.Min(i + 16, bytes.Length); j++)
                hex.Append('-').Append(bytes[j].ToString("X2"));
            hex.Append('\n');
        }
        File.WriteAllText(_binFile, hex.ToString());
    }

    [GlobalCleanup]
    public void Cleanup() => _context.Dispose();

    [Benchmark]
    public FileConversionStatus ConvertFullFlash()
    {
        _context.Trace.Clear();
        var status = _converter.Convert(_binFile, true, true, true, true, "1.0.7");
        if (status != FileConversionStatus.Success)
            throw new InvalidOperationException("The benchmark log did not convert.");
        return status;
    }

    /// <summary>Header, then accelerometer, magnetometer, light and temperature records in turn,
    /// filled up exactly to the flash size with the trailer at its end.</summary>
    private static byte[] BuildFlash()
    {
        var random = new Random(7);
        var data = new List<byte>(FlashBytes);
        data.AddRange(new byte[] { 0x55, 0x55, 0x55, 0x55, 0, 0x00, 0x5E, 0xD0, 0x65, 0, 0, 0, 0, 0, 10, 0, 4 });
        var end = FlashBytes - 8;
        void Record(int type, int valueCount, int valueBytes)
        {
            data.Add((byte)(type | 0x30));
            data.Add(0x12);
            data.Add(0x00);
            data.Add((byte)((valueCount & 0x0F) << 4));
            if (type == 1)
                data.Add((byte)(valueCount >> 4));
            for (var i = 0; i < valueBytes; i++)
                data.Add((byte)random.Next(256));
        }
        while (end - data.Count >= 123)
        {
            Record(1, 48, 96);
            Record(2, 0, 6);
            Record(4, 0, 2);
            Record(8, 0, 2);
        }
        while ((end - data.Count) % 6 != 0)
            Record(1, 0, 0);
        while (data.Count < end)
            Record(8, 0, 2);
        data.AddRange(new byte[] { 1, 2, 3, 4, 0xAA, 0xAA, 0xAA, 0xAA });
        return data.ToArray();
    }
}
