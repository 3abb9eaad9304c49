/*
 * Builds a two-column card, with toggles on the left and two rows of angle fields on the right,
 * and forwards each change to the one controller added to the card. Switch and Angles create the
 * controls and attach the listeners. No toggle state or field text is set here, so starting values
 * have to come from code that finds the controls by their scene names.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The 3D model settings: the board model, following the device's orientation, and the
/// orientation model's space conversion and reference.</summary>
public static class SetPelm3DModelScreen
{
    private const float Width = Theme.CardWidth;
    private const float Height = Theme.CardHeight;
    /// <summary>
    /// Serves both as the left edge of the right column and as the width of the left one: 440 of
    /// 880 units.
    /// </summary>
    private const float Column = Width / 2;


    public static SetPelm3DModelController Build(Scene scene)
    {
        // Filled only after Dialog returns the card, because the close handler is needed to create
        // the card and the card to create the controller.
        SetPelm3DModelController? controller = null;
        var card = Dialog(scene, SceneNames.Panels.SetPelm3DModel, "3D model settings", () => controller!.Close(), Width, Height);
        controller = card.AddComponent<SetPelm3DModelController>();
        const float left = Theme.Padding;

        Label(card, "ModelCaption", "Board model", left, 84, 300, 28, Theme.BodySize, Theme.Muted);
        var group = card.AddComponent<ToggleGroup>();
        // The shared group ties the two model toggles together. The handler ignores a change to
        // off, so only the toggle that is turned on selects a model.
        Switch(card, SceneNames.SetPelm3DModel.Model1Toggle, "PELM board", left, 116, group,
            on => { if (on) controller.SetPelm3DModel(Pelm3DModelManager.DefaultModelName); });
        Switch(card, SceneNames.SetPelm3DModel.Model2Toggle, "MORV housing", left, 160, group,
            on => { if (on) controller.SetPelm3DModel(Pelm3DModelManager.SecondModelName); });

        Label(card, "ViewCaption", "View", left, 224, 300, 28, Theme.BodySize, Theme.Muted);
        // These three pass no group, so each can be on or off independently, and their handlers
        // receive both states.
        Switch(card, SceneNames.SetPelm3DModel.FollowOrientationToggle, "Follow device orientation", left, 256, null, controller.FollowDeviceOrientation);
        Switch(card, SceneNames.SetPelm3DModel.ShowOrientationToggle, "Show orientation values", left, 300, null, controller.ShowOrientation);
        Switch(card, SceneNames.SetPelm3DModel.AllowResetToggle, "Allow a zero position", left, 344, null, controller.AllowReset);

        Label(card, "SpaceCaption", "Space conversion (degrees)", Column, 84, Column - Theme.Padding, 28, Theme.BodySize, Theme.Muted);
        Angles(card, SceneNames.SetPelm3DModel.RotateFields, 116, controller.RotateX, controller.RotateY, controller.RotateZ);
        Label(card, "OffsetCaption", "Zero position offset (degrees)", Column, 224, Column - Theme.Padding, 28, Theme.BodySize, Theme.Muted);
        Angles(card, SceneNames.SetPelm3DModel.OffsetFields, 256, controller.OffsetX, controller.OffsetY, controller.OffsetZ);
        Label(card, "OffsetNote", "With a zero position allowed, the board's position at that moment is its rest position; button 1 on the device takes a new one.",
            Column, 320, Column - Theme.Padding, 84, Theme.SmallSize, Theme.Muted, TextAnchor.UpperLeft).WordWrap = true;

        // 560 - 24 - 48 = 488, the top of the Done button and the lower limit for the toast band.
        var doneTop = Height - Theme.Padding - Theme.ButtonHeight;
        TextButton(Node(card, "DoneButton").Place(Width - Theme.Padding - 200, doneTop, 200, Theme.ButtonHeight),
            "Done", controller.Close, primary: true);
        // Across the card between the note and Done.
        const float toastTop = 412;
        // The band starts 8 units below the note, which ends at 404, and stops one gap above Done:
        // 488 - 8 - 412 = 68 units high. Moving the note or the button changes the room left for
        // it.
        card.ToastBand(left, toastTop, Width - 2 * Theme.Padding, doneTop - Theme.Gap - toastTop);
        return controller;
    }

    private static void Switch(SceneObject card, string name, string label, float left, float top, ToggleGroup? group, Action<bool> onChanged)
    {
        var toggleObject = Node(card, name).Place(left, top, Column - 2 * Theme.Padding, 40);
        // The radii tell the two kinds apart: in a group, 12 on a 24-unit box and 7 on a 14-unit
        // mark give circles like radio buttons; without a group, 4 and 3 give slightly rounded
        // squares. The mark's offset of 5 centres it in the box.
        var box = Box(Node(toggleObject, "Box").Place(0, 8, 24, 24), Theme.Rail, group is null ? 4 : 12);
        var mark = Box(Node(toggleObject, "Mark").Place(5, 13, 14, 14), Theme.Accent, group is null ? 3 : 7);
        // The mark lies over the box, so it lets the pointer through to what is beneath.
        mark.RaycastTarget = false;
        mark.Enabled = false;
        var toggle = toggleObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = mark;
        toggle.Group = group;
        Label(toggleObject, "Label", label, 36, 0, Column - 2 * Theme.Padding - 36, 40, Theme.BodySize, Theme.Ink);
        // Attached last, so the assignments above cannot reach the controller while the switch is
        // being built.
        toggle.OnValueChanged.AddListener(v => onChanged(v));
    }

    /// <summary>The three fields X, Y and Z in a row, each with its axis letter.</summary>
    private static void Angles(SceneObject card, string[] fields, float top, Action<string> x, Action<string> y, Action<string> z)
    {
        // Pairs by position with the names in fields, which must hold at least three entries in
        // the order X, Y, Z; a shorter array fails on the index.
        var axes = new (string Axis, Action<string> Changed)[] { ("X", x), ("Y", y), ("Z", z) };
        const float fieldWidth = 100;
        for (var i = 0; i < axes.Length; i++)
        {
            // Each axis takes 136 units, so the letters start at 440, 576 and 712. The last field
            // ends at 712 + 24 + 100 = 836, inside the right padding at 856.
            var left = Column + i * (fieldWidth + 36);
            Label(card, fields[i] + "Caption", axes[i].Axis, left, top, 24, 44, Theme.BodySize, Theme.Muted);
            var fieldObject = Node(card, fields[i]).Place(left + 24, top, fieldWidth, 44);
            var face = Box(fieldObject, Theme.Surface, Theme.ControlRadius);
            var field = fieldObject.AddComponent<InputField>();
            field.TargetGraphic = face;
            field.Colors = Theme.ButtonColors;
            field.TextComponent = Label(Node(fieldObject, "Text").Stretch(10), string.Empty, Theme.BodySize, Theme.Ink);
            // Copied to a local for each pass, because the listener runs after the loop: a lambda
            // reading axes[i] would see i as 3 by then and fail on the index.
            var changed = axes[i].Changed;
            // Forwards the raw text on each change, so the handler also meets unfinished input
            // such as an empty field or a lone minus sign.
            field.OnValueChanged.AddListener(v => changed(v));
        }
    }
}
