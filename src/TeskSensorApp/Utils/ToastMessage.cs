using System.Collections;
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
    private static readonly Color32 Transparent = Color32.Clear;

    public Font? m_FontToUse;

    private readonly GuiStyle m_guiStyle = new();

    // Per thread: the app has one main thread; parallel tests each have their own.
    [ThreadStatic] private static bool m_ShowMessageBox;
    [ThreadStatic] private static string? m_MessagetoShow;

    public static bool IsShowing => m_ShowMessageBox;
    public static string MessageToShow => m_MessagetoShow ?? string.Empty;
    public GuiStyle Style => m_guiStyle;

    /// <summary>Shows a toast on the box of the current scene; without one there is nowhere to show it.</summary>
    public static void ShowToast(string message, float seconds)
    {
        if (!EngineContext.HasCurrent)
            return;
        EngineContext.Current.Scene.Find(MessageBoxObjectName)?.GetComponent<ToastMessage>()?.Show(message, seconds);
    }

    public void Show(string message, float seconds)
    {
        m_MessagetoShow = message;
        StartCoroutine(ShowMessage(seconds));
    }

    public override void Start()
    {
        m_guiStyle.FontSize = 32;
        m_guiStyle.Font = m_FontToUse;
        m_guiStyle.TextColor = Color32.Black;
        m_guiStyle.WordWrap = true;
        m_guiStyle.Alignment = TextAnchor.MiddleCenter;
        m_guiStyle.Background = Background(Transparent);
    }

    public override void OnGui()
    {
        if (!m_ShowMessageBox)
            return;
        var screen = EngineContext.Current.Screen;
        Gui.Box(new Rect(200, screen.Height / 2, screen.Width - 400, 100), MessageToShow, m_guiStyle);
    }

    private IEnumerator ShowMessage(float delay)
    {
        m_ShowMessageBox = true;
        float elapsed = 0;
        while (elapsed < delay)
        {
            m_guiStyle.Background = Background(Color32.Lerp(Opaque, Transparent, elapsed / delay));
            yield return null;
            elapsed += EngineContext.Current.Time.DeltaTime;
        }
        m_ShowMessageBox = false;
        m_MessagetoShow = string.Empty;
    }

    private static Sprite Background(Color32 color) => Sprite.Solid("ToastBackground", 2, 2, color);
}
