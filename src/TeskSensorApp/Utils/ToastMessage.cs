using System.Collections;
using System.Runtime.CompilerServices;
using System.Globalization;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Plugins;

namespace TeskSensorApp.Utils;

/// <summary>The message box on "MessageBoxObject": a text that fades out over a given time.
/// The shown flag and the text are shared, so a newer toast replaces the text of one still
/// fading, and the box goes when the first one's time is up. A toast about a saved file offers
/// "Open folder", which shows the file's folder in the desktop's file manager.</summary>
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

    /// <summary>Where "Open folder" sits: at the left end of the toast's place, whose text then takes
    /// the rest. Over the main view nothing lies there; over a dialog's card, only its labels do.</summary>
    public static readonly Rect OpenFolderBox = new(LayoutBox.X, LayoutBox.Y + 30, OpenFolderWidth, 40);

    private const float OpenFolderWidth = 160;

    public const string OpenFolderLabel = "Open folder";
    public const string CannotOpenFolderMessage = "The folder {0} could not be opened: {1}";

    /// <summary>The "Open folder" button, set in the view; shown while a toast about a saved file is.</summary>
    public Button? OpenFolderButton { get; set; }

    /// <summary>What opens a folder; set where the app is composed.</summary>
    public IFolderOpener? FolderOpener { get; set; }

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
        public string? m_SavedFile;
    }

    private static readonly ConditionalWeakTable<EngineContext, SharedState> _shared = new();

    private static SharedState Shared => _shared.GetOrCreateValue(EngineContext.Current);

    public static bool IsShowing => Shared.m_ShowMessageBox;
    public static string MessageToShow => Shared.m_MessagetoShow;

    /// <summary>The saved file the shown toast is about, whose folder "Open folder" opens; null for other toasts.</summary>
    public static string? SavedFile => Shared.m_SavedFile;

    public GuiStyle Style => m_guiStyle;

    /// <summary>Shows a toast on the box of the current scene; without one there is nowhere to show
    /// it. A toast about a saved file names it in <paramref name="savedFile"/>.</summary>
    public static void ShowToast(string message, float seconds, string? savedFile = null) =>
        ViewHelpers.FindInScene<ToastMessage>(MessageBoxObjectName)?.Show(message, seconds, savedFile);

    public void Show(string message, float seconds, string? savedFile = null)
    {
        // Toasts may carry text from files and devices.
        Shared.m_MessagetoShow = PrintableText.Escape(message);
        Shared.m_SavedFile = savedFile;
        StartCoroutine(ShowMessage(seconds));
    }

    /// <summary>Opens the saved file's folder; a file manager that cannot be started is said in a toast.</summary>
    public void OnOpenFolderClick()
    {
        if (SavedFile is not { } file || Path.GetDirectoryName(Path.GetFullPath(file)) is not { } folder)
            return;
        var failure = FolderOpener is { } opener ? opener.Open(folder) : "no file manager is set up";
        if (failure is null)
            return;
        Trace.Log("Open folder: " + failure);
        Show(string.Format(CultureInfo.InvariantCulture, CannotOpenFolderMessage, folder, failure), 8);
    }

    public override void Update()
    {
        var offered = IsShowing && SavedFile is not null;
        if (OpenFolderButton is { } button && button.SceneObject.ActiveSelf != offered)
            button.SceneObject.SetActive(offered);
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
        var width = TextWidth;
        var left = LayoutBox.X + LayoutBox.Width - width;
        var box = new Rect(screen.OffsetX + left * screen.Scale, screen.OffsetY + LayoutBox.Y * screen.Scale,
            width * screen.Scale, LayoutBox.Height * screen.Scale);
        m_guiStyle.FontSize = (int)MathF.Round(FontSizeFor(MessageToShow, width) * screen.Scale);
        m_guiStyle.BorderWidth = MathF.Max(1, 2 * screen.Scale);
        Gui.Box(box, MessageToShow, m_guiStyle);
    }

    /// <summary>The width of the box the text is drawn in: the toast's place, less "Open folder" when it is offered.</summary>
    public static float TextWidth => SavedFile is null ? LayoutBox.Width : LayoutBox.Width - OpenFolderBox.Width - 8;

    private const float BoxHeight = 100;
    private static readonly int[] FontSizes = [32, 28, 24, 20, 16];

    /// <summary>The largest size at which the text fits the box, judged by an average glyph
    /// width: a long text (a file's full path) gets a smaller one rather than being cut off.</summary>
    public static int FontSizeFor(string text, float boxWidth)
    {
        foreach (var size in FontSizes)
        {
            var perLine = Math.Max(1, (int)(boxWidth / (size * AverageGlyphWidth)));
            if (WrappedLines(text, perLine) * size * LineHeight <= BoxHeight)
                return size;
        }
        return FontSizes[^1];
    }

    /// <summary>The lines of a word wrap at <paramref name="perLine"/> characters: a word that does
    /// not fit the rest of a line starts the next one, and one longer than a line (a path) is cut.</summary>
    private static int WrappedLines(string text, int perLine)
    {
        var lines = 1;
        var used = 0;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var needed = used == 0 ? word.Length : used + 1 + word.Length;
            if (needed <= perLine)
            {
                used = needed;
                continue;
            }
            if (used > 0)
                lines++;
            lines += (word.Length - 1) / perLine;
            used = (word.Length - 1) % perLine + 1;
        }
        return lines;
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
        shared.m_SavedFile = null;
    }
}
