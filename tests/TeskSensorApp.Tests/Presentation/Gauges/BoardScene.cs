/*
 * Sets up the device boards and the battery display without the rest of the app, so that gauge
 * tests can change a device, advance frames and read what the pictures show. The constructor
 * registers sprites, builds the boards, creates the controllers and opens the manager, in that
 * order. After that Frames ticks the engine, whose update step calls UpdateStatus on the
 * controllers. Disposing the scene disposes the engine context.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Gauges;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.Presentation.Gauges;

/// <summary>The device pictures of the main view in a bare scene, with small level series of the
/// real sprite names, driven by the 3D model manager one frame at a time.</summary>
internal sealed class BoardScene : IDisposable
{
    /// <summary>
    /// Runs the controllers from inside the engine's frame, in list order. The list is empty until
    /// the constructor fills it.
    /// </summary>
    private sealed class FrameStep : Behaviour
    {
        public List<IUpdateController> Controllers { get; } = new();

        public override void Update()
        {
            foreach (var controller in Controllers)
                controller.UpdateStatus();
        }
    }

    private readonly FrameStep _frame;

    public BoardScene(BluetoothLeDevice? device = null, Action<EngineContext>? beforeOpen = null)
    {
        Context = EngineContext.ForTest();
        // Must be registered before the controllers are created, because their sprites are loaded
        // from this sheet.
        Context.Resources.Register("Sprites/icons1", () => new SpriteSheet("icons1", IconSprites().ToArray()));
        Context.Resources.Register("Sprites/battery_icon", () => new SpriteSheet("battery_icon", Series("battery_icon_")));
        var morv = new SceneObject("MorvDeviceModel", Context.Scene);
        var tesk = new SceneObject("TeskDeviceImage", Context.Scene);
        Boards.Build(morv, tesk);
        BoardCards.Battery(new SceneObject("BatteryDisplay", Context.Scene), 0, 0);
        Device = device ?? new Pelm();
        // Runs when the boards exist but the manager does not, so a test can still alter the scene
        // or the resources the controllers will find.
        beforeOpen?.Invoke(Context);
        Manager = new Pelm3DModelManager();
        _frame = new SceneObject("Frame", Context.Scene).AddComponent<FrameStep>();
        _frame.Controllers.AddRange(Manager.CreateControllers(Context.Resources.LoadAll<Sprite>("Sprites/icons1"), Device));
        Manager.Open();
    }

    public EngineContext Context { get; }
    public BluetoothLeDevice Device { get; private set; }
    public Pelm3DModelManager Manager { get; }
    /// <summary>
    /// Fails the test at once if the scene holds another kind of device; IsType accepts the exact
    /// class only.
    /// </summary>
    public Pelm Pelm => Assert.IsType<Pelm>(Device);
    public TESK Tesk => Assert.IsType<TESK>(Device);

    /// <summary>
    /// Eleven levels with two-digit numbers: "battery_icon_" gives battery_icon_00 to
    /// battery_icon_10.
    /// </summary>
    public static Sprite[] Series(string prefix) =>
        Enumerable.Range(0, 11).Select(i => Sprite.Solid(prefix + i.ToString("00"), 2, 2, Color32.White)).ToArray();

    private static IEnumerable<Sprite> IconSprites() =>
        Series("icons1_Light1_").Concat(Series("icons1_Hydro1_")).Concat(Series("icons1_speaker1_"))
            .Append(Sprite.Solid("icons1_35", 2, 2, Color32.White)).Append(Sprite.Solid("icons1_74", 2, 2, Color32.White))
            .Append(Sprite.Solid("icons1_temperature", 2, 2, Color32.White));

    /// <summary>
    /// Updates both the property and the manager, so the typed accessors match what the controllers
    /// show. The controllers are kept, not created again.
    /// </summary>
    public void Swap(BluetoothLeDevice device)
    {
        Device = device;
        Manager.UpdateBluetoothDevice(device);
    }

    /// <summary>
    /// At the default step 30 frames advance the engine by half a second.
    /// </summary>
    public void Frames(int count = 1, float seconds = 1 / 60f)
    {
        for (var i = 0; i < count; i++)
            Context.Player.Tick(seconds);
    }

    public SceneObject Board(string name = "pelm") => Context.Scene.Find(name)!;
    /// <summary>A part of the board, or the battery of the top bar.</summary>
    public SceneObject Part(string name, string board = "pelm") =>
        name == SceneNames.Board.BatteryGauge ? Context.Scene.Find(name)! : Board(board).Find(name)!;
    /// <summary>
    /// Includes inactive children, so the text of a hidden gauge can be read too.
    /// </summary>
    public Text TextOf(string gauge, string board = "pelm") => Part(gauge, board).GetComponentInChildren<Text>(includeInactive: true)!;
    public Image ImageOf(string name, string board = "pelm") => Part(name, board).GetComponent<Image>()!;
    public Button ButtonOf(string name, string board = "pelm") => Part(name, board).GetComponent<Button>()!;
    public float ZAngle(string name, string board = "pelm") => Part(name, board).RectTransform.LocalZAngle;
    public Color32 PartColor(string name, string board = "pelm") => Part(name, board).GetComponent<MeshPart>()!.Color;

    public void Dispose() => Context.Dispose();
}
