namespace TeskSensorApp.Plugins;

/// <summary>A Java object, called by method name.</summary>
public interface IJavaObject
{
    void Call(string method, params object?[] arguments);
}
