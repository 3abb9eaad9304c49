namespace TeskSensorApp.Presentation.Controllers;

/// <summary>What the log screen's coloured message strip shows.</summary>
public enum ColoredWarningType
{
    None = 0,
    Experimental = 1,
    LoggingInProgress = 2,
    EraseFirst = 3,
    FirstSensor = 4,
}
