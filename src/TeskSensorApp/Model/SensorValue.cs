namespace TeskSensorApp.Model;

/// <summary>One reading with the bounds and unit that views draw it with. Holds data only:
/// nothing keeps the value inside its bounds.</summary>
public class SensorValue<T> where T : struct
{
    public T Value { get; set; }
    public T Min { get; set; }
    public T Max { get; set; }
    public string? Unit { get; set; }
}
