using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Gauges;

namespace TeskSensorApp.View;

/// <summary>The device pictures of the main view: the two MORV boards under "MorvDeviceModel" and the
/// TESK housing under "TeskDeviceImage", each a 3D model with its own gauges around it. Every
/// named object sits directly below its board's root, so a board's parts are found within it.</summary>
public static class Boards
{
    /// <summary>The 3D area in the middle of each board; the gauge cards lie above and below it.</summary>
    public const float ModelWidth = 760f;
    public const float ModelHeight = 330f;

    private const float TopRow = ModelHeight + 17f;
    private const float BottomRow = -143f;
    private const float WideCard = 250f;
    private const float SmallCard = 137f;
    private const float ThermometerCard = ModelWidth - 4 * SmallCard - 4 * CardGap;
    private const float CardGap = 10f;

    public static void Build(SceneObject morvDeviceModel, SceneObject teskDeviceImage)
    {
        MorvBoard(morvDeviceModel, Pelm3DModelManager.DefaultModelName, BoardModels.BuildPelmBoard);
        MorvBoard(morvDeviceModel, Pelm3DModelManager.SecondModelName, BoardModels.BuildMorvHousing);
        TeskBoard(teskDeviceImage);
    }

    private static void MorvBoard(SceneObject parent, string name, Action<Model3D> parts)
    {
        var board = Root(parent, name, parts);
        var x = 0f;
        BoardCards.Accelerometer(board, x, TopRow, WideCard);
        BoardCards.Magnetometer(board, x += WideCard + CardGap, TopRow, WideCard);
        BoardCards.Gyroscope(board, x + WideCard + CardGap, TopRow, ModelWidth - 2 * (WideCard + CardGap));
        x = 0f;
        BoardCards.Thermometer(board, x, BottomRow, ThermometerCard);
        BoardCards.LevelCard(board, HygrometerGaugeController.GaugeName, "Humidity", x += ThermometerCard + CardGap, BottomRow, SmallCard);
        BoardCards.Manometer(board, x += SmallCard + CardGap, BottomRow, SmallCard);
        BoardCards.LevelCard(board, LightGaugeController.GaugeName, "Light", x += SmallCard + CardGap, BottomRow, SmallCard);
        BoardCards.LevelCard(board, NoiseGaugeController.GaugeName, "Noise", x + SmallCard + CardGap, BottomRow, SmallCard);
        BoardCards.Battery(board, ModelWidth - 120f, ModelHeight - 40f);
        BoardCards.PositionLabel(board, 0f, 0f, 460f, 110f);
    }

    /// <summary>A TESK measures acceleration, the magnetic field, light and temperature.</summary>
    private static void TeskBoard(SceneObject parent)
    {
        var board = Root(parent, Pelm3DModelManager.TeskPictureName, BoardModels.BuildTeskHousing);
        var x = 0f;
        BoardCards.Accelerometer(board, x, TopRow, WideCard + 120f);
        BoardCards.Magnetometer(board, x + WideCard + 120f + CardGap, TopRow, ModelWidth - WideCard - 120f - CardGap);
        var width = (ModelWidth - CardGap) / 2;
        BoardCards.Thermometer(board, 0f, BottomRow, width);
        BoardCards.LevelCard(board, LightGaugeController.GaugeName, "Light", width + CardGap, BottomRow, width);
    }

    private static SceneObject Root(SceneObject parent, string name, Action<Model3D> parts)
    {
        var root = new SceneObject(name, parent);
        var rect = root.RectTransform;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = new Vector2(ModelWidth, ModelHeight);
        rect.AnchoredPosition = Vector2.Zero;
        parts(root.AddComponent<Model3D>());
        return root;
    }
}
