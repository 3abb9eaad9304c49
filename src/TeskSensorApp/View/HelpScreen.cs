using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The paged help: the page's picture (the real screen, shown through a scene view) with
/// its numbered callouts, the page's title and notes beside it, the page dots, previous and next,
/// and on the first introduction page the choice not to show the introduction again.</summary>
public static class HelpScreen
{
    public const string NextButtonName = "NextButton";
    public const string PreviousButtonName = "PreviousButton";
    /// <summary>The most callouts a page has.</summary>
    public const int CalloutCount = 3;

    private const float CalloutSize = 32;

    // Nearly the whole window: the picture shows a whole window at two thirds of its size.
    private const float Width = 1232;
    private const float Height = 688;
    private const float PictureWidth = 856;
    private const float PictureHeight = 496;
    private const float PictureTop = 72;
    private const float ColumnLeft = Theme.Padding + PictureWidth + Theme.Padding;
    private const float ColumnWidth = Width - ColumnLeft - Theme.Padding;
    private const float NavigationTop = PictureTop + PictureHeight + 16;
    private const float DontShowAgainWidth = 190;

    public static HelpController Build(Scene scene)
    {
        HelpController? controller = null;
        var card = Dialog(scene, SceneNames.Panels.Help, "Help", () => controller!.Close(), Width, Height);
        controller = card.AddComponent<HelpController>();

        Box(Node(card, "PictureFrame").Place(Theme.Padding, PictureTop, PictureWidth, PictureHeight), Theme.Surface, Theme.ControlRadius);
        var picture = Node(card, SceneNames.Help.ImageToShow).Place(Theme.Padding + 8, PictureTop + 8, PictureWidth - 16, PictureHeight - 16);
        picture.AddComponent<SceneView>();
        for (var i = 1; i <= CalloutCount; i++)
            Callout(card, i);

        Label(card, SceneNames.Help.PageTitle, string.Empty, ColumnLeft, PictureTop, ColumnWidth, 40, Theme.HeaderSize, Theme.Accent);
        Label(card, SceneNames.Help.PageNumber, string.Empty, ColumnLeft, PictureTop + 40, ColumnWidth, 28, Theme.SmallSize, Theme.Muted);
        var notes = Label(card, SceneNames.Help.PageNotes, string.Empty, ColumnLeft, PictureTop + 84, ColumnWidth, PictureHeight - 84, Theme.BodySize, Theme.Ink, TextAnchor.UpperLeft);
        notes.WordWrap = true;

        var area = Node(card, SceneNames.Help.NavigationArea).Place(Theme.Padding, NavigationTop, Width - 2 * Theme.Padding, 84);
        // The dots run in their own row above the buttons.
        Node(area, SceneNames.Help.PaginationPanel).Place(0, 0, Width - 2 * Theme.Padding, 20).PivotAtCentre();
        Dot(area, SceneNames.Help.Dot, Theme.Off);
        Dot(area, SceneNames.Help.ActiveDot, Theme.Accent);

        var buttonTop = 30;
        // The card fills the window: a toast sits in its foot between "Do not show again" and Next, below the dots.
        card.ToastBand(Theme.Padding + DontShowAgainWidth + Theme.Gap, NavigationTop + 24, Width - 2 * Theme.Padding - DontShowAgainWidth - 150 - 2 * Theme.Gap, 60);
        controller._PreviousButton = TextButton(Node(area, PreviousButtonName).Place(0, buttonTop, 150, Theme.ButtonHeight), "Previous", controller.OnPreviousButtonClick);
        controller._NextButton = TextButton(Node(area, NextButtonName).Place(Width - 2 * Theme.Padding - 150, buttonTop, 150, Theme.ButtonHeight), "Next", controller.OnNextButtonClick, primary: true);

        var toggleObject = Node(card, SceneNames.Help.DontShowAgainToggle).Place(Theme.Padding, NavigationTop + buttonTop, DontShowAgainWidth, Theme.ButtonHeight);
        var box = Box(Node(toggleObject, "Box").Place(0, 12, 24, 24), Theme.Rail, 4);
        var mark = Box(Node(toggleObject, "Mark").Place(5, 17, 14, 14), Theme.Accent, 3);
        mark.RaycastTarget = false;
        var toggle = toggleObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = mark;
        mark.Enabled = false;
        Label(toggleObject, "Label", "Do not show again", 34, 0, 156, Theme.ButtonHeight, Theme.SmallSize, Theme.Muted);
        toggle.OnValueChanged.AddListener(_ => controller.OnDontShowAgainToggle(toggle));
        return controller;
    }

    /// <summary>A numbered marker over the picture, hidden until a page places it on its object.</summary>
    private static void Callout(SceneObject card, int number)
    {
        var marker = Node(card, SceneNames.Help.CalloutPrefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture)).Place(0, 0, CalloutSize, CalloutSize).PivotAtCentre();
        Box(marker, Color32.White, (int)(CalloutSize / 2)).RaycastTarget = false;
        Box(Node(marker, "Disc").Centre(CalloutSize - 6, CalloutSize - 6), Theme.Accent, (int)(CalloutSize / 2) - 3).RaycastTarget = false;
        Label(Node(marker, "Number").Stretch(), number.ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.BodySize, Theme.OnAccent, TextAnchor.MiddleCenter);
        marker.SetActive(false);
    }

    /// <summary>A dot template: the help clones it once per page.</summary>
    private static void Dot(SceneObject area, string name, Color32 color)
    {
        var dot = Node(area, name).Place(0, 3, 14, 14).PivotAtCentre();
        Box(dot, color, 7).RaycastTarget = false;
        dot.SetActive(false);
    }
}
