using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Model;

/// <summary>The screens the model reaches, found by their scene object names; none outside a scene.</summary>
internal static class ViewLookup
{

    public static LiveRecordController? LiveRecorder() => ViewHelpers.FindInScene<LiveRecordController>(SceneNames.Panels.LiveRecord);

    /// <summary>Opens the settings screen unless it is already shown.</summary>
    public static void OpenSettingsIfClosed()
    {
        var settings = ViewHelpers.FindInScene<SettingsController>(SceneNames.Panels.Settings);
        if (settings is { IsEnabled: false })
            settings.OnShowSettings();
    }
}
