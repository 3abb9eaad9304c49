using System.Diagnostics;
using System.Globalization;

namespace Scenic.Raylib;

/// <summary>The work time of each frame (tick and drawing, not the wait for the next frame), for
/// the one line <c>--stats</c> prints at exit.</summary>
internal sealed class FrameStats
{
    private readonly List<double> _milliseconds = new();
    private long _started;

    public int Count => _milliseconds.Count;

    public void Begin() => _started = Stopwatch.GetTimestamp();

    public void End() => _milliseconds.Add(Stopwatch.GetElapsedTime(_started).TotalMilliseconds);

    /// <summary>"Frames: N, work per frame (tick + draw): p50 A ms, p99 B ms, max C ms; slowest
    /// frames: F1 (T1 ms), ...", the eight slowest with their frame numbers (1 is the first), so a slow frame
    /// can be matched with what happened in it (a scripted step, a pause of the app).</summary>
    public string Summary()
    {
        if (_milliseconds.Count == 0)
            return "Frames: 0";
        var sorted = _milliseconds.Order().ToArray();
        var slowest = _milliseconds.Select((ms, i) => (Frame: i + 1, Ms: ms)).OrderByDescending(f => f.Ms).Take(SlowestShown)
            .Select(f => string.Format(CultureInfo.InvariantCulture, "{0} ({1:0.0} ms)", f.Frame, f.Ms));
        return string.Format(CultureInfo.InvariantCulture, "Frames: {0}, work per frame (tick + draw): p50 {1:0.00} ms, p99 {2:0.00} ms, max {3:0.00} ms; slowest frames: {4}",
            sorted.Length, Percentile(sorted, 0.50), Percentile(sorted, 0.99), sorted[^1], string.Join(", ", slowest));
    }

    private const int SlowestShown = 8;

    /// <summary>The nearest-rank percentile of sorted values.</summary>
    private static double Percentile(double[] sorted, double fraction) =>
        sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
}
