using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.View;

/// <summary>The bindings between screens, made once every screen exists: the boards' calibration
/// openers and "3D settings" buttons, the TESK's sensor switches on the tiles, and the settings'
/// rename button. An object missing here is a broken scene, so it stops the start.</summary>
internal static class ScreenWiring
{
    private static readonly string[] MorvBoards = [Pelm3DModelManager.DefaultModelName, Pelm3DModelManager.SecondModelName];

    public static void Bind(Scene scene, UiController ui)
    {
        var calibration = Required<CalibrateController>(scene, SceneNames.Panels.Calibrate);
        foreach (var boardName in MorvBoards)
        {
            var board = Required(scene, boardName);
            // The environmental gauges open the calibration of their reading (the tiles do so through
            // the application controller).
            foreach (var sensor in SensorCatalog.Rows)
                if (sensor.Calibrate is { } open && sensor.MorvCard is not null)
                    Required<Button>(board, sensor.Card).OnClick.AddListener(() => open(calibration));
            Required<Button>(board, SceneNames.Board.SetPelm3DModelButton).OnClick.AddListener(ui.ShowSetPelm3ModelDialog);
        }

        var teskSensors = ui.SceneObject.GetComponent<TESKSensorsController>()
            ?? throw new InvalidOperationException($"\"{SceneNames.Controller}\" has no {nameof(TESKSensorsController)}.");
        foreach (var sensor in SensorCatalog.Rows)
            if (sensor.TeskSensorIndex is { } index)
                Required<Button>(scene, sensor.Tile).OnClick.AddListener(() => teskSensors.ToggleSensor(index));

        var rename = Required<DeviceRenameController>(scene, SceneNames.Panels.DeviceRename);
        Required<Button>(scene, SceneNames.Settings.RenameButton).OnClick.AddListener(rename.OnShowRenameDialog);
    }

    private static SceneObject Required(Scene scene, string name) =>
        scene.Find(name) ?? throw new InvalidOperationException($"The scene has no \"{name}\".");

    private static T Required<T>(Scene scene, string name) where T : Component =>
        Required(scene, name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}.");

    private static T Required<T>(SceneObject parent, string name) where T : Component =>
        (parent.Find(name) ?? throw new InvalidOperationException($"\"{parent.Name}\" has no \"{name}\"."))
            .GetComponent<T>() ?? throw new InvalidOperationException($"\"{parent.Name}/{name}\" has no {typeof(T).Name}.");
}
