using System.Numerics;
using Raylib_cs;
using Scenic;
using Scenic.Raylib;
using Scenic.UI;
using Image = Scenic.UI.Image;

namespace TeskSensorApp.UiTests;

/// <summary>The host draws a changed frame again only where it changed: the picture must be the one
/// a whole redraw gives, whether one label changed, a label grew by a glyph, or an image turned;
/// through the canvas and the swap, or straight into a back buffer that is copied, never swapped.</summary>
public sealed class PartialRedrawTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_frame_drawn_again_only_where_it_changed_equals_a_whole_redraw(bool windowKeeps)
    {
        InHiddenWindow("partial redraw", (context, renderer, canvas) =>
        {
            var labels = Enumerable.Range(0, 12).Select(i => Place(canvas, new Vector2(40 + i % 4 * 300, 60 + i / 4 * 200), new Vector2(200, 40)).AddComponent<Text>()).ToList();
            foreach (var (label, i) in labels.Select((l, i) => (l, i)))
            {
                label.Content = $"{20 + i * 0.5f:0.0} °C";
                label.FontSize = 24;
            }
            var needle = Place(canvas, new Vector2(700, 500), new Vector2(80, 12)).AddComponent<Image>();
            needle.Color = new Color32(200, 40, 40);

            Frame(context, renderer, everything: true, windowKeeps);
            // The first small change fills the canvas; the next one is drawn only where it changed.
            labels[0].Content = "19.5 °C";
            Assert.True(Prepared(context, renderer));
            var first = Frame(context, renderer, everything: false, windowKeeps);
            labels[5].Content = "21.25 °C";
            needle.RectTransform.LocalZAngle = 17f;
            Assert.True(Prepared(context, renderer));
            var partial = Frame(context, renderer, everything: false, windowKeeps);
            var whole = Frame(context, renderer, everything: true, windowKeeps);

            Assert.NotEqual(first, partial);
            Assert.Equal(whole, partial);
            Assert.False(Prepared(context, renderer), "an unchanged frame is not drawn again");
        });
    }

    /// <summary>Hundreds of small turned squares (a chart's dots and lines) drawn as one run: a frame
    /// in which one of them moved is drawn again only around it, leaving out the rest of the run.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_long_run_of_quads_drawn_again_around_one_moved_quad_equals_a_whole_redraw(bool windowKeeps)
    {
        InHiddenWindow("partial redraw of a run", (context, renderer, canvas) =>
        {
            var squares = Enumerable.Range(0, 400).Select(i =>
            {
                var square = Place(canvas, new Vector2(60 + i % 40 * 29.3f, 80 + i / 40 * 55.7f), new Vector2(24, 5)).AddComponent<Image>();
                square.Color = new Color32((byte)(i * 7), (byte)(255 - i / 2), 90);
                square.RectTransform.LocalZAngle = i * 11.5f;
                return square;
            }).ToList();

            Frame(context, renderer, everything: true, windowKeeps);
            squares[3].RectTransform.AnchoredPosition += new Vector2(4.5f, -2.25f);
            Assert.True(Prepared(context, renderer));
            var first = Frame(context, renderer, everything: false, windowKeeps);
            squares[217].RectTransform.LocalZAngle = 71f;
            Assert.True(Prepared(context, renderer));
            var partial = Frame(context, renderer, everything: false, windowKeeps);
            var whole = Frame(context, renderer, everything: true, windowKeeps);

            Assert.NotEqual(first, partial);
            Assert.Equal(whole, partial);
        });
    }

    /// <summary>A thin needle turned about its end, its middle or a corner is drawn again only
    /// around its old and new place, far less than the circle its corners sweep, and the picture
    /// is still the one a whole redraw gives.</summary>
    [Theory]
    [InlineData(0f, 0.5f, 30f, 33f)]
    [InlineData(0f, 0f, 100f, 104f)]
    [InlineData(0.5f, 0.5f, 5f, 8f)]
    [InlineData(1f, 1f, -10f, -170f)]
    public void A_turned_needle_is_drawn_again_only_around_its_two_places(float pivotX, float pivotY, float from, float to)
    {
        InHiddenWindow("turned needle", (context, renderer, canvas) =>
        {
            var size = new Vector2(64, 8);
            var needle = Place(canvas, new Vector2(640, 360), size).AddComponent<Image>();
            needle.Color = new Color32(200, 40, 40);
            needle.RectTransform.Pivot = new Vector2(pivotX, pivotY);
            needle.RectTransform.LocalZAngle = from;
            Frame(context, renderer, everything: true, windowKeeps: true);
            // A first change fills the canvas; the next one is drawn only where it changed.
            needle.RectTransform.LocalZAngle = from + 1f;
            Assert.True(Prepared(context, renderer));
            Frame(context, renderer, everything: false, windowKeeps: true);

            needle.RectTransform.LocalZAngle = to;
            Assert.True(Prepared(context, renderer));
            var partial = Frame(context, renderer, everything: false, windowKeeps: true, out var drawn);
            var whole = Frame(context, renderer, everything: true, windowKeeps: true);

            Assert.Equal(whole, partial);
            Assert.NotNull(drawn);
            var swept = 2 * Vector2.Max(size * new Vector2(pivotX, pivotY), size * new Vector2(1 - pivotX, 1 - pivotY)).Length();
            Assert.InRange(drawn.Sum(box => box.Width * box.Height), 1f, 0.75f * swept * swept);
        });
    }

    /// <summary>Runs <paramref name="test"/> in a hidden window of the host's size, with a renderer and an empty canvas.</summary>
    private static void InHiddenWindow(string title, Action<EngineContext, SceneRenderer, SceneObject> test)
    {
        using var context = EngineContext.ForTest();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(RaylibHost.DefaultWidth, RaylibHost.DefaultHeight, title);
        try
        {
            using var font = HostFont.Load(HostFont.Find(null), context.Trace);
            using var renderer = new SceneRenderer(context, font);
            context.Screen.SetSize(RaylibHost.DefaultWidth, RaylibHost.DefaultHeight);
            var canvas = new SceneObject("Canvas", context.Scene);
            canvas.AddComponent<Canvas>();
            test(context, renderer, canvas);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static SceneObject Place(SceneObject canvas, Vector2 at, Vector2 size)
    {
        var node = new SceneObject("Part", canvas);
        node.RectTransform.AnchorMin = node.RectTransform.AnchorMax = node.RectTransform.Pivot = Vector2.Zero;
        node.RectTransform.AnchoredPosition = at;
        node.RectTransform.SizeDelta = size;
        return node;
    }

    private static bool Prepared(EngineContext context, SceneRenderer renderer)
    {
        context.Player.Tick(1 / 60f);
        return renderer.Prepare();
    }

    /// <summary>Presents the prepared frame and reads the window back before the swap (with
    /// <paramref name="windowKeeps"/> the buffer is not swapped, as the host copies it instead).</summary>
    private static byte[] Frame(EngineContext context, SceneRenderer renderer, bool everything, bool windowKeeps) =>
        Frame(context, renderer, everything, windowKeeps, out _);

    /// <summary>As above; <paramref name="drawn"/>: the boxes drawn again (null: the whole window).</summary>
    private static byte[] Frame(EngineContext context, SceneRenderer renderer, bool everything, bool windowKeeps, out IReadOnlyList<Rect>? drawn)
    {
        if (everything)
            Prepared(context, renderer);
        Raylib.BeginDrawing();
        drawn = renderer.Present(everything, windowKeeps);
        var image = Raylib.LoadImageFromScreen();
        var file = Path.Combine(Path.GetTempPath(), $"partial-redraw-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(Raylib.ExportImage(image, file));
            return File.ReadAllBytes(file);
        }
        finally
        {
            Raylib.UnloadImage(image);
            if (windowKeeps)
                Rlgl.DrawRenderBatchActive();
            else
                Raylib.EndDrawing();
            File.Delete(file);
        }
    }
}
