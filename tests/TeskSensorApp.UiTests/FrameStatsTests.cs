using Scenic.Raylib;

namespace TeskSensorApp.UiTests;

/// <summary>The work figures of --stats (no window needed): from a later first frame, the frames
/// before it are left out, and the slowest keep their frame numbers in the whole run.</summary>
public sealed class FrameStatsTests
{
    // Ten frames: a slow start-up (frames 1 and 2) and a steady stretch of 1 to 8 ms.
    private static readonly double[] Frames = [90, 40, 3, 1, 8, 2, 5, 4, 7, 6];

    [Theory]
    [InlineData(1, "work per frame (tick + draw): p50 5.00 ms, p99 90.00 ms, max 90.00 ms; slowest frames: 1 (90.0 ms), 2 (40.0 ms), 5 (8.0 ms), 9 (7.0 ms), 10 (6.0 ms), 7 (5.0 ms), 8 (4.0 ms), 3 (3.0 ms)")]
    [InlineData(3, "work per frame (tick + draw) from frame 3: p50 4.00 ms, p99 8.00 ms, max 8.00 ms; slowest frames: 5 (8.0 ms), 9 (7.0 ms), 10 (6.0 ms), 7 (5.0 ms), 8 (4.0 ms), 3 (3.0 ms), 6 (2.0 ms), 4 (1.0 ms)")]
    [InlineData(10, "work per frame (tick + draw) from frame 10: p50 6.00 ms, p99 6.00 ms, max 6.00 ms; slowest frames: 10 (6.0 ms)")]
    [InlineData(11, "work per frame (tick + draw) from frame 11: no frames")]
    public void The_work_figures_count_the_frames_from_the_first_counted_one(int countFrom, string expected)
    {
        var stats = new FrameStats(countFrom);
        foreach (var milliseconds in Frames)
            stats.Add(milliseconds, objects: 1);

        Assert.Equal(expected, stats.Work());
    }
}
