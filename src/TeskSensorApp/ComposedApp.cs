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
}
