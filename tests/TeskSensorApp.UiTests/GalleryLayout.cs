using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.View;

namespace TeskSensorApp.UiTests;

/// <summary>The gallery built headless at a window size (the default one unless given), to know where each widget is drawn.</summary>
internal sealed class GalleryLayout : IDisposable
{
    private readonly EngineContext _context = EngineContext.ForTest();

    public GalleryLayout(int width = 1280, int height = 720)
    {
        _context.Screen.SetSize(width, height);
        WidgetGallery.Build(_context.Scene);
    }

    public SceneObject Find(string name) => _context.Scene.Find(name) ?? throw new InvalidOperationException($"The gallery has no {name}.");

    /// <summary>Window pixels (origin top-left) of a named object.</summary>
    public Rect Pixels(string name) => _context.Screen.CanvasToPixels(Find(name).RectTransform.WorldRect);

    public Rect ItemPixels(string dropdown, int index) =>
        _context.Screen.CanvasToPixels(Find(dropdown).GetComponent<Dropdown>()!.GetItemWorldRect(index));

    /// <summary>A point at fractions of a rectangle from its top-left corner.</summary>
    public static Vector2 At(Rect rect, float x, float y) => new(rect.X + rect.Width * x, rect.Y + rect.Height * y);

    public void Dispose() => _context.Dispose();
}
