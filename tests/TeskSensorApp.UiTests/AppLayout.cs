using System.Numerics;
using Scenic;
using TeskSensorApp.Plugins;

namespace TeskSensorApp.UiTests;

/// <summary>The app's scene built headless through the composition root, to know where each named object is drawn at 1280 x 720.</summary>
internal sealed class AppLayout : IDisposable
{
    private readonly EngineContext _context = EngineContext.ForTest();

    public AppLayout() => AppComposition.Build(_context, new AppSetup { Radio = RadioKind.Simulated });

    /// <summary>Window pixels (origin top-left) of a named object; "Panel/Child" names a child of a panel.</summary>
    public Rect Pixels(string name)
    {
        var slash = name.IndexOf('/');
        var node = slash < 0 ? _context.Scene.Find(name) : _context.Scene.Find(name[..slash])?.Find(name[(slash + 1)..]);
        return _context.Screen.CanvasToPixels((node ?? throw new InvalidOperationException($"The app has no {name}.")).RectTransform.WorldRect);
    }

    public Vector2 Centre(string name) => Pixels(name).Center;

    public void Dispose() => _context.Dispose();
}
