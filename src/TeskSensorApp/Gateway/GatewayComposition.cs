using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;

namespace TeskSensorApp.Gateway;

/// <summary>A running gateway as its composition root built it: the scene's receiver with the
/// router, the handler and the commander the window would use, and the link that drives them.</summary>
public sealed class GatewayApp(EngineContext context, RadioKind radio, IBluetoothLeCommander commander, BluetoothLeMessageRouter router, GatewayLink link)
{
    private bool _quit;

    public EngineContext Context { get; } = context;
    public RadioKind Radio { get; } = radio;
    public IBluetoothLeCommander Commander { get; } = commander;
    public BluetoothLeMessageRouter Router { get; } = router;
    public GatewayLink Link { get; } = link;
    public BluetoothLeMessageHandler Handler => Link.Handler;

    /// <summary>The quit step, as the window's: every quit hook (the link lets go of the device),
    /// then the radio closes. Runs once.</summary>
    public void Quit()
    {
        if (_quit)
            return;
        _quit = true;
        Context.Player.Quit();
        (Commander as IDisposable)?.Dispose();
    }
}

/// <summary>The gateway's composition root: the app without its window. The scene holds only the
/// plug-in receiver, the place where the radio's messages arrive, and the link that plays the
/// window's part; one handler serves one device, as in the window.</summary>
public static class GatewayComposition
{
    public const string LinkObjectName = "GatewayLink";

    public static GatewayApp Build(EngineContext context, RadioBackend radio, AppSetup setup, GatewaySettings settings, IGatewaySink sink, Action<string> report)
    {
        ArgumentNullException.ThrowIfNull(context);
        var router = new SceneObject(BluetoothLeMessageRouter.ReceiverObjectName, context.Scene).AddComponent<BluetoothLeMessageRouter>();
        router.LogOptions = new MessageLogOptions { CreatePlayer = radio.CreatePlayer };
        var commander = radio.Create(new RadioContext(context, setup, router.OnBluetoothMessage));
        var handler = new BluetoothLeMessageHandler(new Pelm(), MorvProfile.Create(), commander);
        router.Handler = handler;
        var link = new SceneObject(LinkObjectName, context.Scene).AddComponent<GatewayLink>();
        link.Configure(handler, settings.Device, settings.Interval, settings.Sensors, settings.Topics, sink, report);
        return new GatewayApp(context, radio.Kind, commander, router, link);
    }
}
