namespace Scenic.UI;

/// <summary>How an immediate-mode box looks.</summary>
public sealed class GuiStyle
{
    public Font? Font { get; set; }
    public int FontSize { get; set; } = 14;
    public Color32 TextColor { get; set; } = Color32.White;
    public bool WordWrap { get; set; }
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;

    /// <summary>Stretched over the box, e.g. a 2 x 2 sprite of one colour; none: no background.</summary>
    public Sprite? Background { get; set; }

    /// <summary>Space between the box's edge and its text, in pixels.</summary>
    public int Padding { get; set; } = 4;

    /// <summary>A frame drawn inside the box's edge, <see cref="BorderWidth"/> pixels wide; clear: none.</summary>
    public Color32 BorderColor { get; set; } = Color32.Clear;

    public float BorderWidth { get; set; } = 1;
}

/// <summary>One box of the immediate-mode layer; <see cref="PixelRect"/> is in screen pixels, origin top-left, y down.</summary>
public readonly record struct GuiCommand(Rect PixelRect, string Text, GuiStyle Style);

/// <summary>The boxes recorded during this frame's OnGui pass, drawn by the host after the scene.</summary>
public sealed class GuiLayer
{
    private readonly List<GuiCommand> _commands = new();

    public IReadOnlyList<GuiCommand> Commands => _commands;

    internal void BeginFrame() => _commands.Clear();

    public void Add(GuiCommand command) => _commands.Add(command);
}

/// <summary>Immediate-mode drawing, called from <see cref="Behaviour.OnGui"/>. Rectangles are in
/// screen pixels, origin top-left, y down.</summary>
public static class Gui
{
    public static void Box(Rect pixelRect, string text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(style);
        EngineContext.Current.Gui.Add(new GuiCommand(pixelRect, text, style));
    }
}
