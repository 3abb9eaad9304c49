using TeskSensorApp.Plugins;

namespace TeskSensorApp.Tests.Plugins;

/// <summary>A Java runtime in memory: it records class look-ups and releases, static reads and calls,
/// and calls by name; posted calls wait on a queue until the test runs the user-interface thread.</summary>
internal sealed class FakeJavaBridge : IJavaBridge
{
    private readonly Queue<(FakeJavaObject Activity, Action Call)> _uiThread = new();

    public FakeJavaBridge()
    {
        Plugin = new FakeJavaObject("plugin", this);
        Activity = new FakeJavaObject("activity", this);
    }

    /// <summary>Everything the app did to the runtime, in order.</summary>
    public List<string> Events { get; } = [];

    /// <summary>Plug-in calls that ran on the user-interface thread: method and arguments.</summary>
    public List<(string Method, object?[] Arguments)> PluginCalls { get; } = [];

    public FakeJavaObject Plugin { get; }
    public FakeJavaObject? Activity { get; set; }

    /// <summary>"Class.member" that throws when reached.</summary>
    public string? FailAt { get; set; }

    public int Posted => _uiThread.Count;

    public IJavaClass FindClass(string className)
    {
        Events.Add("find " + className);
        FailIf(className);
        return new FakeJavaClass(className, this);
    }

    public void RunOnUiThread(IJavaObject activity, Action call)
    {
        Events.Add($"post to {activity}");
        _uiThread.Enqueue(((FakeJavaObject)activity, call));
    }

    /// <summary>Runs the posted calls, as the platform's user-interface thread would.</summary>
    public void RunUiThread()
    {
        while (_uiThread.TryDequeue(out var posted))
            posted.Call();
    }

    internal void FailIf(string point)
    {
        if (point == FailAt)
            throw new InvalidOperationException("java failure at " + point);
    }

    private sealed class FakeJavaClass(string name, FakeJavaBridge bridge) : IJavaClass
    {
        public IJavaObject? GetStatic(string field)
        {
            bridge.Events.Add($"static {field}");
            bridge.FailIf(field);
            return field == "currentActivity" ? bridge.Activity : null;
        }

        public IJavaObject? CallStatic(string method, params object?[] arguments)
        {
            bridge.Events.Add($"static {method}()");
            bridge.FailIf(method);
            return method == "getInstance" ? bridge.Plugin : null;
        }

        public void Dispose() => bridge.Events.Add("release " + name);
    }
}

internal sealed class FakeJavaObject(string name, FakeJavaBridge bridge) : IJavaObject
{
    public void Call(string method, params object?[] arguments)
    {
        if (this == bridge.Plugin && method != "setActivity")
            bridge.PluginCalls.Add((method, arguments));
        else
            bridge.Events.Add($"{name}.{method}({string.Join(", ", arguments.Select(a => a?.ToString() ?? "null"))})");
        bridge.FailIf(method);
    }

    public override string ToString() => name;
}
