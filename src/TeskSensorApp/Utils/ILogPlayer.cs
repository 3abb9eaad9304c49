namespace TeskSensorApp.Utils;

/// <summary>A source of recorded or synthesised plug-in messages, drained by the router every frame.</summary>
public interface ILogPlayer
{
    /// <summary>The next due message, or null when none is due yet.</summary>
    string? TryPlayNextMessage();
}
