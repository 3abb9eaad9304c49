using Scenic;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;

namespace TeskSensorApp;

/// <summary>A running app as the composition root built it.</summary>
public sealed class ComposedApp(EngineContext context, UiController controller, RadioKind radio)
{
    public EngineContext Context { get; } = context;
    public UiController Controller { get; } = controller;
    public RadioKind Radio { get; } = radio;

    /// <summary>The commander, once the app has initialised (after the terms of use).</summary>
    public IBluetoothLeCommander? Commander { get; internal set; }

    public SimulatedCommander? Simulator => Commander as SimulatedCommander;

    private bool _quit;

    /// <summary>The app's quit step, the same for a closed window, a quit request and a quit signal:
    /// every behaviour's quit hook (a running recording is saved), then the radio lets go of its
    /// devices (one left connected advertises for nobody). Runs once; later calls do nothing.</summary>
    public void Quit()
    {
        if (_quit)
            return;
        _quit = true;
        Context.Player.Quit();
        (Commander as IDisposable)?.Dispose();
    }
}
