using System.Collections;
using System.Runtime.CompilerServices;
using Scenic;
using Scenic.UI;

namespace TeskSensorApp.Utils;

/// <summary>The message box on "MessageBoxObject": a text that fades out over a given time.
/// The shown flag and the text are shared, so a newer toast replaces the text of one still
/// fading, and the box goes when the first one's time is up.</summary>
public class ToastMessage : Behaviour
{
    public const string MessageBoxObjectName = "MessageBoxObject";

    private static readonly Color32 Opaque = Color32.White;
    // Transparent white: fading towards transparent black would draw the box darker than what lies beneath.
    private static readonly Color32 Transparent = new(255, 255, 255, 0);
    // The text and the frame fade with the box, so nothing of it lingers over what lies beneath.
    private static readonly Color32 TextOpaque = Color32.Black;
    private static readonly Color32 FrameOpaque = new(0, 86, 145, 255);

    /// <summary>Where the box sits, in the layout's units from the top-left: over the middle of the
    /// main view, between the top gauges and the board, where no control lies.</summary>
    public static readonly Rect LayoutBox = new(220, 236, 760, BoxHeight);

    public Font? m_FontToUse;

    private readonly GuiStyle m_guiStyle = new();

    /// <summary>The 2 x 2 background, repainted while fading rather than replaced: the host keeps
    /// a texture for every picture it is handed.</summary>
    private readonly Sprite _background = Sprite.Solid("ToastBackground", 2, 2, Transparent);

    /// <summary>Shared by every toast of one running app; each engine context (a test) has its own.</summary>
    private sealed class SharedState
    {
        public bool m_ShowMessageBox;
        public string m_MessagetoShow = string.Empty;
    }

    private static readonly ConditionalWeakTable<EngineContext, SharedState> _shared = new();

    private static SharedState Shared => _shared.GetOrCreateValue(EngineContext.Current);

    public static bool IsShowing => Shared.m_ShowMessageBox;
    public static string MessageToShow => Shared.m_MessagetoShow;
    public GuiStyle Style => m_guiStyle;

    /// <summary>Shows a toast on the box of the current scene; without one there is nowhere to show it.</summary>
    public static void ShowToast(string message, float seconds) =>
        ViewHelpers.FindInScene<ToastMessage>(MessageBoxObjectName)?.Show(message, seconds);

    public void Show(string message, float seconds)
    {
        // Toasts may carry text from files and devices.
        Shared.m_MessagetoShow = PrintableText.Escape(message);
        StartCoroutine(ShowMessage(seconds));
    }

    public override void Start()
    {
        m_guiStyle.FontSize = 32;
        m_guiStyle.Font = m_FontToUse;
        m_guiStyle.TextColor = Color32.Black;
        m_guiStyle.WordWrap = true;
        m_guiStyle.Alignment = TextAnchor.MiddleCenter;
        _background.Pixels.Fill(Transparent);
        m_guiStyle.Background = _background;
    }

    public override void OnGui()
    {
        if (!IsShowing)
            return;
        var screen = EngineContext.Current.Screen;
        var box = new Rect(screen.OffsetX + LayoutBox.X * screen.Scale, screen.OffsetY + LayoutBox.Y * screen.Scale,
            LayoutBox.Width * screen.Scale, LayoutBox.Height * screen.Scale);
        m_guiStyle.FontSize = (int)MathF.Round(FontSizeFor(MessageToShow, LayoutBox.Width) * screen.Scale);
        m_guiStyle.BorderWidth = MathF.Max(1, 2 * screen.Scale);
        Gui.Box(box, MessageToShow, m_guiStyle);
    }

    private const float BoxHeight = 100;
    private static readonly int[] FontSizes = [32, 28, 24, 20, 16];

    /// <summary>The largest size at which the text fits the box, judged by an average glyph
    /// width: a long text (a file's full path) gets a smaller one rather than being cut off.</summary>
    public static int FontSizeFor(string text, float boxWidth)
    {
        foreach (var size in FontSizes)
        {
            var perLine = Math.Max(1, (int)(boxWidth / (size * AverageGlyphWidth)));
            var lines = (text.Length + perLine - 1) / perLine;
            if (lines * size * LineHeight <= BoxHeight)
                return size;
        }
        return FontSizes[^1];
    }

    private const float AverageGlyphWidth = 0.58f;
    private const float LineHeight = 1.25f;

    private static Color32 Fade(Color32 color, float faded) => color with { A = (byte)MathF.Round(color.A * (1 - Math.Clamp(faded, 0, 1))) };

    private IEnumerator ShowMessage(float delay)
    {
        var shared = Shared;
        shared.m_ShowMessageBox = true;
        float elapsed = 0;
        while (elapsed < delay)
        {
            var faded = elapsed / delay;
            _background.Pixels.Fill(Color32.Lerp(Opaque, Transparent, faded));
            m_guiStyle.TextColor = Fade(TextOpaque, faded);
            m_guiStyle.BorderColor = Fade(FrameOpaque, faded);
            yield return null;
            elapsed += EngineContext.Current.Time.DeltaTime;
        }
        shared.m_ShowMessageBox = false;
        shared.m_MessagetoShow = string.Empty;
    }
}
