namespace TeskSensorApp.Model;

public enum RangeKind
{
    Small = 1,
    Medium = 2,
    Big = 3,
}

/// <summary>A reading whose display window can be narrowed to a preset half-width around the
/// current value, clipped to the widest bounds given at construction.</summary>
public abstract class RangeSensorValue<T> : SensorValue<T> where T : struct, IComparable<T>
{
    private readonly Dictionary<RangeKind, T> _ranges;
    private readonly T _defaultMin;
    private readonly T _defaultMax;

    protected RangeSensorValue(T defaultMinValue, T defaultMaxValue, string? unit)
    {
        _ranges = new Dictionary<RangeKind, T>();
        Min = defaultMinValue;
        Max = defaultMaxValue;
        _defaultMin = defaultMinValue;
        _defaultMax = defaultMaxValue;
        Unit = unit;
    }

    public T DefaultMin => _defaultMin;
    public T DefaultMax => _defaultMax;

    public abstract T Average(T minValue, T maxValue);
    public abstract T Plus(T value1, T value2);
    public abstract T Minus(T value1, T value2);

    /// <summary>Registers one half-width; a kind registered twice is an error.</summary>
    public void AddRange(RangeKind rangeKind, T rangeValue) => _ranges.Add(rangeKind, rangeValue);

    public T GetRangeValue(RangeKind rangeKind) => _ranges[rangeKind];

    /// <summary>Lays the window around the current value; each side is clipped on its own, never shifted inward.</summary>
    public void SetRange(RangeKind rangeKind)
    {
        var halfWidth = _ranges[rangeKind];
        Min = Minus(Value, halfWidth);
        Max = Plus(Value, halfWidth);
        if (Min.CompareTo(DefaultMin) < 0)
            Min = DefaultMin;
        if (Max.CompareTo(DefaultMax) > 0)
            Max = DefaultMax;
    }

    public void Reset()
    {
        Min = DefaultMin;
        Max = DefaultMax;
    }
}

public class RangeFloatSensorValue : RangeSensorValue<float>
{
    public RangeFloatSensorValue(float defaultMinValue, float defaultMaxValue, string? unit)
        : base(defaultMinValue, defaultMaxValue, unit) { }

    public override float Average(float minValue, float maxValue) => (minValue + maxValue) * 0.5f;
    public override float Plus(float value1, float value2) => value1 + value2;
    public override float Minus(float value1, float value2) => value1 - value2;
}

public class RangeInt32SensorValue : RangeSensorValue<int>
{
    public RangeInt32SensorValue(int defaultMinValue, int defaultMaxValue, string? unit)
        : base(defaultMinValue, defaultMaxValue, unit) { }

    public override int Average(int minValue, int maxValue) => unchecked(minValue + maxValue) / 2;
    public override int Plus(int value1, int value2) => unchecked(value1 + value2);
    public override int Minus(int value1, int value2) => unchecked(value1 - value2);
}

public class RangeUInt32SensorValue : RangeSensorValue<uint>
{
    public RangeUInt32SensorValue(uint defaultMinValue, uint defaultMaxValue, string? unit)
        : base(defaultMinValue, defaultMaxValue, unit) { }

    public override uint Average(uint minValue, uint maxValue) => unchecked(minValue + maxValue) >> 1;
    public override uint Plus(uint value1, uint value2) => unchecked(value1 + value2);
    public override uint Minus(uint value1, uint value2) => unchecked(value1 - value2);
}
