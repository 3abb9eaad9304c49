using System.Numerics;

namespace Scenic.UI;

/// <summary>The drawing order of a scene: roots in order, depth-first, children in sibling order;
/// only active objects, nothing below a disabled <see cref="Canvas"/>. Descendants of an object with
/// an enabled <see cref="RectMask"/> (or of a scroll view without a separate viewport) are clipped to it.
/// Each object's place on the canvas is worked out from its parent's on the way down. The objects a
/// <see cref="SceneView"/> shows follow it, placed and clipped into its fitted area.</summary>
public static class DrawList
{
    public static void Collect(Scene scene, List<DrawItem> into)
    {
        into.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            Walk(roots[i], null, Matrix4x4.Identity, RectTransform.CanvasRect, null, 1, into);
    }

    /// <summary>Whether <paramref name="node"/> is drawn: active in the hierarchy and under no disabled canvas.</summary>
    public static bool IsShown(SceneObject node)
    {
        if (!node.ActiveInHierarchy)
            return false;
        for (SceneObject? up = node; up is not null; up = up.Parent)
            if (up.GetComponent<Canvas>() is { Enabled: false })
                return false;
        return true;
    }

    /// <summary>Whether the object itself lets it and its children be drawn (and hit): active, and no
    /// disabled canvas on it.</summary>
    internal static bool IsOpen(SceneObject node) => node.ActiveSelf && node.GetComponent<Canvas>() is not { Enabled: false };

    /// <summary>Whether the object clips its descendants to its own rectangle.</summary>
    internal static bool Clips(SceneObject node) =>
        node.GetComponent<RectMask>() is { Enabled: true } || node.GetComponent<ScrollView>() is { Viewport: null };

    private static void Walk(SceneObject node, Rect? clip, in Matrix4x4 parentWorld, Rect parentRect, SceneView? view, float scale, List<DrawItem> into)
    {
        if (!IsOpen(node))
            return;
        var world = node.RectTransform.WorldMatrixIn(parentRect, parentWorld, out var local);
        var item = new DrawItem(node, clip) { World = new Matrix3x2(world.M11, world.M12, world.M21, world.M22, world.M41, world.M42), Local = local, View = view, Scale = scale };
        into.Add(item);
        // A view inside a shown scene stays empty: a picture of a picture could show itself.
        if (view is null && node.GetComponent<SceneView>() is { Enabled: true, Source: { } source } shownBy)
            WalkView(shownBy, source, item, clip, into);
        if (node.ChildCount == 0)
            return;
        if (Clips(node))
        {
            var own = item.WorldRect;
            clip = clip is { } outer ? outer.Intersect(own) : own;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Walk(children[i], clip, world, local, view, scale, into);
    }

    private static void WalkView(SceneView view, Scene source, in DrawItem item, Rect? clip, List<DrawItem> into)
    {
        var (shown, scale) = view.Fit(item.WorldRect);
        if (scale <= 0)
            return;
        var region = view.Region;
        var world = Matrix4x4.CreateTranslation(-region.X, -region.Y, 0) * Matrix4x4.CreateScale(scale, scale, 1) * Matrix4x4.CreateTranslation(shown.X, shown.Y, 0);
        var inner = clip is { } outer ? outer.Intersect(shown) : shown;
        var roots = source.Roots;
        for (var i = 0; i < roots.Count; i++)
            Walk(roots[i], inner, world, RectTransform.CanvasRect, view, scale, into);
    }
}
