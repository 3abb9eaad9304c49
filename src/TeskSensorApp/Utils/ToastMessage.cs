using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Globalization;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Plugins;

namespace TeskSensorApp.Utils;

/// <summary>The message box on "MessageBoxObject": a text that fades out over a given time.
/// The shown flag and the text are shared, so a newer toast replaces the text of one still
/// fading, and the box goes when the first one's time is up. A toast about a saved file offers
/// "Open folder", which shows the file's folder in the desktop's file manager. The box and the
/// button sit in the band of the topmost shown screen (its <see cref="ToastPlace"/>), where they
/// cover none of its controls and texts.</summary>
public class ToastMessage : Behaviour
{
    public const string MessageBoxObjectName = "MessageBoxObject";

    private static readonly Color32 Opaque = Color32.White;
    // Transparent white: fading towards transparent black would draw the box darker than what lies beneath.
    private static readonly Color32 Transparent = new(255, 255, 255, 0);
    // The text and the frame fade with the box, so nothing of it lingers over what lies beneath.
    private static readonly Color32 TextOpaque = Color32.Black;
    private static readonly Color32 FrameOpaque = new(0, 86, 145, 255);

    /// <summary>Where the box sits while no shown screen declares a place: a band across the middle of the window.</summary>
    public static readonly Rect FallbackBand = new(200, 310, 880, 100);

    private const float OpenFolderWidth = 160;
    private const float OpenFolderHeight = 40;
    private const float OpenFolderGap = 8;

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

    /// <summary>The places the screens declare, in drawing order; gathered once the scene stands.</summary>
    private List<ToastPlace>? _places;

    /// <summary>The band of the topmost shown screen that declares one, on the canvas from its top-left.</summary>
    private Rect CurrentBand()
    {
        _places ??= SceneObject.Scene.Roots.SelectMany(root => root.GetComponentsInChildren<ToastPlace>(includeInactive: true)).ToList();
        for (var i = _places.Count - 1; i >= 0; i--)
            if (DrawList.IsShown(_places[i].SceneObject))
                return _places[i].CanvasBand;
        return FallbackBand;
    }

    /// <summary>The text's box and the "Open folder" button's within a band: the button takes the left
    /// end of a wide band and the foot of a narrow one, the text the rest.</summary>
    public static (Rect Text, Rect OpenFolder) Layout(Rect band, bool offersFolder)
    {
        if (!offersFolder)
            return (band, default);
        if (band.Width > band.Height)
            return (new Rect(band.X + OpenFolderWidth + OpenFolderGap, band.Y, band.Width - OpenFolderWidth - OpenFolderGap, band.Height),
                new Rect(band.X, band.Y + (band.Height - OpenFolderHeight) / 2, OpenFolderWidth, OpenFolderHeight));
        return (new Rect(band.X, band.Y, band.Width, band.Height - OpenFolderHeight - OpenFolderGap),
            new Rect(band.X, band.Y + band.Height - OpenFolderHeight, band.Width, OpenFolderHeight));
    }

    public override void Update()
    {
        var offered = IsShowing && SavedFile is not null;
        if (OpenFolderButton is not { } button)
            return;
        if (offered)
        {
            // The button was placed by its top-left corner in the stretched box, so these are that corner and its size.
            var place = Layout(CurrentBand(), offersFolder: true).OpenFolder;
            button.RectTransform.AnchoredPosition = new Vector2(place.X, -place.Y);
            button.RectTransform.SizeDelta = place.Size;
        }
        if (button.SceneObject.ActiveSelf != offered)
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
        var text = Layout(CurrentBand(), SavedFile is not null).Text;
        var box = new Rect(screen.OffsetX + text.X * screen.Scale, screen.OffsetY + text.Y * screen.Scale,
            text.Width * screen.Scale, text.Height * screen.Scale);
        m_guiStyle.FontSize = (int)MathF.Round(FontSizeFor(MessageToShow, text.Width, text.Height) * screen.Scale);
        m_guiStyle.BorderWidth = MathF.Max(1, 2 * screen.Scale);
        Gui.Box(box, MessageToShow, m_guiStyle);
    }

    private static readonly int[] FontSizes = [32, 28, 24, 20, 16];

    /// <summary>The largest size at which the text fits the box, judged by an average glyph
    /// width: a long text (a file's full path) gets a smaller one rather than being cut off.</summary>
    public static int FontSizeFor(string text, float boxWidth, float boxHeight)
    {
        foreach (var size in FontSizes)
        {
            var perLine = Math.Max(1, (int)(boxWidth / (size * AverageGlyphWidth)));
            if (WrappedLines(text, perLine) * size * LineHeight <= boxHeight)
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
