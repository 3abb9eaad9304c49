using Scenic;
using TeskSensorApp.Core;
using TeskSensorApp.Plugins;
using TeskSensorApp.Utils;
using TeskSensorApp.View;
using TeskSensorApp.View.Art;

namespace TeskSensorApp;

/// <summary>The composition root: the one place that builds the running app from an engine
/// context. The window, the tests and the benchmarks all start the app here.</summary>
public static class AppComposition
{
    private const float NoAdapterToastSeconds = 8;

    public static ComposedApp Build(EngineContext context, AppSetup setup)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(setup);
        var radio = CommanderChoice.Resolve(context.Platform, setup.Radio, setup.ReplayFile is not null, setup.BlueZ, out var noAdapter);
        if (setup.RecordMessages)
            BluetoothLeMessageRouter.RecordMessages(context);
        if (setup.ReplayFile is not null)
            BluetoothLeMessageRouter.UseReplayFile(context, setup.ReplayFile);
        else
            CommanderChoice.ChoosePlayer(context, radio);

        AppArt.Register(context.Resources);
        var controller = AppScene.Build(context.Scene, simulatedDevices: radio == RadioKind.Simulated);
        if (noAdapter is not null)
        {
            // Said in the first frame: an app that cannot open its window has only that to say.
            context.Player.Post(() =>
            {
                context.Trace.Notice(string.Format(Constants.Messages.NoAdapterFallback, noAdapter));
                ToastMessage.ShowToast(Constants.Messages.NoAdapterToast, NoAdapterToastSeconds);
            });
        }
        var app = new ComposedApp(context, controller, radio);
        // The terms come first: the commander is made when the controller initialises the app.
        controller.CommanderFactory = () => app.Commander = CommanderChoice.Create(radio, context, setup.Simulation, setup.JavaBridge, setup.BlueZ);
        return app;
    }
}
