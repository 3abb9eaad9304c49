namespace TeskSensorApp.Core;

/// <summary>The chart screen as the connection handler drives it: it runs while a device is
/// connected and is stopped and cleared when the link ends. Found as a component of the scene
/// object "ChartPanel"; without one the handler goes on without it.</summary>
public interface IChartScreen
{
    void OnStart();

    void OnStop();

    void UpdateButtonStatus();

    void InitializeSeries();
}
