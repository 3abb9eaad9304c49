namespace TeskSensorApp.Utils;

public static class ValueExtensions
{
    /// <summary>Clamps by two plain comparisons, so a value that is not a number passes through.</summary>
    public static float Limit(this float value, float inclusiveMinimum, float inclusiveMaximum)
    {
        if (value < inclusiveMinimum)
            return inclusiveMinimum;
        if (value > inclusiveMaximum)
            return inclusiveMaximum;
        return value;
    }
}
