using Scenic;
using Scenic.Raylib;

namespace TeskSensorApp.UiTests;

/// <summary>The host's bookkeeping of what to draw again (no window needed): changes far apart stay
/// apart, boxes that cost nothing more as one are merged, and their number stays bounded.</summary>
public sealed class ChangedAreaTests
{
    public static TheoryData<float[][], int, float> Cases => new()
    {
        // Far apart: two boxes of 100 pixels each.
        { [[0, 0, 10, 10], [100, 100, 10, 10]], 2, 200 },
        // Overlapping by half: one box of 15 x 10.
        { [[0, 0, 10, 10], [5, 0, 10, 10]], 1, 150 },
        // Side by side: one box of 20 x 10, no pixel more.
        { [[0, 0, 10, 10], [10, 0, 10, 10]], 1, 200 },
        // One inside the other: the outer one.
        { [[0, 0, 40, 40], [10, 10, 5, 5]], 1, 1600 },
        // A box over both of two far ones swallows them.
        { [[0, 0, 10, 10], [100, 100, 10, 10], [0, 0, 110, 110]], 1, 12_100 },
        // Nine on a diagonal, 100 apart: the first two become one of 110 x 110, seven stay 10 x 10.
        { Enumerable.Range(0, 9).Select(i => new float[] { 100 * i, 100 * i, 10, 10 }).ToArray(), 8, 12_100 + 7 * 100 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Boxes_far_apart_stay_apart_and_cheap_ones_merge(float[][] added, int boxes, float area)
    {
        var changed = new ChangedArea();
        foreach (var b in added)
            changed.Add(new Rect(b[0], b[1], b[2], b[3]));

        Assert.Equal(boxes, changed.Boxes.Count);
        Assert.Equal(area, changed.Area);
        var all = added.Select(b => new Rect(b[0], b[1], b[2], b[3])).ToArray();
        Assert.Equal(Rect.FromMinMax(new(all.Min(b => b.X), all.Min(b => b.Y)), new(all.Max(b => b.XMax), all.Max(b => b.YMax))), changed.Bounds);
        changed.Clear();
        Assert.True(changed.IsEmpty);
        Assert.Null(changed.Bounds);
    }
}
