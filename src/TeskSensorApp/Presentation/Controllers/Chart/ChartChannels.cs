using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers.Chart;

/// <summary>The channels each device kind offers, by channel, as the sensor catalog's rows define
/// them. A channel of one sensor value draws its dots in its line colour (black dots would make
/// every environmental channel look alike); the axes of a sensor share a line colour and tell
/// themselves apart by their dots.</summary>
internal static class ChartChannels
{
    public static readonly IReadOnlyDictionary<ChartSensorType, ChartChannel<Pelm>> Morv =
        SensorCatalog.Rows.SelectMany(r => r.MorvChannels).ToDictionary(c => c.Type);

    public static readonly IReadOnlyDictionary<ChartSensorType, ChartChannel<TESK>> Tesk =
        SensorCatalog.Rows.SelectMany(r => r.TeskChannels).ToDictionary(c => c.Type);
}
