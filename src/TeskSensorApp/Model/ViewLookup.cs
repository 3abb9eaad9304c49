using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.Model;

/// <summary>The places where the model reaches the screens, found by their scene object names.</summary>
internal static class ViewLookup
{
    public const string LiveRecorderObjectName = "ButtonsPanel";

    /// <summary>The live-recording controller on "ButtonsPanel", or none outside a scene.</summary>
    public static LiveRecordController? LiveRecorder() => null;
}
