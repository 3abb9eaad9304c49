using System.Numerics;
using Scenic.UI;

namespace Scenic.Tests;

public class WidgetTests
{
    [Fact]
    public void Events_add_remove_and_remove_all_listeners_and_a_failing_listener_does_not_stop_the_others()
    {
        using var context = EngineContext.ForTest();
        var seen = new List<string>();
        var changed = new SceneEvent<int>();
        void First(int v) => seen.Add($"first {v}");
        changed.AddListener(First);
        changed.AddListener(_ => throw new InvalidOperationException("listener failed"));
        changed.AddListener(v => seen.Add($"last {v}"));

        changed.Invoke(1);
        changed.RemoveListener(First);
        changed.Invoke(2);
        changed.RemoveAllListeners();
        changed.Invoke(3);

        Assert.Equal(["first 1", "last 1", "last 2"], seen);
        Assert.Equal(2, context.Trace.Lines.Count);
        Assert.StartsWith("Exception in event listener: System.InvalidOperationException: listener failed", context.Trace.Lines[0]);
    }

    public static TheoryData<string> ValueWidgets => new() { "toggle", "slider", "dropdown", "input", "scrollbar" };

    [Theory]
    [MemberData(nameof(ValueWidgets))]
    public void Every_value_widget_notifies_on_a_change_and_can_be_set_silently(string kind)
    {
        using var context = EngineContext.ForTest();
        var node = new SceneObject(kind);
        var notified = new List<string>();
        (Action loud, Action quiet, Func<string> read) = kind switch
        {
            "toggle" => Widget(node.AddComponent<Toggle>(), t => t.OnValueChanged.AddListener(v => notified.Add($"{v}")), t => t.IsOn = true, t => t.SetIsOnWithoutNotify(false), t => $"{t.IsOn}"),
            "slider" => Widget(node.AddComponent<Slider>(), s => s.OnValueChanged.AddListener(v => notified.Add($"{v}")), s => s.Value = 0.5f, s => s.SetValueWithoutNotify(0.25f), s => $"{s.Value}"),
            "dropdown" => Widget(Options(node.AddComponent<Dropdown>()), d => d.OnValueChanged.AddListener(v => notified.Add($"{v}")), d => d.Value = 2, d => d.SetValueWithoutNotify(1), d => $"{d.Value}"),
            "input" => Widget(node.AddComponent<InputField>(), f => f.OnValueChanged.AddListener(v => notified.Add(v)), f => f.Text = "85", f => f.SetTextWithoutNotify("-20"), f => f.Text),
            _ => Widget(node.AddComponent<Scrollbar>(), b => b.OnValueChanged.AddListener(v => notified.Add($"{v}")), b => b.Value = 1, b => b.SetValueWithoutNotify(0.5f), b => $"{b.Value}"),
        };

        loud();
        var afterLoud = read();
        loud();
        quiet();

        Assert.Equal([afterLoud], notified);
        Assert.NotEqual(afterLoud, read());

        static (Action, Action, Func<string>) Widget<T>(T widget, Action<T> listen, Action<T> loud, Action<T> quiet, Func<T, string> read)
        {
            listen(widget);
            return (() => loud(widget), () => quiet(widget), () => read(widget));
        }

        static Dropdown Options(Dropdown dropdown)
        {
            dropdown.AddOptions(["a", "b", "c"]);
            return dropdown;
        }
    }

    [Fact]
    public void A_slider_keeps_its_value_in_range_and_whole_when_asked()
    {
        using var context = EngineContext.ForTest();
        var slider = new SceneObject("S").AddComponent<Slider>();
        slider.MinValue = -20;
        slider.MaxValue = 85;
        slider.Value = 17.5f;
        Assert.Equal(17.5f, slider.Value);
        slider.Value = 200;
        Assert.Equal(85f, slider.Value);
        slider.WholeNumbers = true;
        slider.Value = 20.5f;
        Assert.Equal(20f, slider.Value);
    }

    [Theory]
    [InlineData("plain", "plain|FFFFFFFF|14")]
    [InlineData("a<color=#FF0000>red</color>b", "a|FFFFFFFF|14;red|FF0000FF|14;b|FFFFFFFF|14")]
    [InlineData("<size=30>big <color=#00FF0080>half</color></size>", "big |FFFFFFFF|30;half|00FF0080|30")]
    [InlineData("<color=#0000FF>open", "open|0000FFFF|14")]
    [InlineData("x</color><unknown>y<size=abc>", "x</color><unknown>y<size=abc>|FFFFFFFF|14")]
    [InlineData("<b>bold</b>", "bold|FFFFFFFF|14|b")]
    public void Rich_text_tags_become_runs_and_unknown_tags_stay_as_written(string text, string expected)
    {
        var runs = RichText.Parse(text, Color32.White, 14);
        var described = string.Join(";", runs.Select(r => $"{r.Text}|{r.Color.ToHtml()[1..]}|{r.Size}" + (r.Bold ? "|b" : "")));
        Assert.Equal(expected, described);
    }

    [Fact]
    public void Text_without_rich_text_is_one_run_and_plain_text_strips_the_tags()
    {
        using var context = EngineContext.ForTest();
        var text = new SceneObject("T").AddComponent<Text>();
        text.Content = "<color=#FF0000>5</color> °C";
        Assert.Equal("5 °C", text.PlainText);
        text.RichText = false;
        Assert.Equal("<color=#FF0000>5</color> °C", Assert.Single(text.GetRuns()).Text);
    }

    [Fact]
    public void Runs_follow_every_change_of_content_colour_size_and_rich_text()
    {
        using var context = EngineContext.ForTest();
        var text = new SceneObject("T").AddComponent<Text>();
        text.Content = "<b>21</b> °C";
        Assert.Equal("21", text.GetRuns()[0].Text);

        text.Content = "<b>22</b> °C";
        Assert.Equal("22", text.GetRuns()[0].Text);
        text.Color = Color32.Red;
        Assert.Equal(Color32.Red, text.GetRuns()[0].Color);
        text.FontSize = 30;
        Assert.Equal(30, text.GetRuns()[0].Size);
        text.RichText = false;
        Assert.Equal("<b>22</b> °C", Assert.Single(text.GetRuns()).Text);
    }

    [Fact]
    public void Gui_boxes_are_recorded_during_the_OnGui_pass_and_cleared_each_frame()
    {
        using var context = EngineContext.ForTest();
        var toast = new SceneObject("MessageBoxObject").AddComponent<Toast>();
        context.Frame();
        var box = Assert.Single(context.Gui.Commands);
        Assert.Equal(new Rect(10, 20, 300, 40), box.PixelRect);
        Assert.Equal("Data updated", box.Text);
        toast.Enabled = false;
        context.Frame();
        Assert.Empty(context.Gui.Commands);
    }

    private sealed class Toast : Behaviour
    {
        private readonly GuiStyle _style = new() { Background = Sprite.Solid("bg", 2, 2, new Color32(0, 0, 0, 200)) };
        public override void OnGui() => Gui.Box(new Rect(10, 20, 300, 40), "Data updated", _style);
    }

    [Fact]
    public void Resources_serve_sheets_in_order_and_run_each_provider_once()
    {
        using var context = EngineContext.ForTest();
        var calls = 0;
        var sheet = new SpriteSheet("icons1", [Sprite.Solid("icons1_2", 1, 1, Color32.Red), Sprite.Solid("icons1_10", 1, 1, Color32.Blue)]);
        context.Resources.Register("Sprites/icons1", () => { calls++; return sheet; });
        context.Resources.Register("Fonts/TamixSans-Medium", () => new Font("TamixSans-Medium"));

        Assert.Equal(["icons1_2", "icons1_10"], context.Resources.LoadAll<Sprite>("Sprites/icons1").Select(s => s.Name));
        Assert.Equal("icons1_2", context.Resources.Load<Sprite>("Sprites/icons1")!.Name);
        Assert.Equal(new Font("TamixSans-Medium"), context.Resources.Load<Font>("Fonts/TamixSans-Medium"));
        Assert.Null(context.Resources.Load<Font>("Sprites/icons1"));
        Assert.Empty(context.Resources.LoadAll<Sprite>("Sprites/missing"));
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Pixel_buffers_draw_rectangles_circles_and_lines_clipped_to_the_picture()
    {
        var pixels = new PixelBuffer(10, 10);
        pixels.FillRect(-5, -5, 7, 7, Color32.Red);
        pixels.FillCircle(7, 7, 2, Color32.Green);
        pixels.DrawLine(0, 9.5f, 9, 9.5f, 1, Color32.Blue);

        Assert.Equal(Color32.Red, pixels.GetPixel(1, 1));
        Assert.Equal(Color32.Clear, pixels.GetPixel(2, 2));
        Assert.Equal(Color32.Green, pixels.GetPixel(7, 7));
        Assert.Equal(Color32.Clear, pixels.GetPixel(9, 5));
        Assert.Equal(Color32.Blue, pixels.GetPixel(5, 9));
        Assert.Equal([255, 0, 0, 255], pixels.Rgba[..4]);

        var version = pixels.Version;
        pixels.Fill(Color32.White);
        Assert.True(pixels.Version > version);
    }

    [Fact]
    public void Colours_tint_and_parse_html()
    {
        Assert.Equal(new Color32(128, 64, 0, 255), new Color32(255, 128, 0) * new Color32(128, 128, 255));
        Assert.True(Color32.TryParseHtml("#1A2B3C", out var parsed));
        Assert.Equal(new Color32(0x1A, 0x2B, 0x3C, 255), parsed);
        Assert.False(Color32.TryParseHtml("#12345", out _));
        Assert.Equal(new Color32(255, 0, 0, 128), Color32.FromFloats(1, 0, 0, 0.5f));
    }

    [Fact]
    public void The_draw_list_skips_inactive_objects_and_hidden_canvases_and_clips_inside_masks()
    {
        using var context = EngineContext.ForTest();
        var shown = TestKit.Box("Shown", null, 0, 0, 100, 100);
        var mask = TestKit.Box("Mask", shown, 10, 10, 50, 50);
        mask.AddComponent<RectMask>();
        new SceneObject("Inside", mask);
        new SceneObject("Inactive", shown).SetActive(false);
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<Canvas>().Enabled = false;
        new SceneObject("UnderHidden", hidden);

        var items = new List<DrawItem>();
        DrawList.Collect(context.Scene, items);

        Assert.Equal(["Shown", "Mask", "Inside"], items.Select(i => i.Object.Name));
        Assert.Equal(new Rect(10, 10, 50, 50), items[2].Clip);
        Assert.Null(items[1].Clip);
        Assert.False(DrawList.IsShown(hidden.GetChild(0)));
        Assert.True(DrawList.IsShown(mask));
    }

    /// <summary>A view of 320 x 360 at (100, 100) showing a 128 x 72 label at (640, 360) of another
    /// scene: the whole canvas fits at a quarter (320 x 180, centred: from y 190); its lower-right
    /// quarter fits at a half.</summary>
    [Theory]
    [InlineData(0, 0, 1280, 720, 0.25f, 260, 280, 32, 18)]
    [InlineData(640, 360, 640, 360, 0.5f, 100, 190, 64, 36)]
    public void A_scene_view_draws_the_other_scene_scaled_into_its_fitted_area_and_clipped_there(
        float regionX, float regionY, float regionWidth, float regionHeight, float scale, float x, float y, float width, float height)
    {
        using var shownContext = EngineContext.ForTest();
        TestKit.Box("Label", null, 640, 360, 128, 72).AddComponent<Text>();
        new SceneObject("Inner", shownContext.Scene.Roots[0]).AddComponent<SceneView>().Source = shownContext.Scene;
        using var context = EngineContext.ForTest();
        var frame = TestKit.Box("Frame", null, 100, 100, 320, 360);
        var view = frame.AddComponent<SceneView>();
        view.Source = shownContext.Scene;
        view.Region = new Rect(regionX, regionY, regionWidth, regionHeight);
        TestKit.Box("Above", null, 0, 0, 10, 10);

        var items = new List<DrawItem>();
        DrawList.Collect(context.Scene, items);

        Assert.Equal(["Frame", "Label", "Inner", "Above"], items.Select(i => i.Object.Name));
        var label = items[1];
        Assert.Same(view, label.View);
        Assert.Equal(scale, label.Scale);
        Assert.Equal(new Rect(x, y, width, height), label.WorldRect);
        Assert.Equal(new Rect(100, 190, 320, 180), label.Clip);
        Assert.Equal(new Vector2(x, y), view.ToCanvas(new Vector2(640, 360)));
        Assert.Null(items[3].View);
        Assert.Equal(1, items[3].Scale);
    }

    [Fact]
    public void A_3D_part_is_placed_by_its_own_pose_then_the_model_rotation()
    {
        using var context = EngineContext.ForTest();
        var model = new SceneObject("pelm").AddComponent<Model3D>();
        var led = new SceneObject("Led0", model.SceneObject).AddComponent<MeshPart>();
        led.Position = new Vector3(1, 0, 0);
        model.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var centre = Vector3.Transform(Vector3.Zero, model.PartMatrix(led));
        TestKit.AssertNear(0, centre.X);
        TestKit.AssertNear(1, centre.Y);
    }
}
