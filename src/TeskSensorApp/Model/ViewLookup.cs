using Scenic;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.Model;

/// <summary>The screens the model reaches, found by their scene object names; none outside a scene.</summary>
internal static class ViewLookup
{
    public const string LiveRecorderObjectName = "ButtonsPanel";
    public const string SettingsObjectName = "SettingsPanel";

    public static LiveRecordController? LiveRecorder() => Find<LiveRecordController>(LiveRecorderObjectName);

    /// <summary>Opens the settings screen unless it is already shown.</summary>
    public static void OpenSettingsIfClosed()
    {
        var settings = Find<SettingsController>(SettingsObjectName);
        if (settings is { IsEnabled: false })
            settings.OnShowSettings();
    }

    private static T? Find<T>(string objectName) where T : class =>
        EngineContext.HasCurrent ? EngineContext.Current.Scene.Find(objectName)?.GetComponent<T>() : null;
}
