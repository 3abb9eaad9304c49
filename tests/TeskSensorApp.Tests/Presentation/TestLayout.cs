using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.Tests.Presentation;

/// <summary>A layout owner that shows whatever comes on top and hides what it replaces.</summary>
internal sealed class TestLayout : ILayoutController
{
    private IPelmLayoutChild? _topmost;

    public IPelmLayoutChild? TopmostDialog
    {
        get => _topmost;
        set
        {
            if (_topmost is not null && !ReferenceEquals(_topmost, value))
                _topmost.IsEnabled = false;
            _topmost = value;
            if (value is not null)
                value.IsEnabled = true;
        }
    }

    public void Show<T>() where T : class, IPelmLayoutChild => throw new NotSupportedException();

    /// <summary>A dialog on the object <paramref name="name"/>, below a panel with a canvas.</summary>
    public static T AddDialog<T>(EngineContext context, string name) where T : Component, new()
    {
        var panel = new SceneObject(name + "Canvas", context.Scene);
        panel.AddComponent<Canvas>();
        return new SceneObject(name, panel).AddComponent<T>();
    }
}
