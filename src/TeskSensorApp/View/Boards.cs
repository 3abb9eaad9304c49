using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Gauges;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The device pictures of the main view: the two MORV boards under "MorvDeviceModel" and the
/// TESK housing under "TeskDeviceImage", each a 3D model with its own gauges around it. Every
/// named object sits directly below its board's root, so a board's parts are found within it.</summary>
public static class Boards
{
    /// <summary>The 3D area in the middle of each board; the gauge cards lie above and below it.</summary>
    public const float ModelWidth = 760f;
    /// <summary>With the cards above and below, the board fills the main view's height (the record
    /// buttons live in the top bar), centred on the circle behind it.</summary>
    public const float ModelHeight = 330f;

    private const float RowGap = 8f;
    private const float TopRow = -BoardCards.TallCard - RowGap;
    private const float BottomRow = ModelHeight + RowGap;
    private const float WideCard = 250f;
    private const float SmallCard = 137f;
    private const float CardGap = 10f;
    private const float ThermometerCard = ModelWidth - 4 * SmallCard - 4 * CardGap;

    /// <summary>Fills the main window's "MorvDeviceModel" and "TeskDeviceImage".</summary>
    public static void Build(Scene scene) =>
        Build(scene.Find(SceneNames.MainWindow.MorvDeviceModel) ?? throw new InvalidOperationException($"The main window has no \"{SceneNames.MainWindow.MorvDeviceModel}\"."),
            scene.Find(SceneNames.MainWindow.TeskDeviceImage) ?? throw new InvalidOperationException($"The main window has no \"{SceneNames.MainWindow.TeskDeviceImage}\"."));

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
        BoardCards.LevelCard(board, SceneNames.Board.HygrometerGauge, "Humidity", HygrometerGaugeController.SpritePattern, x += ThermometerCard + CardGap, BottomRow, SmallCard);
        BoardCards.Manometer(board, x += SmallCard + CardGap, BottomRow, SmallCard);
        BoardCards.LevelCard(board, SceneNames.Board.LightGauge, "Light", LightGaugeController.SpritePattern, x += SmallCard + CardGap, BottomRow, SmallCard);
        BoardCards.LevelCard(board, SceneNames.Board.NoiseGauge, "Noise", NoiseGaugeController.SpritePattern, x + SmallCard + CardGap, BottomRow, SmallCard);
        BoardCards.PositionLabel(board, 0f, ModelHeight - 110f, 460f, 110f);
        // The opener of the 3D model settings in the lower right corner of the 3D area (bound in ScreenWiring).
        TextButton(Node(board, SceneNames.Board.SetPelm3DModelButton).Place(ModelWidth - 150, ModelHeight - 44, 150, 40), "3D settings", null, size: Theme.SmallSize);
    }

    /// <summary>A TESK measures acceleration, the magnetic field, light and temperature.</summary>
    private static void TeskBoard(SceneObject parent)
    {
        const float accelerometer = WideCard + 120f;
        var board = Root(parent, Pelm3DModelManager.TeskPictureName, BoardModels.BuildTeskHousing);
        BoardCards.Accelerometer(board, 0f, TopRow, accelerometer);
        BoardCards.Magnetometer(board, accelerometer + CardGap, TopRow, ModelWidth - accelerometer - CardGap);
        var half = (ModelWidth - CardGap) / 2;
        BoardCards.Thermometer(board, 0f, BottomRow, half);
        BoardCards.LevelCard(board, SceneNames.Board.LightGauge, "Light", LightGaugeController.SpritePattern, half + CardGap, BottomRow, half);
    }

    private static SceneObject Root(SceneObject parent, string name, Action<Model3D> parts)
    {
        var root = Node(parent, name).Centre(ModelWidth, ModelHeight);
        parts(root.AddComponent<Model3D>());
        return root;
    }
}
