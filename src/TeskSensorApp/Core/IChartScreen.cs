namespace TeskSensorApp.Core;

/// <summary>The chart screen as the connection handler drives it: it runs while a device is
/// connected and is stopped and cleared when the link ends. The handler is given it when it is
/// made; without one it goes on without it.</summary>
public interface IChartScreen
{
    void OnStart();

    void OnStop();

    void UpdateButtonStatus();

    void InitializeSeries();
}
