namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>Refreshes one piece of the view from the device model, once per frame.</summary>
public interface IUpdateController
{
    void UpdateStatus();
}
