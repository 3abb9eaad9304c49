using Scenic;
using TeskSensorApp.Core;

namespace TeskSensorApp.Tests.Core;

/// <summary>A chart screen that writes down what the handler asks of it.</summary>
public sealed class RecordingChartScreen : Component, IChartScreen
{
    public List<string> Calls { get; } = new();

    public void OnStart() => Calls.Add(nameof(OnStart));
    public void OnStop() => Calls.Add(nameof(OnStop));
    public void UpdateButtonStatus() => Calls.Add(nameof(UpdateButtonStatus));
    public void InitializeSeries() => Calls.Add(nameof(InitializeSeries));
}
