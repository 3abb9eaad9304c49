using BenchmarkDotNet.Attributes;
using Scenic;
using TeskSensorApp.Model;

namespace TeskSensorApp.Benchmarks;

/// <summary>Decoding one notification of each streaming kind into its device model.
/// Target: at most 200 ns and at most one allocation per decode.</summary>
[MemoryDiagnoser]
public class DecoderBenchmark
{
    private static readonly byte[] MorvHighPriority = Convert.FromHexString("0064FF9C03E8FFFF017FF8000005000A55");
    private static readonly byte[] MorvLowPriority = Convert.FromHexString("00E6138800018A88002D000001F400");
    private static readonly byte[] SteResults = Convert.FromHexString("0F00F1FF00000001000000FFFFFF63000000800B40E20100F1FF00010000408001");

    private EngineContext _context = null!;
    private Pelm _pelm = null!;
    private TESK _tesk = null!;

    [GlobalSetup]
    public void Setup()
    {
        _context = EngineContext.ForTest();
        _context.Player.Tick(1f / 60); // the gyro integrates by the frame time
        _pelm = new Pelm();
        _tesk = new TESK();
    }

    [GlobalCleanup]
    public void Cleanup() => _context.Dispose();

    [Benchmark]
    public void MorvHighPriorityPayload()
    {
        PelmParser.SetHighPriorityValuesForMorv(MorvHighPriority, _pelm);
        KeepTraceBounded();
    }

    [Benchmark]
    public void MorvLowPriorityPayload() => PelmParser.SetLowPriorityValuesForMorv(MorvLowPriority, _pelm);

    [Benchmark]
    public void TeskSteResults()
    {
        PelmParser.TryReadSteResults(SteResults, _tesk);
        KeepTraceBounded();
    }

    // The test trace keeps every line; clearing keeps its capacity, so it stops allocating once warm.
    private void KeepTraceBounded()
    {
        if (_context.Trace.Lines.Count >= 64)
            _context.Trace.Clear();
    }
}
