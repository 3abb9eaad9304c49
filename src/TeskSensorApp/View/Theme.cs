using Scenic;
using Scenic.UI;
using TeskSensorApp.Utils;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.View;

/// <summary>The one look of the app: a calm light surface, the brand blues for what is active,
/// grey for what is off, the brand red only for alarms. Sizes are layout units of the 1280 x 720 canvas.</summary>
public static class Theme
{
    // Surfaces.
    public static readonly Color32 Surface = new(243, 245, 248);
    public static readonly Color32 Card = Color32.White;
    public static readonly Color32 Rail = new(232, 237, 242);
    public static readonly Color32 Line = new(214, 220, 227);
    public static readonly Color32 Backdrop = new(30, 40, 52, 150);
    public static readonly Color32 Tile = new(250, 251, 252);

    // Text.
    public static readonly Color32 Ink = new(33, 41, 50);
    public static readonly Color32 Muted = Constants.TamixDarkGray;
    public static readonly Color32 OnAccent = Color32.White;

    // Meaning.
    public static readonly Color32 Accent = Constants.TamixDarkBlue;
    public static readonly Color32 AccentLight = Constants.TamixLightBlue;
    public static readonly Color32 Off = Constants.DisabledColor;
    public static readonly Color32 Alarm = Constants.ChartColorTamixRed;
    /// <summary>The pale alarm colour a tile or banner in alarm lies on.</summary>
    public static readonly Color32 AlarmTint = Constants.AlarmTint;
    public static readonly Color32 Badge = new(255, 236, 179);
    public static readonly Color32 BadgeInk = new(110, 76, 0);

    // Font sizes: nothing below 16.
    public const int SmallSize = 16;
    public const int BodySize = 18;
    public const int LabelSize = 20;
    public const int HeaderSize = 26;
    public const int TitleSize = 30;

    // Spacing and the window's frame.
    public const float Gap = 8;
    public const float Padding = 24;
    public const float TopBarHeight = 64;
    public const float RailWidth = 200;
    public const float SensorColumnWidth = 280;
    public const float MenuButtonHeight = 52;
    public const float CardWidth = 880;
    public const float CardHeight = 560;
    public const float ButtonHeight = 48;
    public const float CloseSize = 44;
    /// <summary>The most a toast's band needs: a long path in four lines.</summary>
    public const float ToastHeight = 100;

    // Corner radii, in layout units.
    public const int CardRadius = 14;
    public const int ControlRadius = 8;

    /// <summary>Buttons on a light surface: a soft hover, a clear press, a faded disabled state.</summary>
    public static readonly ColorBlock ButtonColors = new(
        Color32.White, new Color32(232, 240, 248), new Color32(200, 214, 228), Color32.White, new Color32(255, 255, 255, 110));

    // The parts the host draws itself: slider grooves, scrollbar handles, a dropdown's open list.
    public static readonly Color32 SliderTrack = new(70, 74, 82);
    public static readonly Color32 SliderFill = new(52, 140, 230);
    public static readonly Color32 ScrollbarHandle = new(170, 174, 182);
    public static readonly DropdownListColors ListColors = new(new(248, 248, 248), new(210, 226, 246), new(232, 232, 232), new(30, 30, 30));

    /// <summary>Every text colour the screens draw on each background it lies on; each pair reads
    /// at 4.5:1 or better (a pale strip is its tint laid over the card).</summary>
    public static readonly (string Use, Color32 Text, Color32 Background)[] TextPairs =
    [
        ("text on the window", Ink, Surface),
        ("text on a card", Ink, Card),
        ("text on a tile", Ink, Tile),
        ("menu entry", Muted, Rail),
        ("captions on a card", Muted, Card),
        ("captions on the window", Muted, Surface),
        ("marked menu entry", Accent, Rail),
        ("button label", Accent, Card),
        ("button label, hovered", Accent, ButtonColors.HighlightedColor),
        ("button label, pressed", Accent, ButtonColors.PressedColor),
        ("secondary button label", Accent, Rail),
        ("main button label", OnAccent, Accent),
        ("dangerous button label", OnAccent, LogController.DangerColor),
        ("simulated devices badge", BadgeInk, Badge),
        ("alarm text", Alarm, Card),
        ("alarm text on its tint", Alarm, AlarmTint),
        ("text on an alarm tint", Ink, AlarmTint),
        ("log strip, warning", Constants.WarningTextOrange, TextContrast.Over(Constants.WarningBackgroundOrange, Card)),
        ("log strip, information", Constants.WarningTextGreen, TextContrast.Over(Constants.WarningBackgroundGreen, Card)),
    ];

    private static readonly Dictionary<int, Sprite> _rounded = new();

    /// <summary>A white rounded rectangle to tint, drawn sliced so its corners keep their radius at any size.</summary>
    public static Sprite Rounded(int radius)
    {
        lock (_rounded)
        {
            if (_rounded.TryGetValue(radius, out var sprite))
                return sprite;
            var size = radius * 2 + 2;
            var pixels = new PixelBuffer(size, size);
            pixels.FillRect(radius, 0, 2, size, Color32.White);
            pixels.FillRect(0, radius, size, 2, Color32.White);
            foreach (var (cx, cy) in new[] { (radius, radius), (radius + 2, radius), (radius, radius + 2), (radius + 2, radius + 2) })
                pixels.FillCircle(cx, cy, radius, Color32.White);
            sprite = new Sprite($"Rounded{radius}", pixels, new System.Numerics.Vector4(radius, radius, radius, radius));
            _rounded[radius] = sprite;
            return sprite;
        }
    }
}
