using System.Numerics;

namespace Scenic.Tests;

public class RectTransformTests
{
    // Parent: 400 x 200 with its lower-left corner (and pivot) at (100, 50) of the canvas.
    public static TheoryData<float[], float[]> Layouts => new()
    {
        // anchorMin x,y, anchorMax x,y, pivot x,y, anchoredPosition x,y, sizeDelta x,y  ->  rect in parent x, y, w, h
        { [0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50], [150, 75, 100, 50] },
        { [0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -10], [10, 5, 380, 190] },
        { [1, 1, 1, 1, 1, 1, -10, -5, 50, 20], [340, 175, 50, 20] },
        { [0, 0, 1, 0, 0.5f, 0, 0, 10, 0, 30], [0, 10, 400, 30] },
        { [0.25f, 0.5f, 0.75f, 0.5f, 0, 0.5f, 5, 0, 10, 40], [105, 80, 210, 40] },
    };

    private static (SceneObject Parent, RectTransform Child) Build(float[] layout)
    {
        var parent = TestKit.Box("Parent", null, 100, 50, 400, 200);
        var child = new SceneObject("Child", parent).RectTransform;
        child.AnchorMin = new Vector2(layout[0], layout[1]);
        child.AnchorMax = new Vector2(layout[2], layout[3]);
        child.Pivot = new Vector2(layout[4], layout[5]);
        child.AnchoredPosition = new Vector2(layout[6], layout[7]);
        child.SizeDelta = new Vector2(layout[8], layout[9]);
        return (parent, child);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rect_follows_anchors_pivot_and_anchored_position(float[] layout, float[] expected)
    {
        using var context = EngineContext.ForTest();
        var (_, child) = Build(layout);
        Assert.Equal(new Rect(expected[0], expected[1], expected[2], expected[3]), child.Rect);
        Assert.Equal(new Rect(expected[0] + 100, expected[1] + 50, expected[2], expected[3]), child.WorldRect);
        var local = child.LocalPosition;
        Assert.Equal(new Vector2(expected[0] + layout[4] * expected[2], expected[1] + layout[5] * expected[3]), new Vector2(local.X, local.Y));
    }

    [Fact]
    public void Offsets_move_one_edge_and_keep_the_other()
    {
        using var context = EngineContext.ForTest();
        var (_, child) = Build([0, 0, 1, 1, 0.5f, 0.5f, 0, 0, -20, -10]);
        Assert.Equal(new Vector2(10, 5), child.OffsetMin);
        Assert.Equal(new Vector2(-10, -5), child.OffsetMax);

        child.OffsetMax = new Vector2(-360, child.OffsetMax.Y);
        Assert.Equal(new Rect(10, 5, 30, 190), child.Rect);
        Assert.Equal(new Vector2(10, 5), child.OffsetMin);

        child.OffsetMin = Vector2.Zero;
        Assert.Equal(new Rect(0, 0, 40, 195), child.Rect);
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_sets_the_size_and_keeps_the_pivot_in_place()
    {
        using var context = EngineContext.ForTest();
        var (_, child) = Build([0.25f, 0.5f, 0.75f, 0.5f, 0, 0.5f, 5, 0, 10, 40]);
        child.SetSizeWithCurrentAnchors(Axis.Horizontal, 123);
        child.SetSizeWithCurrentAnchors(Axis.Vertical, 8);
        Assert.Equal(new Rect(105, 96, 123, 8), child.Rect);
        Assert.Equal(new Vector2(-77, 8), child.SizeDelta);
    }

    [Fact]
    public void Rotation_and_scale_turn_about_the_pivot()
    {
        using var context = EngineContext.ForTest();
        var (_, child) = Build([0, 0, 0, 0, 0, 0.5f, 200, 100, 100, 50]);
        child.LocalZAngle = 90;
        var world = child.WorldRect;
        TestKit.AssertNear(100 + 175, world.X);
        TestKit.AssertNear(50 + 100, world.Y);
        TestKit.AssertNear(50, world.Width);
        TestKit.AssertNear(100, world.Height);
        Assert.True(child.ContainsWorldPoint(new Vector2(300, 240)));
        Assert.False(child.ContainsWorldPoint(new Vector2(360, 160)));

        child.LocalZAngle = 0;
        child.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Rect(300, 100, 200, 100), child.WorldRect);
    }

    [Fact]
    public void Setting_the_local_position_moves_the_anchored_position()
    {
        using var context = EngineContext.ForTest();
        var (_, child) = Build([0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50]);
        child.LocalPosition = new Vector3(10, 20, 0);
        Assert.Equal(new Vector2(-190, -80), child.AnchoredPosition);
    }

    [Fact]
    public void Roots_are_laid_out_on_the_reference_canvas_and_the_screen_maps_it_uniformly()
    {
        using var context = EngineContext.ForTest();
        var full = new SceneObject("Full").RectTransform;
        full.AnchorMin = Vector2.Zero;
        full.AnchorMax = Vector2.One;
        full.SizeDelta = Vector2.Zero;
        Assert.Equal(new Rect(0, 0, 1280, 720), full.WorldRect);

        context.Screen.SetSize(1920, 1200);
        Assert.Equal(1.5f, context.Screen.Scale);
        Assert.Equal(60f, context.Screen.OffsetY);
        Assert.Equal(new Vector2(640, 360), context.Screen.TouchToCanvas(new Vector2(960, 600)));
        Assert.Equal(new Rect(0, 60, 1920, 1080), context.Screen.CanvasToPixels(full.WorldRect));
        Assert.Equal(new Vector2(0, 1140), context.Screen.CanvasToPixels(Vector2.Zero));
    }
}
