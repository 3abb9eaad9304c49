using Scenic;
using TeskSensorApp.Utils;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The message box the toasts are drawn in, over every screen, with the "Open folder"
/// button that a toast about a saved file offers; the toast moves the button to its place.</summary>
public static class ToastBox
{
    public const string OpenFolderButtonName = "OpenFolderButton";

    public static ToastMessage Build(Scene scene)
    {
        var box = new SceneObject(ToastMessage.MessageBoxObjectName, scene).Stretch();
        var toast = box.AddComponent<ToastMessage>();
        var button = TextButton(Node(box, OpenFolderButtonName).Place(0, 0, 0, 0), ToastMessage.OpenFolderLabel, toast.OnOpenFolderClick, primary: true);
        button.SceneObject.SetActive(false);
        toast.OpenFolderButton = button;
        return toast;
    }
}
