namespace TeskSensorApp.Presentation.Controllers;

/// <summary>Which help pages to show, chosen by the screen the user is on.</summary>
public enum HelpOption
{
    Introduction = 0,
    Disconnect = 1,
    View = 2,
    Diagram = 3,
    Settings = 4,
    Logging = 5,
}
