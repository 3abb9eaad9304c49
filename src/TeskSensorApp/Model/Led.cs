namespace TeskSensorApp.Model;

public enum LedColor
{
    Red = 0,
    Green = 1,
    Yellow = 2,
    Orange = 3,
}

public class Led
{
    public bool IsOn { get; set; }
    public LedColor Color { get; set; }
}
