using System.Diagnostics;
using System.Globalization;

namespace Scenic.Raylib;

/// <summary>The work time of each frame (tick and drawing, not the wait for the next frame), the
/// process's CPU use and memory and the most objects a frame drew, for the one line <c>--stats</c>
/// prints at exit.</summary>
internal sealed class FrameStats
{
    private readonly List<double> _milliseconds = new();
    private long _started;
    private long _firstFrameEnded;
    private TimeSpan _cpuAtFirstFrame;
    private int _peakObjects;

    public int Count => _milliseconds.Count;

    public void Begin() => _started = Stopwatch.GetTimestamp();

    /// <summary>Ends a frame that drew <paramref name="objects"/> scene objects.</summary>
    public void End(int objects)
    {
        _milliseconds.Add(Stopwatch.GetElapsedTime(_started).TotalMilliseconds);
        _peakObjects = Math.Max(_peakObjects, objects);
        if (_firstFrameEnded == 0)
        {
            _firstFrameEnded = Stopwatch.GetTimestamp();
            _cpuAtFirstFrame = Process.GetCurrentProcess().TotalProcessorTime;
        }
    }

    /// <summary>"Frames: N, work per frame (tick + draw): p50 A ms, p99 B ms, max C ms; slowest
    /// frames: F1 (T1 ms), ...; CPU P % of one core; peak resident R MiB; heap H MiB (live, after a full collection); peak scene objects O;
    /// first frame S s after the start", the eight slowest with their frame numbers (1 is the
    /// first), so a slow frame can be matched with what happened in it (a scripted step, a pause
    /// of the app). The CPU share counts every thread of the process from the first frame on.</summary>
    public string Summary()
    {
        if (_milliseconds.Count == 0)
            return "Frames: 0";
        var sorted = _milliseconds.Order().ToArray();
        var slowest = _milliseconds.Select((ms, i) => (Frame: i + 1, Ms: ms)).OrderByDescending(f => f.Ms).Take(SlowestShown)
            .Select(f => string.Format(CultureInfo.InvariantCulture, "{0} ({1:0.0} ms)", f.Frame, f.Ms));
        using var process = Process.GetCurrentProcess();
        var wall = Stopwatch.GetElapsedTime(_firstFrameEnded).TotalSeconds;
        var cpu = wall > 0 ? (process.TotalProcessorTime - _cpuAtFirstFrame).TotalSeconds / wall * 100 : 0;
        var startUp = (DateTime.Now - process.StartTime).TotalSeconds - Stopwatch.GetElapsedTime(_firstFrameEnded).TotalSeconds;
        return string.Format(CultureInfo.InvariantCulture,
            "Frames: {0}, work per frame (tick + draw): p50 {1:0.00} ms, p99 {2:0.00} ms, max {3:0.00} ms; slowest frames: {4}; "
            + "CPU {5:0.0} % of one core; peak resident {6:0} MiB; heap {7:0.0} MiB; peak scene objects {8}; first frame {9:0.00} s after the start",
            sorted.Length, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1], string.Join(", ", slowest),
            cpu, process.PeakWorkingSet64 / Mebibyte, GC.GetTotalMemory(forceFullCollection: true) / Mebibyte, _peakObjects, startUp);
    }

    private const int SlowestShown = 8;
    private const double Mebibyte = 1024.0 * 1024.0;

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
}
