namespace TeskSensorApp.Plugins;

/// <summary>An open Java class; disposing it releases the handle.</summary>
public interface IJavaClass : IDisposable
{
    /// <summary>The object in a static field, or null when the field holds none.</summary>
    IJavaObject? GetStatic(string field);

    /// <summary>Calls a static method that returns an object (null when it returns none).</summary>
    IJavaObject? CallStatic(string method, params object?[] arguments);
}
