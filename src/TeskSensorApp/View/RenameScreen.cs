/*
 * Builds the rename card in the given scene and returns the controller that its close, Cancel and
 * Rename actions call. The text field gets no listener here and is not handed to the controller,
 * so other code reaches it by its scene name.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The rename dialog: the new name and the rename button, usable once a name is typed.</summary>
public static class RenameScreen
{
    private const float Width = 640;
    private const float Height = 300;

    public static DeviceRenameController Build(Scene scene)
    {
        // The close handler captures this variable, not its value at that moment, so it must not
        // run before the component is added below.
        DeviceRenameController? controller = null;
        var card = Dialog(scene, SceneNames.Panels.DeviceRename, "Rename device", () => controller!.Close(), Width, Height);
        controller = card.AddComponent<DeviceRenameController>();
        const float inner = Width - 2 * Theme.Padding;
        Label(card, "NewNameCaption", "New name (the device restarts to take it)", Theme.Padding, 80, inner, 28, Theme.BodySize, Theme.Muted);
        var fieldObject = Node(card, SceneNames.Rename.NameField).Place(Theme.Padding, 116, inner, 48);
        var face = Box(fieldObject, Theme.Surface, Theme.ControlRadius);
        var field = fieldObject.AddComponent<InputField>();
        field.TargetGraphic = face;
        field.Colors = Theme.ButtonColors;
        field.CharacterLimit = 20;
        field.TextComponent = Label(Node(fieldObject, "Text").Stretch(12), string.Empty, Theme.LabelSize, Theme.Ink);
        var placeholder = Label(Node(fieldObject, "Placeholder").Stretch(12), "New device name", Theme.LabelSize, Theme.Off);
        field.Placeholder = placeholder;

        // Measured from the bottom edge: 300 - 24 - 48 = 228, which is 64 units below the field's
        // end at 164. A smaller Height moves the buttons up towards the field, which stays where
        // it is.
        var buttonTop = Height - Theme.Padding - Theme.ButtonHeight;
        TextButton(Node(card, "CancelButton").Place(Width - Theme.Padding - 420, buttonTop, 200, Theme.ButtonHeight), "Cancel", controller.Close);
        TextButton(Node(card, SceneNames.Rename.RenameButton).Place(Width - Theme.Padding - 200, buttonTop, 200, Theme.ButtonHeight),
            "Rename", controller.OnRenameButtonClick, primary: true);
        return controller;
    }
}
