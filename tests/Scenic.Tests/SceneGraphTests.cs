using System.Numerics;
using Scenic.UI;

namespace Scenic.Tests;

public interface IScreenMarker
{
}

public sealed class MarkedScreen : Behaviour, IScreenMarker
{
    public SceneObject? Partner { get; set; }
    public List<int> Values { get; set; } = new();

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        Partner = map.Remap(Partner);
        Values = new List<int>(Values);
    }
}

public class SceneGraphTests
{
    [Fact]
    public void Find_walks_roots_in_order_depth_first_and_reaches_inactive_objects_unless_asked_for_active_ones()
    {
        using var context = EngineContext.ForTest();
        var first = new SceneObject("Root1");
        var a = new SceneObject("A", first);
        var deep = new SceneObject("X", a);
        new SceneObject("X", first);
        new SceneObject("X", new SceneObject("Root2"));
        a.SetActive(false);

        Assert.Same(deep, context.Scene.Find("X"));
        Assert.Same(first.GetChild(1), context.Scene.FindActive("X"));
        Assert.Null(context.Scene.Find("missing"));
        Assert.Same(deep, first.Find("A/X"));
        Assert.Null(first.Find("X/A"));
    }

    [Fact]
    public void Components_are_found_by_interface_and_the_InChildren_forms_respect_inactive_objects()
    {
        using var context = EngineContext.ForTest();
        var root = new SceneObject("Root");
        var hidden = new SceneObject("Hidden", root);
        var screen = hidden.AddComponent<MarkedScreen>();
        var shown = new SceneObject("Shown", root).AddComponent<MarkedScreen>();
        hidden.SetActive(false);

        Assert.Same(screen, hidden.GetComponent<IScreenMarker>());
        Assert.Same(shown, root.GetComponentInChildren<IScreenMarker>());
        Assert.Same(screen, root.GetComponentInChildren<IScreenMarker>(includeInactive: true));
        Assert.Equal([shown], root.GetComponentsInChildren<MarkedScreen>());
        Assert.Equal([screen, shown], root.GetComponentsInChildren<IScreenMarker>(includeInactive: true));
        Assert.Same(screen, new SceneObject("Child", hidden).GetComponentInParent<MarkedScreen>());
    }

    [Fact]
    public void Activation_follows_the_ancestors()
    {
        using var context = EngineContext.ForTest();
        var root = new SceneObject("Root");
        var child = new SceneObject("Child", root);
        root.SetActive(false);
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(child.ActiveInHierarchy);
    }

    [Fact]
    public void Instantiate_copies_the_whole_subtree_and_remaps_references_into_it()
    {
        using var context = EngineContext.ForTest();
        var list = new SceneObject("List");
        var template = TestKit.Box("Entry", null, 5, 6, 70, 20);
        var label = new SceneObject("Label", new SceneObject("Inner", template));
        label.AddComponent<Text>().Content = "name";
        label.SetActive(false);
        var button = template.AddComponent<Button>();
        var clicks = new List<string>();
        button.OnClick.AddListener(() => clicks.Add("template listener"));
        var outside = new SceneObject("Outside");
        var screen = template.AddComponent<MarkedScreen>();
        screen.Partner = label;
        screen.Values.Add(1);
        var scroll = template.AddComponent<ScrollView>();
        scroll.Content = label;
        scroll.Viewport = outside;

        var clone = context.Scene.Instantiate(template, list);

        Assert.Equal("Entry(Clone)", clone.Name);
        Assert.Same(list, clone.Parent);
        Assert.Equal(new Vector2(5, 6), clone.RectTransform.AnchoredPosition);
        Assert.Equal(new Vector2(70, 20), clone.RectTransform.SizeDelta);
        var clonedLabel = clone.Find("Inner/Label")!;
        Assert.NotSame(label, clonedLabel);
        Assert.False(clonedLabel.ActiveSelf);
        Assert.Equal("name", clonedLabel.GetComponent<Text>()!.Content);
        var clonedScreen = clone.GetComponent<MarkedScreen>()!;
        Assert.Same(clonedLabel, clonedScreen.Partner);
        clonedScreen.Values.Add(2);
        Assert.Equal([1], screen.Values);
        Assert.Same(clonedLabel, clone.GetComponent<ScrollView>()!.Content);
        Assert.Same(outside, clone.GetComponent<ScrollView>()!.Viewport);

        var clonedButton = clone.GetComponent<Button>()!;
        clonedButton.OnClick.AddListener(() => clicks.Add("clone listener"));
        button.Press();
        clonedButton.Press();
        Assert.Equal(["template listener", "template listener", "clone listener"], clicks);
    }

    [Fact]
    public void A_snapshot_keeps_the_scene_as_it_was_points_into_itself_and_is_never_ticked()
    {
        using var context = EngineContext.ForTest();
        var journal = new List<string>();
        var panel = TestKit.Box("Panel", null, 10, 20, 300, 200);
        var label = new SceneObject("Label", panel).AddComponent<Text>();
        label.Content = "Before";
        var marked = panel.AddComponent<MarkedScreen>();
        marked.Partner = label.SceneObject;
        new SceneObject("Hidden", panel).SetActive(false);

        var picture = context.Scene.Snapshot();
        label.Content = "After";
        panel.RectTransform.AnchoredPosition = new Vector2(500, 500);
        panel.AddComponent(new Recorder(journal, "original"));
        var copied = picture.Find("Panel")!;
        copied.AddComponent(new Recorder(journal, "copy"));
        context.Frame();

        Assert.Equal("Before", picture.Find("Label")!.GetComponent<Text>()!.Content);
        Assert.Equal(new Rect(10, 20, 300, 200), copied.RectTransform.WorldRect);
        Assert.Same(picture.Find("Label"), copied.GetComponent<MarkedScreen>()!.Partner);
        Assert.False(picture.Find("Hidden")!.ActiveSelf);
        Assert.DoesNotContain(copied, context.Scene.Roots);
        Assert.Contains("original.Update", journal);
        Assert.DoesNotContain(journal, line => line.StartsWith("copy", StringComparison.Ordinal));
    }

    [Fact]
    public void SetParent_keeps_the_canvas_position_or_the_local_values()
    {
        using var context = EngineContext.ForTest();
        var holder = TestKit.Box("Holder", null, 100, 50, 200, 200);
        holder.RectTransform.LocalZAngle = 90;
        var item = TestKit.Box("Item", null, 300, 300, 10, 10);
        var before = item.RectTransform.Position;

        item.RectTransform.SetParent(holder.RectTransform, worldPositionStays: true);
        var after = item.RectTransform.Position;
        TestKit.AssertNear(before.X, after.X);
        TestKit.AssertNear(before.Y, after.Y);
        TestKit.AssertNear(-90, item.RectTransform.LocalZAngle);

        var other = TestKit.Box("Other", null, 300, 300, 10, 10);
        other.RectTransform.SetParent(holder.RectTransform, worldPositionStays: false);
        Assert.Equal(new Vector2(300, 300), other.RectTransform.AnchoredPosition);
        Assert.Same(other, holder.GetChild(1));
    }

    [Fact]
    public void Sibling_order_changes_and_cycles_are_refused()
    {
        using var context = EngineContext.ForTest();
        var root = new SceneObject("Root");
        var a = new SceneObject("A", root);
        var b = new SceneObject("B", root);
        a.RectTransform.SetAsLastSibling();
        Assert.Equal([b, a], root.Children);
        a.RectTransform.SetAsFirstSibling();
        Assert.Equal(0, a.RectTransform.GetSiblingIndex());
        Assert.Throws<ArgumentException>(() => root.RectTransform.SetParent(a.RectTransform));
    }
}
