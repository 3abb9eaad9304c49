using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The paged help: the picture of the page, the page dots, previous and next, and on the
/// first introduction page the choice not to show the introduction again.</summary>
public static class HelpScreen
{
    public const string NextButtonName = "NextButton";
    public const string PreviousButtonName = "PreviousButton";
    private const float Width = Theme.CardWidth;
    private const float Height = Theme.CardHeight + 80;

    public static HelpController Build(Scene scene)
    {
        HelpController? controller = null;
        var card = Dialog(scene, SceneNames.Panels.Help, "Help", () => controller!.Close(), Width, Height);
        controller = card.AddComponent<HelpController>();

        Box(Node(card, "PictureFrame").Place(Theme.Padding, 76, Width - 2 * Theme.Padding, 440), Theme.Surface, Theme.ControlRadius);
        var picture = Picture(Node(card, SceneNames.Help.ImageToShow).Place(Theme.Padding + 8, 84, Width - 2 * Theme.Padding - 16, 424), null, Color32.White);
        picture.PreserveAspect = true;

        var area = Node(card, SceneNames.Help.NavigationArea).Place(Theme.Padding, 524, Width - 2 * Theme.Padding, 84);
        // The dots run in their own row above the buttons.
        Node(area, SceneNames.Help.PaginationPanel).Place(0, 0, Width - 2 * Theme.Padding, 20).PivotAtCentre();
        Dot(area, SceneNames.Help.Dot, Theme.Off);
        Dot(area, SceneNames.Help.ActiveDot, Theme.Accent);

        var buttonTop = 30;
        controller._PreviousButton = TextButton(Node(area, PreviousButtonName).Place(0, buttonTop, 150, Theme.ButtonHeight), "Previous", controller.OnPreviousButtonClick);
        controller._NextButton = TextButton(Node(area, NextButtonName).Place(Width - 2 * Theme.Padding - 150, buttonTop, 150, Theme.ButtonHeight), "Next", controller.OnNextButtonClick, primary: true);

        var toggleObject = Node(card, SceneNames.Help.DontShowAgainToggle).Place(Theme.Padding, 524 + buttonTop, 190, Theme.ButtonHeight);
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

    /// <summary>A dot template: the help clones it once per page.</summary>
    private static void Dot(SceneObject area, string name, Color32 color)
    {
        var dot = Node(area, name).Place(0, 3, 14, 14).PivotAtCentre();
        Box(dot, color, 7).RaycastTarget = false;
        dot.SetActive(false);
    }
}
