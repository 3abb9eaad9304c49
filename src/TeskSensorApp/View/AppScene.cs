using Scenic;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.View;

/// <summary>The whole scene, one call per screen, in drawing order (later screens lie on top), then
/// the bindings between screens.</summary>
public static class AppScene
{
    /// <param name="simulatedDevices">Marks the main window, so nobody mistakes the simulation for hardware.</param>
    public static UiController Build(Scene scene, bool simulatedDevices)
    {
        var ui = new SceneObject(SceneNames.Controller, scene).AddComponent<UiController>();
        var mainWindow = MainWindow.Build(scene, ui, simulatedDevices);
        Boards.Build(scene);
        // The TESK sensors control sits on the application controller's object.
        ui.SceneObject.AddComponent<TESKSensorsController>();
        RecordButtons.Build(mainWindow.Find(MainWindow.TopBarName)!);
        ChartScreen.Build(scene);
        SettingsScreen.Build(scene);
        LogScreen.Build(scene);
        ConnectScreen.Build(scene);
        DeviceListScreen.Build(scene);
        WaitScreen.Build(scene);
        DisconnectScreen.Build(scene, ui);
        ImprintScreen.Build(scene);
        CalibrateScreen.Build(scene);
        SetPelm3DModelScreen.Build(scene);
        RenameScreen.Build(scene);
        HelpScreen.Build(scene);
        TermsScreen.Build(scene);
        QuitScreen.Build(scene);
        ToastBox.Build(scene);
        ScreenWiring.Bind(scene, ui);
        return ui;
    }
}
