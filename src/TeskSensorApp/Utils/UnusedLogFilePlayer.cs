namespace TeskSensorApp.Utils;

/// <summary>The player of phone builds: it never has a message.</summary>
public sealed class UnusedLogFilePlayer : ILogPlayer
{
    public string? TryPlayNextMessage() => null;
}
