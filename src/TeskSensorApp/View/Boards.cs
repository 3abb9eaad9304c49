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
    private const float CardGap = 10f;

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
        Cards(board, teskBoard: false);
        BoardCards.PositionLabel(board, 0f, ModelHeight - 110f, 460f, 110f);
        // The opener of the 3D model settings in the lower right corner of the 3D area (bound in ScreenWiring).
        TextButton(Node(board, SceneNames.Board.SetPelm3DModelButton).Place(ModelWidth - 150, ModelHeight - 44, 150, 40), "3D settings", null, size: Theme.SmallSize);
    }

    /// <summary>A TESK measures acceleration, the magnetic field, light and temperature.</summary>
    private static void TeskBoard(SceneObject parent) =>
        Cards(Root(parent, Pelm3DModelManager.TeskPictureName, BoardModels.BuildTeskHousing), teskBoard: true);

    /// <summary>The catalog's cards of the board's kind, each row filled from the left in slot order;
    /// a card without a width takes the rest of its row.</summary>
    private static void Cards(SceneObject board, bool teskBoard)
    {
        var cards = SensorCatalog.CardsOn(teskBoard).OrderBy(c => c.Place.Row).ThenBy(c => c.Place.Slot).ToList();
        foreach (var row in new[] { BoardRow.Top, BoardRow.Bottom })
        {
            var inRow = cards.Where(c => c.Place.Row == row).ToList();
            var rest = ModelWidth - inRow.Sum(c => c.Place.Width) - (inRow.Count - 1) * CardGap;
            var left = 0f;
            foreach (var (sensor, place) in inRow)
            {
                var width = place.Width > 0 ? place.Width : rest;
                BoardCards.Card(board, sensor, left, row == BoardRow.Top ? TopRow : BottomRow, width);
                left += width + CardGap;
            }
        }
    }

    private static SceneObject Root(SceneObject parent, string name, Action<Model3D> parts)
    {
        var root = Node(parent, name).Centre(ModelWidth, ModelHeight);
        parts(root.AddComponent<Model3D>());
        return root;
    }
}
