using Scenic;

namespace TeskSensorApp.View.Art;

/// <summary>The picture of the TESK logger that the main view shows for a TESK device: a housing
/// on its mounting plate, the label window, the status light and the radio.</summary>
internal static class DevicePicture
{
    public const int Width = 480;
    public const int Height = 360;

    public static Sprite Tesk()
    {
        var pixels = new PixelBuffer(Width, Height);
        var c = new ArtCanvas(pixels);
        var housing = new Color32(236, 239, 242);
        var shadow = new Color32(20, 30, 40, 46);

        c.RoundRect(44, 70, 400, 260, 36, shadow);
        c.RoundRect(36, 56, 408, 256, 34, ArtPalette.DarkGray);
        foreach (var x in (float[])[70, 410])
        {
            c.Circle(x, 90, 13, housing);
            c.Circle(x, 278, 13, housing);
            c.Circle(x, 90, 6, ArtPalette.DarkGray);
            c.Circle(x, 278, 6, ArtPalette.DarkGray);
        }
        c.RoundRect(104, 40, 272, 276, 28, shadow);
        c.RoundRect(100, 30, 280, 272, 28, housing);
        c.RoundRectOutline(100, 30, 280, 272, 28, 3, ArtPalette.Disabled);

        c.RoundRect(128, 62, 224, 112, 14, ArtPalette.DarkBlue);
        c.Text("TESK", 240 - c.TextWidth("TESK", 6) / 2, 84, 6, Color32.White);
        c.Text("condition monitor", 240 - c.TextWidth("condition monitor", 2) / 2, 148, 2, ArtPalette.LightBlue);

        c.Circle(156, 224, 14, ArtPalette.LightBlue);
        c.Circle(156, 224, 8, ArtPalette.DarkBlue);
        c.RoundRect(196, 214, 128, 20, 10, ArtPalette.Disabled);
        for (var i = 0; i < 5; i++)
            c.Line(208 + i * 26, 262, 220 + i * 26, 262, 5, ArtPalette.Disabled);

        SensorGlyphs.Radio(c.Place(380, 0, 100), 40, 42, ArtPalette.DarkBlue);
        return new Sprite("tesk_device", pixels);
    }
}
