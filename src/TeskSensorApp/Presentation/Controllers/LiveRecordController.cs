using Scenic;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The live-recording screen on "ButtonsPanel". The device models tell it after each
/// applied data message; it records only while a recording runs.</summary>
public class LiveRecordController : Behaviour
{
    /// <summary>Adds one record while recording. Nothing starts a recording before the record
    /// button exists, so there is nothing to add yet.</summary>
    public void UpdateLiveSensorLogData()
    {
    }
}
