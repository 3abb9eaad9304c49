/*
 * Drives the UI controls through simulated input and checks what listeners and the screen would
 * show: clicks, toggles, slider values, dropdown picks, typed text and scroll positions. The UI
 * tests open their own EngineContext, build a 1280 by 720 canvas with boxes on it, then send
 * touches, wheel steps or text. Tests that feed context.Input directly run a Frame before they
 * look at the result. Listeners append to lists, so the assertions also catch surplus or
 * misordered events. Positions are in canvas units with y pointing up.
 */
using System.Numerics;
using Scenic.UI;

namespace Scenic.Tests;

public class InteractionTests
{
    private static SceneObject Canvas(string name = "Canvas")
    {
        var canvas = TestKit.Box(name, null, 0, 0, 1280, 720);
        canvas.AddComponent<Canvas>();
        return canvas;
    }

    /// <summary>
    /// With the default position the button covers x 100 to 300 and y 100 to 150. The list gains
    /// one entry per OnClick call.
    /// </summary>
    private static Button MakeButton(SceneObject parent, List<string> clicks, float x = 100, float y = 100)
    {
        var node = TestKit.Box("Button", parent, x, y, 200, 50);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = node.AddComponent<Image>();
        button.OnClick.AddListener(() => clicks.Add("click"));
        return button;
    }

    public enum Setup { Plain, ReleaseOutside, NotInteractable, CoveredByImage, CanvasHidden, ChildImageBubbles, CoveredByText, BothInOneFrame }

    [Theory]
    [InlineData(Setup.Plain, 1)]
    [InlineData(Setup.ReleaseOutside, 0)]
    [InlineData(Setup.NotInteractable, 0)]
    [InlineData(Setup.CoveredByImage, 0)]
    [InlineData(Setup.CanvasHidden, 0)]
    [InlineData(Setup.ChildImageBubbles, 1)]
    [InlineData(Setup.CoveredByText, 1)]
    [InlineData(Setup.BothInOneFrame, 1)]
    public void A_button_clicks_on_release_over_it_when_it_is_the_topmost_usable_target(Setup setup, int expectedClicks)
    {
        using var context = EngineContext.ForTest();
        context.Screen.SetSize(1920, 1080);
        var canvas = Canvas();
        var clicks = new List<string>();
        var button = MakeButton(canvas, clicks);
        var inside = new Vector2(150, 120);
        switch (setup)
        {
            case Setup.NotInteractable:
                button.Interactable = false;
                break;
            case Setup.CoveredByImage:
                // The cover comes after the button and spans the touch point at 150, 120. It takes
                // the press and, not being the button's child, passes nothing on to it.
                TestKit.Box("Cover", canvas, 0, 0, 400, 400).AddComponent<Image>();
                break;
            case Setup.CanvasHidden:
                canvas.GetComponent<Canvas>()!.Enabled = false;
                break;
            case Setup.ChildImageBubbles:
                // This image also lies over the touch point, but as a child of the button it lets
                // the press travel up to it.
                TestKit.Box("Icon", button.SceneObject, 0, 0, 100, 50).AddComponent<Image>();
                break;
            case Setup.CoveredByText:
                TestKit.Box("Label", canvas, 0, 0, 400, 400).AddComponent<Text>().Content = "label";
                break;
        }

        if (setup == Setup.BothInOneFrame)
        {
            // Down and up arrive before a single frame, yet they are spread over two: Began in the
            // first, Ended in the second. Code that looks at phases thus sees a short tap too.
            context.Input.FeedPointerDown(0, context.Touch(inside));
            context.Input.FeedPointerUp(0, context.Touch(inside));
            context.Frame();
            Assert.Equal(TouchPhase.Began, context.Input.GetTouch(0).Phase);
            context.Frame();
            Assert.Equal(TouchPhase.Ended, context.Input.GetTouch(0).Phase);
        }
        else
        {
            context.Press(inside);
            if (expectedClicks > 0)
                Assert.Equal(SelectionState.Pressed, button.State);
            context.Release(setup == Setup.ReleaseOutside ? new Vector2(500, 500) : inside);
        }

        Assert.Equal(expectedClicks, clicks.Count);
    }

    [Fact]
    public void A_clicked_button_stays_selected_and_shows_its_state_tint()
    {
        using var context = EngineContext.ForTest();
        var canvas = Canvas();
        var button = MakeButton(canvas, new List<string>());
        button.Colors = ColorBlock.Default with { SelectedColor = new Color32(10, 20, 30), DisabledColor = new Color32(1, 2, 3) };
        context.Click(new Vector2(150, 120));
        Assert.True(button.IsSelected);
        Assert.Equal(new Color32(10, 20, 30), button.CurrentColor);
        button.Interactable = false;
        Assert.Equal(SelectionState.Disabled, button.State);
        Assert.Equal(new Color32(1, 2, 3), button.CurrentTint);
    }

    [Fact]
    public void Toggles_flip_on_click_and_a_group_keeps_one_on()
    {
        using var context = EngineContext.ForTest();
        var canvas = Canvas();
        var group = canvas.AddComponent<ToggleGroup>();
        var first = TestKit.Box("First", canvas, 0, 0, 100, 100).AddComponent<Toggle>();
        var second = TestKit.Box("Second", canvas, 200, 0, 100, 100).AddComponent<Toggle>();
        var mark = TestKit.Box("Mark", second.SceneObject, 0, 0, 10, 10).AddComponent<Image>();
        second.Graphic = mark;
        var changes = new List<string>();
        first.OnValueChanged.AddListener(on => changes.Add($"first {on}"));
        second.OnValueChanged.AddListener(on => changes.Add($"second {on}"));

        context.Click(new Vector2(50, 50));
        Assert.Equal(["first True"], changes);
        // The group is joined while first is on, which raises no event. The next click turns first
        // off before second reports on; the repeated click leaves second on, since the group keeps
        // one on.
        first.Group = second.Group = group;
        context.Click(new Vector2(250, 50));
        context.Click(new Vector2(250, 50));

        Assert.Equal(["first True", "first False", "second True"], changes);
        Assert.True(second.IsOn);
        Assert.True(mark.Enabled);
    }

    [Fact]
    public void A_slider_follows_the_finger_within_its_range()
    {
        using var context = EngineContext.ForTest();
        var canvas = Canvas();
        var slider = TestKit.Box("Slider", canvas, 100, 100, 200, 20).AddComponent<Slider>();
        slider.MaxValue = 10;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The slider maps x 100 to 300 onto 0 to 10: x 160 gives 60 / 200 * 10 = 3, x 240 gives 7,
        // and x 900 is held at 10. Height 300 is off the slider, so a drag goes on once begun. The
        // release leaves the value as it is and adds no event.
        context.Press(new Vector2(160, 110));
        context.MoveTo(new Vector2(240, 300));
        context.MoveTo(new Vector2(900, 110));
        context.Release(new Vector2(900, 110));

        Assert.Equal([3f, 7f, 10f], values);
    }

    [Fact]
    public void A_dropdown_opens_on_click_picks_the_touched_entry_and_closes_when_touched_elsewhere()
    {
        using var context = EngineContext.ForTest();
        var canvas = Canvas();
        var clicks = new List<string>();
        MakeButton(canvas, clicks, 500, 500);
        var dropdown = TestKit.Box("Rate", canvas, 100, 400, 200, 30).AddComponent<Dropdown>();
        dropdown.CaptionText = TestKit.Box("Caption", dropdown.SceneObject, 0, 0, 200, 30).AddComponent<Text>();
        dropdown.AddOptions(["1 s", "2 s", "5 s"]);
        var picks = new List<int>();
        dropdown.OnValueChanged.AddListener(picks.Add);

        context.Click(new Vector2(150, 415));
        Assert.True(dropdown.IsExpanded);
        // Entries hang below the box at y 400, 30 high each: entry 0 at 370, entry 1 at 340. The
        // click at y 350 therefore picks index 1.
        Assert.Equal(new Rect(100, 340, 200, 30), dropdown.GetItemWorldRect(1));
        context.Click(new Vector2(150, 350));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal("2 s", dropdown.CaptionText.Content);

        context.Click(new Vector2(150, 415));
        // This point lies on the button, but the touch that closes the open list goes no further:
        // the button gets no click and no second pick is reported.
        context.Click(new Vector2(550, 520));
        Assert.False(dropdown.IsExpanded);
        Assert.Empty(clicks);
        Assert.Equal([1], picks);
    }

    [Fact]
    public void An_input_field_takes_typed_characters_that_fit_its_content_type_and_limit()
    {
        using var context = EngineContext.ForTest();
        var canvas = Canvas();
        var field = TestKit.Box("TempHigh", canvas, 100, 100, 200, 30).AddComponent<InputField>();
        field.ContentType = ContentType.IntegerNumber;
        field.CharacterLimit = 4;
        field.TextComponent = TestKit.Box("Text", field.SceneObject, 0, 0, 200, 30).AddComponent<Text>();
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        // Text fed while the field has no focus is dropped; the 9 does not turn up after the click
        // either.
        context.Input.FeedText("9");
        context.Frame();
        Assert.Empty(changes);
        context.Click(new Vector2(150, 110));
        Assert.True(field.IsFocused);
        // Traced: 1 is taken, a is no digit, 2 is taken, the minus is refused because it is not
        // first, 3 is taken and \b removes it, 4 and 5 fill the limit of four, 6 is too many, \n
        // ends the edit and 7 comes too late.
        context.Input.FeedText("1a2-3\b456\n7");
        context.Frame();

        Assert.Equal(["1", "12", "123", "12", "124", "1245"], changes);
        Assert.Equal(["1245"], ends);
        Assert.False(field.IsFocused);
        Assert.Equal("1245", field.TextComponent.Content);

        context.Click(new Vector2(150, 110));
        // Empties the full field so that the minus can stand first. The click elsewhere then ends
        // the edit just as the line break did.
        field.SetTextWithoutNotify("");
        context.Input.FeedText("-5");
        context.Frame();
        context.Click(new Vector2(900, 600));
        Assert.Equal(["1245", "-5"], ends);
    }

    [Fact]
    public void A_scroll_view_scrolls_by_wheel_and_drag_within_its_content_and_clips_what_lies_outside()
    {
        using var context = EngineContext.ForTest();
        var canvas = Canvas();
        var view = TestKit.Box("Terms", canvas, 100, 100, 200, 200);
        var scroll = view.AddComponent<ScrollView>();
        var content = new SceneObject("Content", view);
        // Anchor and pivot sit at the view's top edge, so the 600 high content hangs from y 300
        // down to -300. The view shows 200 of it, which leaves 400 to scroll and a bar size of 200
        // / 600.
        content.RectTransform.AnchorMin = new Vector2(0, 1);
        content.RectTransform.AnchorMax = Vector2.One;
        content.RectTransform.Pivot = new Vector2(0.5f, 1);
        content.RectTransform.SizeDelta = new Vector2(0, 600);
        scroll.Content = content;
        var bar = TestKit.Box("Scrollbar Vertical", canvas, 300, 100, 20, 200).AddComponent<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        var barValues = new List<float>();
        bar.OnValueChanged.AddListener(barValues.Add);
        var clicks = new List<string>();
        MakeButton(content, clicks, 0, 0);
        // Starts right above the view, at y 300 to 350. The click at y 320 falls outside the
        // clipped area and does nothing.
        MakeButton(content, clicks, 0, 600);
        context.Frame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        TestKit.AssertNear(200f / 600f, bar.Size);

        context.Click(new Vector2(150, 320));
        Assert.Empty(clicks);

        context.Input.FeedHover(context.Touch(new Vector2(200, 200)));
        // One wheel step moves 20 units, and 20 of 400 lowers the position from 1 to 0.95.
        context.Input.FeedScroll(-1);
        context.Frame();
        TestKit.AssertNear(0.95f, scroll.VerticalNormalizedPosition);

        // Dragging up by 100 takes the content along: 100 of 400 is 0.25, from 0.95 to 0.7.
        context.Press(new Vector2(200, 150));
        context.MoveTo(new Vector2(200, 250));
        context.Release(new Vector2(200, 250));
        TestKit.AssertNear(0.7f, scroll.VerticalNormalizedPosition);

        // Far more than is left to scroll, so the position is held at 0. The content's lower edge
        // is now at y 100, which brings the first button under the click at y 110.
        context.Input.FeedScroll(-100);
        context.Frame();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        Assert.Equal(0f, bar.Value);
        Assert.Equal(0f, barValues[^1]);

        context.Click(new Vector2(150, 110));
        Assert.Single(clicks);

        bar.Value = 1;
        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        TestKit.AssertNear(300, content.RectTransform.WorldRect.YMax);
    }

    [Fact]
    public void Dragging_a_scroll_bar_moves_the_content()
    {
        using var context = EngineContext.ForTest();
        var canvas = Canvas();
        var view = TestKit.Box("View", canvas, 100, 100, 200, 200);
        var scroll = view.AddComponent<ScrollView>();
        // Spans y -100 to 300 on the canvas, its top level with the view's, so the position starts
        // at 1 and the linked bar shows that without a frame.
        var content = TestKit.Box("Content", view, 0, -200, 200, 400);
        scroll.Content = content;
        var bar = TestKit.Box("Bar", canvas, 300, 100, 20, 200).AddComponent<Scrollbar>();
        bar.Direction = SliderDirection.BottomToTop;
        bar.Size = 0.5f;
        scroll.VerticalScrollbar = bar;
        Assert.Equal(1f, bar.Value);

        // At size 0.5 the handle takes 100 of the bar's 200, so its centre moves between y 150 and
        // 250. A press at 150 means 0 even without a move, and the content's lower edge rises from
        // -100 to 100.
        context.Press(new Vector2(310, 150));
        context.Release(new Vector2(310, 150));

        Assert.Equal(0f, bar.Value);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        Assert.Equal(100f, content.RectTransform.WorldRect.YMin);
    }

    [Fact]
    public void Key_releases_show_for_one_frame()
    {
        using var context = EngineContext.ForTest();
        // One call gives both a down and an up in the same frame; the frame after it clears the
        // up.
        context.Input.FeedKeyPress(Key.Escape);
        context.Frame();
        Assert.True(context.Input.GetKeyUp(Key.Escape));
        Assert.True(context.Input.GetKeyDown(Key.Escape));
        context.Frame();
        Assert.False(context.Input.GetKeyUp(Key.Escape));
    }
}
