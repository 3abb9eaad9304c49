using BenchmarkDotNet.Attributes;
using Scenic;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.Benchmarks;

/// <summary>Recording the help's pictures: a second app on the simulated devices driven into the
/// screens of one device's pages, and still copies of its scene. This is the pause when a page of
/// that device is first shown. Target: at most 250 ms for the MORV's pages, the longest drive.</summary>
[MemoryDiagnoser]
public class HelpPicturesBenchmark
{
    private EngineContext _context = null!;

    [GlobalSetup]
    public void Setup() => _context = EngineContext.ForTest();

    [GlobalCleanup]
    public void Cleanup() => _context.Dispose();

    [Benchmark]
    public Scene NoDevicePages() => Shot("03_Select");

    [Benchmark]
    public Scene MorvPages() => Shot("06_View");

    [Benchmark]
    public Scene TeskPages() => Shot("10_Logging");

    private static Scene Shot(string page) => HelpScenes.Pictures().Single(p => p.Name == page).Shot.Screen;
}
