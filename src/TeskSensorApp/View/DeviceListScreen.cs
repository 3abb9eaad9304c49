/*
 * Builds the device list dialog and hands its controller the pieces it works with: two device
 * icons, the nearest-device button and a template entry. Entry makes both buttons with the same
 * child names, so either can be filled by the same lookups. The nearest-device button sits above
 * the scroll view, while the template lies inside the scrolled content.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The devices in range: the nearest-device button above the list, the entries, and the note under it.</summary>
public static class DeviceListScreen
{
    public const string TemplateName = "DeviceEntry";
    public const string ScrollName = "DeviceListScroll";
    public const string SearchingText = "Searching for devices ...";
    private const float ListWidth = Theme.CardWidth - 2 * Theme.Padding;
    private const float EntryHeight = 64;

    public static DeviceListController Build(Scene scene)
    {
        DeviceListController? controller = null;
        // The close handler reads the captured variable when invoked, so it may be passed before
        // the controller is assigned on the next line.
        var card = Dialog(scene, SceneNames.Panels.DeviceList, "Devices in range", () => controller!.OnCloseButtonClick());
        controller = card.AddComponent<DeviceListController>();
        // The width stops short of the right padding by Theme.CloseSize, which keeps the status
        // text clear of the card's corner.
        Label(card, SceneNames.DeviceList.ScanStatusText, DeviceListController.ScanStatus(0),
            Theme.Padding + 300, 16, ListWidth - 300 - Theme.CloseSize, 48, Theme.BodySize, Theme.Muted, TextAnchor.MiddleRight);
        var resources = EngineContext.Current.Resources;
        controller._teskIcon = SheetSprite(resources, Art.AppArt.IconsPath, Art.AppArt.TeskDeviceIcon);
        controller._morvIcon = SheetSprite(resources, Art.AppArt.IconsPath, Art.AppArt.MorvDeviceIcon);

        var nearest = Entry(Node(card, SceneNames.DeviceList.NearestDevice).Place(Theme.Padding, 80, ListWidth, EntryHeight), Theme.Accent);
        Label(nearest.SceneObject, "NearestLabel", "Nearest device", ListWidth - 200, 0, 184, EntryHeight, Theme.BodySize, Theme.Accent, TextAnchor.MiddleRight);
        // Starts hidden, as no device is known while the dialog is being built.
        nearest.SceneObject.SetActive(false);
        controller.NearestDevice = nearest;

        var scroll = Node(card, ScrollName).Place(Theme.Padding, 160, ListWidth, 300);
        var view = scroll.AddComponent<ScrollView>();
        view.ScrollSensitivity = 40;
        var content = Node(scroll, SceneNames.DeviceList.Content);
        var transform = content.RectTransform;
        // Both anchors lie on the top edge and the pivot is at the top, so the content spans the
        // scroll view's width and grows downwards when its height is raised. The initial height is
        // three entries, 3 * 64 = 192, which fits in the 300-high view.
        transform.AnchorMin = new System.Numerics.Vector2(0, 1);
        transform.AnchorMax = System.Numerics.Vector2.One;
        transform.Pivot = new System.Numerics.Vector2(0.5f, 1);
        transform.SizeDelta = new System.Numerics.Vector2(0, EntryHeight * 3);
        view.Content = content;

        var template = Entry(Node(content, TemplateName).Place(0, 0, ListWidth, EntryHeight), Theme.Off);
        // The template stays active, so until its name is replaced it serves as the visible
        // "searching" line.
        template.SceneObject.Find(SceneNames.DeviceList.EntryName)!.GetComponent<Text>()!.Content = SearchingText;
        controller.OriginalButton = template;

        var note = Label(card, SceneNames.DeviceList.NoteText, DeviceListController.NoteText,
            Theme.Padding, 472, ListWidth, 64, Theme.BodySize, Theme.Muted, TextAnchor.MiddleLeft);
        note.WordWrap = true;
        return controller;
    }

    /// <summary>One entry: icon, name, address, signal and the overlay shown while the device is not heard.</summary>
    private static Button Entry(SceneObject node, Color32 edge)
    {
        var face = Box(node, Theme.Tile, Theme.ControlRadius);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = Theme.ButtonColors;
        // The decoration ignores raycasts, so a click on it still reaches the button's face.
        Box(Node(node, "Edge").Place(0, 8, 4, EntryHeight - 16), edge).RaycastTarget = false;
        // No sprite and a clear colour keep the icon invisible; showing one takes both a sprite
        // and a visible colour.
        Picture(Node(node, SceneNames.DeviceList.EntryIcon).Place(14, 8, 48, 48), null, Color32.Clear).RaycastTarget = false;
        Label(node, SceneNames.DeviceList.EntryName, string.Empty, 76, 6, 520, 30, Theme.LabelSize, Theme.Ink);
        Label(node, SceneNames.DeviceList.EntryAddress, string.Empty, 76, 34, 520, 26, Theme.SmallSize, Theme.Muted);
        // Ends 230 units before the right edge, leaving room for the "Nearest device" label, which
        // starts at 200 before it.
        Label(node, SceneNames.DeviceList.EntrySignal, string.Empty, ListWidth - 420, 0, 190, EntryHeight, Theme.SmallSize, Theme.Muted, TextAnchor.MiddleRight);
        // Added last and stretched over the whole entry; the white at alpha 170 of 255 fades the
        // contents while leaving them readable.
        var disabled = Node(node, Utils.Constants.DisableImageName).Stretch();
        Box(disabled, new Color32(255, 255, 255, 170), Theme.ControlRadius);
        disabled.SetActive(false);
        return button;
    }
}
