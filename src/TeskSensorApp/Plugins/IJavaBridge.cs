namespace TeskSensorApp.Plugins;

/// <summary>The few services of the Java runtime that the Android BLE bridge needs. Arguments of
/// Java calls are strings, booleans, byte arrays, <see cref="IJavaObject"/>s or null.</summary>
public interface IJavaBridge
{
    /// <summary>Opens a class by its full name; disposing the handle releases it.</summary>
    IJavaClass FindClass(string className);

    /// <summary>Hands <paramref name="call"/> to the activity's "runOnUiThread": it runs later on the
    /// platform's user-interface thread, after every call posted before it.</summary>
    void RunOnUiThread(IJavaObject activity, Action call);
}
