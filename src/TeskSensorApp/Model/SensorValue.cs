namespace TeskSensorApp.Model;

/// <summary>One reading with the bounds and unit that views draw it with. Holds data only:
/// nothing keeps the value inside its bounds.</summary>
public class SensorValue<T> where T : struct
{
    private T _value;

    /// <summary>The last reading; setting it marks the value as read.</summary>
    public T Value
    {
        get => _value;
        set
        {
            _value = value;
            HasReading = true;
        }
    }

    /// <summary>False until the first reading since the value was made or cleared.</summary>
    public bool HasReading { get; private set; }
    public T Min { get; set; }
    public T Max { get; set; }
    public string? Unit { get; set; }

    /// <summary>Forgets the reading: the views show none until the next one.</summary>
    public void Clear()
    {
        _value = default;
        HasReading = false;
    }
}
