using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.View;

/// <summary>The TESK sensors control on the application controller's object, bound to the four
/// sensor buttons of the main window that a TESK has.</summary>
public static class TeskSensorButtons
{
    private static readonly (string Button, int Index)[] Buttons =
    [
        ("MagnetometerButton", TESKSensorsController.MagnetometerIndex),
        ("LightButton", TESKSensorsController.LightIndex),
        ("TemperatureButton", TESKSensorsController.TemperatureIndex),
        ("AccelerometerButton", TESKSensorsController.AccelerometerIndex),
    ];

    public static TESKSensorsController Build(Scene scene, SceneObject controllerObject)
    {
        var controller = controllerObject.AddComponent<TESKSensorsController>();
        foreach (var (name, index) in Buttons)
            scene.Find(name)?.GetComponent<Button>()?.OnClick.AddListener(() => controller.ToggleSensor(index));
        return controller;
    }
}
