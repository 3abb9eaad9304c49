using System.Diagnostics;
using System.Globalization;

namespace Scenic.Raylib;

/// <summary>The work time of each frame (tick and drawing, not the wait for the next frame), the
/// process's CPU use and memory and the most objects a frame drew, for the one line <c>--stats</c>
/// prints at exit. With a first counted frame past 1 the work figures leave out the frames before
/// it (start-up and scripted set-up), so a steady stretch can be measured on its own.</summary>
internal sealed class FrameStats(int countFrom = 1)
{
    private readonly List<double> _milliseconds = new();
    private long _started;
    private long _firstFrameEnded;
    private TimeSpan _cpuAtFirstFrame;
    private int _peakObjects;
    private int _frames;

    public void Begin() => _started = Stopwatch.GetTimestamp();

    /// <summary>Ends a frame that drew <paramref name="objects"/> scene objects.</summary>
    public void End(int objects)
    {
        Add(Stopwatch.GetElapsedTime(_started).TotalMilliseconds, objects);
        if (_firstFrameEnded == 0)
        {
            _firstFrameEnded = Stopwatch.GetTimestamp();
            _cpuAtFirstFrame = Process.GetCurrentProcess().TotalProcessorTime;
        }
    }

    /// <summary>Ends a frame whose work took <paramref name="milliseconds"/>.</summary>
    internal void Add(double milliseconds, int objects)
    {
        _frames++;
        _peakObjects = Math.Max(_peakObjects, objects);
        if (_frames >= countFrom)
            _milliseconds.Add(milliseconds);
    }

    /// <summary>"Frames: N, work per frame (tick + draw): p50 A ms, p99 B ms, max C ms; slowest
    /// frames: F1 (T1 ms), ...; CPU P % of one core; peak resident R MiB; heap H MiB (live, after a full collection); peak scene objects O;
    /// first frame S s after the start", the eight slowest with their frame numbers (1 is the
    /// first), so a slow frame can be matched with what happened in it (a scripted step, a pause
    /// of the app). The CPU share counts every thread of the process from the first frame on.
    /// Counted from a later frame, the work part reads "work per frame (tick + draw) from frame F".</summary>
    public string Summary()
    {
        if (_frames == 0)
            return "Frames: 0";
        using var process = Process.GetCurrentProcess();
        var wall = Stopwatch.GetElapsedTime(_firstFrameEnded).TotalSeconds;
        var cpu = wall > 0 ? (process.TotalProcessorTime - _cpuAtFirstFrame).TotalSeconds / wall * 100 : 0;
        var startUp = (DateTime.Now - process.StartTime).TotalSeconds - Stopwatch.GetElapsedTime(_firstFrameEnded).TotalSeconds;
        return string.Format(CultureInfo.InvariantCulture,
            "Frames: {0}, {1}; CPU {2:0.0} % of one core; peak resident {3:0} MiB; heap {4:0.0} MiB; peak scene objects {5}; first frame {6:0.00} s after the start",
            _frames, Work(), cpu, process.PeakWorkingSet64 / Mebibyte, GC.GetTotalMemory(forceFullCollection: true) / Mebibyte, _peakObjects, startUp);
    }

    /// <summary>The work figures of the counted frames, with the frame numbers of the slowest.</summary>
    internal string Work()
    {
        var what = countFrom > 1 ? $"work per frame (tick + draw) from frame {countFrom}" : "work per frame (tick + draw)";
        if (_milliseconds.Count == 0)
            return what + ": no frames";
        var sorted = _milliseconds.Order().ToArray();
        var skipped = Math.Max(0, countFrom - 1);
        var slowest = _milliseconds.Select((ms, i) => (Frame: skipped + i + 1, Ms: ms)).OrderByDescending(f => f.Ms).Take(SlowestShown)
            .Select(f => string.Format(CultureInfo.InvariantCulture, "{0} ({1:0.0} ms)", f.Frame, f.Ms));
        return string.Format(CultureInfo.InvariantCulture, "{0}: p50 {1:0.00} ms, p99 {2:0.00} ms, max {3:0.00} ms; slowest frames: {4}",
            what, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1], string.Join(", ", slowest));
    }

    private const int SlowestShown = 8;
    private const double Mebibyte = 1024.0 * 1024.0;

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
}
