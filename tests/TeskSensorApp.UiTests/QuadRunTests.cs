using System.Numerics;
using Raylib_cs;
using Scenic.Raylib;

namespace TeskSensorApp.UiTests;

/// <summary>A long run of quads from one texture is drawn as one mesh; the picture must be the one
/// Raylib draws quad by quad: turned and straight, cut from a patterned texture, tinted, at
/// fractions of pixels, also past the most one upload holds.</summary>
public sealed class QuadRunTests
{
    [Theory]
    [InlineData(QuadMesh.MinimumRun)]
    [InlineData(300)]
    [InlineData(QuadMesh.Capacity + 40)]
    public void A_run_of_quads_draws_the_picture_Raylib_draws_one_quad_at_a_time(int quads)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(640, 480, "quad runs");
        var image = Raylib.GenImageChecked(8, 8, 2, 2, Color.White, new Color(30, 160, 90, 255));
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        var commands = new DrawCommands();
        try
        {
            var random = new Random(22);
            var drawn = Enumerable.Range(0, quads).Select(_ => Quad(random)).ToList();
            commands.Clear();
            commands.Mark(this);
            foreach (var q in drawn)
                commands.Texture(texture, q.Source, q.Target, q.Origin, q.Degrees, q.Color);

            Raylib.BeginDrawing();
            commands.Replay(Color.Black);
            var recorded = Screen();
            Raylib.EndDrawing();

            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            foreach (var q in drawn)
                Raylib.DrawTexturePro(texture, q.Source, q.Target, q.Origin, q.Degrees, q.Color);
            Rlgl.DrawRenderBatchActive();
            var direct = Screen();
            Raylib.EndDrawing();

            Assert.Equal(direct, recorded);
        }
        finally
        {
            commands.Dispose();
            Raylib.UnloadTexture(texture);
            Raylib.CloseWindow();
        }
    }

    private readonly record struct DrawnQuad(Rectangle Source, Rectangle Target, Vector2 Origin, float Degrees, Color Color);

    private static DrawnQuad Quad(Random random)
    {
        float Next(float from, float to) => from + (float)random.NextDouble() * (to - from);
        var source = new Rectangle(random.Next(0, 4), random.Next(0, 4), random.Next(1, 5), random.Next(1, 5));
        var target = new Rectangle(Next(0, 620), Next(0, 460), Next(1, 40), Next(1, 12));
        var origin = random.Next(3) == 0 ? Vector2.Zero : new Vector2(Next(0, target.Width), Next(0, target.Height));
        var degrees = random.Next(3) == 0 ? 0f : Next(-180, 180);
        var color = new Color((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(64, 256));
        return new DrawnQuad(source, target, origin, degrees, color);
    }

    /// <summary>The window's pixels before the swap, as a PNG.</summary>
    private static byte[] Screen()
    {
        var image = Raylib.LoadImageFromScreen();
        var file = Path.Combine(Path.GetTempPath(), $"quad-run-{Guid.NewGuid():N}.png");
        try
        {
            Assert.True(Raylib.ExportImage(image, file));
            return File.ReadAllBytes(file);
        }
        finally
        {
            Raylib.UnloadImage(image);
            File.Delete(file);
        }
    }
}
