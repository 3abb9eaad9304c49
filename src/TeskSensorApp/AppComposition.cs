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
        var radio = RadioBackends.Resolve(context.Platform, setup, out var noAdapter);
        var logOptions = (setup.ReplayFile is { } replay ? MessageLogOptions.Replaying(replay) : new MessageLogOptions { CreatePlayer = radio.CreatePlayer })
            with { Record = setup.RecordMessages };

        AppArt.Register(context.Resources);
        HelpScenes.Register(context.Resources);
        var controller = AppScene.Build(context.Scene, simulatedDevices: radio.IsSimulated);
        context.Scene.Find(ToastMessage.MessageBoxObjectName)!.GetComponent<ToastMessage>()!.FolderOpener = setup.FolderOpener ?? new XdgFolderOpener();
        if (noAdapter is not null)
        {
            // Said in the first frame: an app that cannot open its window has only that to say.
            context.Player.Post(() =>
            {
                context.Trace.Notice(string.Format(Constants.Messages.NoAdapterFallback, noAdapter));
                ToastMessage.ShowToast(Constants.Messages.NoAdapterToast, NoAdapterToastSeconds);
            });
        }
        var app = new ComposedApp(context, controller, radio.Kind);
        // The terms come first: the router and the commander are made when the controller
        // initialises the app, which takes the router it finds on the receiver object.
        controller.CommanderFactory = () =>
        {
            var router = new SceneObject(BluetoothLeMessageRouter.ReceiverObjectName, context.Scene).AddComponent<BluetoothLeMessageRouter>();
            router.LogOptions = logOptions;
            return app.Commander = radio.Create(new RadioContext(context, setup, router.OnBluetoothMessage));
        };
        return app;
    }
}
