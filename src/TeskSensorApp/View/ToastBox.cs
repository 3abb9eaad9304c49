using Scenic;
using TeskSensorApp.Utils;

namespace TeskSensorApp.View;

/// <summary>The message box the toasts are drawn in.</summary>
public static class ToastBox
{
    public static ToastMessage Build(Scene scene) =>
        new SceneObject(ToastMessage.MessageBoxObjectName, scene).AddComponent<ToastMessage>();
}
