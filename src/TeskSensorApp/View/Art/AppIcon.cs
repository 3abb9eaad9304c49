using Scenic;

namespace TeskSensorApp.View.Art;

/// <summary>The app's icon: a sensor board with its chip, sensors and radio on a brand-blue tile.</summary>
internal static class AppIcon
{
    public static PixelBuffer Draw(int size)
    {
        var pixels = new PixelBuffer(size, size);
        Draw(new ArtCanvas(pixels).Place(0, 0, size));
        return pixels;
    }

    public static void Draw(ArtCanvas c)
    {
        var white = Color32.White;
        c.RoundRect(2, 2, 96, 96, 22, ArtPalette.DarkBlue);
        c.RoundRect(16, 30, 62, 54, 8, white);
        c.Eraser.Circle(23, 37, 2.6f, white);
        c.Eraser.Circle(71, 77, 2.6f, white);
        c.RoundRect(27, 44, 22, 22, 3, ArtPalette.DarkBlue);
        for (var i = 0; i < 3; i++)
        {
            var at = 48.5f + i * 6.5f;
            c.Line(23, at, 27, at, 2.4f, ArtPalette.DarkGray);
            c.Line(49, at, 53, at, 2.4f, ArtPalette.DarkGray);
        }
        c.Circle(63, 48, 5.5f, ArtPalette.DarkGray);
        c.RoundRect(57, 60, 12, 8, 2, ArtPalette.DarkGray);
        c.Line(49, 55, 57, 48, 2.4f, ArtPalette.Disabled);
        c.Circle(30, 75, 3, ArtPalette.Alarm);
        c.Circle(76, 26, 4, white);
        c.Arc(76, 26, 9.5f, 4, -160, -20, white);
        c.Arc(76, 26, 16.5f, 4, -160, -20, white);
    }
}
