using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.View.Art;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The main window: the top bar with the device's name and switches, the menu rail on
/// the left, the main view in the centre and the sensor column on the right.</summary>
public static class MainWindow
{
    public const string RootName = "MainWindow";
    public const string TopBarName = "TopBar";
    public const string MainViewName = "MainView";

    public const string SensorColumnName = "SensorColumn";
    public const string SimulatedDevicesLabelName = "SimulatedDevicesLabel";
    public const string SimulatedDevicesText = "Simulated devices";
    public const string IconSheet = AppArt.IconsPath;

    /// <summary>The menu from the top; the connect or disconnect entry sits apart at the bottom.</summary>
    private static readonly (string Name, string Label, string? Bar, Func<UiController, Action> Action)[] Menu =
    [
        (SceneNames.MainWindow.ViewButton, "View", SceneNames.MainWindow.ViewBar, ui => ui.Show3DModelView),
        (SceneNames.MainWindow.ChartButton, "Chart", SceneNames.MainWindow.ChartBar, ui => ui.Show2DChartView),
        (SceneNames.MainWindow.SettingsButton, "Settings", SceneNames.MainWindow.SettingsBar, ui => ui.ShowSettingsView),
        (SceneNames.MainWindow.LogButton, "Log", SceneNames.MainWindow.LogBar, ui => ui.ShowLogView),
        (SceneNames.MainWindow.HelpButton, "Help", null, ui => ui.ShowHelp),
        (SceneNames.MainWindow.ImprintButton, "Imprint", null, ui => ui.ShowImpressum),
    ];

    /// <summary>Room for a 20-character device name in the top bar; the record buttons follow it.</summary>
    public const float HeaderWidth = 300;

    public static SceneObject Build(Scene scene, UiController ui, bool simulatedDevices)
    {
        var root = new SceneObject(RootName, scene).Stretch();
        root.AddComponent<Canvas>();
        Box(root, Theme.Surface);

        TopBar(root, ui, EngineContext.Current.Resources, simulatedDevices);
        MenuRail(root, ui);
        MainView(root, EngineContext.Current.Resources);
        SensorColumn(root, ui, EngineContext.Current.Resources);
        return root;
    }

    private static void TopBar(SceneObject root, UiController ui, Resources resources, bool simulatedDevices)
    {
        var bar = Node(root, TopBarName).Place(0, 0, 1280, Theme.TopBarHeight);
        Box(bar, Theme.Card);
        Box(Node(bar, "TopBarLine").Place(0, Theme.TopBarHeight - 1, 1280, 1), Theme.Line);
        // The record buttons sit between the name and the badge (RecordButtons), visible over every view.
        Label(bar, SceneNames.MainWindow.DeviceNameText, Utils.Constants.AppHeaderText, Theme.Padding, 0, HeaderWidth, Theme.TopBarHeight, Theme.HeaderSize);

        if (simulatedDevices)
        {
            var badge = Node(bar, SimulatedDevicesLabelName).Place(720, 16, 164, 32);
            Box(badge, Theme.Badge, Theme.ControlRadius);
            Label(Node(badge, "Text").Stretch(), SimulatedDevicesText, Theme.SmallSize, Theme.BadgeInk, TextAnchor.MiddleCenter);
        }

        BoardCards.Battery(Node(bar, SceneNames.MainWindow.BatteryDisplay).Place(900, 12, 100, 40), 0, 8);

        Picture(Node(bar, SceneNames.MainWindow.LogIndicatorButton).Place(1000, 12, 40, 40), SheetSprite(resources, IconSheet, Utils.Constants.LoggingInActiveSpriteName), Color32.White);

        Label(bar, "StreamLabel", "Stream", 1060, 0, 100, Theme.TopBarHeight, Theme.BodySize, Theme.Muted, TextAnchor.MiddleRight);
        // The controller moves the knob to x = -20 (off) or +20 (on) from the switch's centre.
        var stream = Node(bar, SceneNames.MainWindow.StreamButton).Place(1172, 18, 84, 28).PivotAtCentre();
        var track = Box(stream, Theme.Off, 14);
        var streamSwitch = stream.AddComponent<Button>();
        streamSwitch.TargetGraphic = track;
        streamSwitch.Colors = Theme.ButtonColors;
        streamSwitch.OnClick.AddListener(ui.OnStreamSwitchClicked);
        Box(Node(stream, SceneNames.MainWindow.StreamKnob).Centre(24, 24, -20), Color32.White, 12).RaycastTarget = false;
    }

    /// <summary>The foot of the menu rail between its last menu entry and the connect entry, where
    /// nothing lies: on the canvas from its top-left.</summary>
    public static readonly Rect RailFoot = new(Theme.Gap, Theme.TopBarHeight + MenuTop(Menu.Length) + Theme.Gap,
        Theme.RailWidth - 2 * Theme.Gap, ConnectEntryTop - MenuTop(Menu.Length) - 2 * Theme.Gap);

    private const float ConnectEntryTop = 720 - Theme.TopBarHeight - 16 - Theme.MenuButtonHeight;

    /// <summary>The top of menu entry <paramref name="index"/> in the rail.</summary>
    private static float MenuTop(int index) => 16 + index * (Theme.MenuButtonHeight + 4);

    private static void MenuRail(SceneObject root, UiController ui)
    {
        var rail = Node(root, "MenuRail").Place(0, Theme.TopBarHeight, Theme.RailWidth, 720 - Theme.TopBarHeight);
        Box(rail, Theme.Rail);
        for (var i = 0; i < Menu.Length; i++)
        {
            var (name, label, bar, action) = Menu[i];
            MenuEntry(rail, name, label, bar, MenuTop(i), action(ui));
        }
        MenuEntry(rail, SceneNames.MainWindow.DisconnectButton, UiController.ConnectLabel, SceneNames.MainWindow.DisconnectBar, ConnectEntryTop, ui.ShowDisconnectView);
    }

    private static void MenuEntry(SceneObject rail, string name, string label, string? bar, float top, Action onClick)
    {
        var entry = Node(rail, name).Place(0, top, Theme.RailWidth, Theme.MenuButtonHeight);
        var face = Box(entry, Theme.Rail);
        var button = entry.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = new ColorBlock(Color32.White, new Color32(246, 249, 252), new Color32(225, 232, 240), new Color32(255, 255, 255), new Color32(255, 255, 255, 150));
        button.OnClick.AddListener(onClick);
        button.Label = Label(entry, "Label", label, 32, 0, Theme.RailWidth - 40, Theme.MenuButtonHeight, Theme.LabelSize, Theme.Muted);
        if (bar is not null)
            Box(Node(entry, bar).Place(0, 8, 6, Theme.MenuButtonHeight - 16), Theme.Accent).Enabled = false;
    }

    private static void MainView(SceneObject root, Resources resources)
    {
        var width = 1280 - Theme.RailWidth - Theme.SensorColumnWidth;
        var view = Node(root, MainViewName).Place(Theme.RailWidth, Theme.TopBarHeight, width, 720 - Theme.TopBarHeight);
        // A toast sits across the top of the board's 3D area, below the top gauges, where no control lies.
        view.ToastBand((width - Boards.ModelWidth) / 2, (720 - Theme.TopBarHeight - Boards.ModelHeight) / 2 + Theme.Gap, Boards.ModelWidth, Theme.ToastHeight);
        var circle = Box(Node(view, SceneNames.MainWindow.CircleImage).Centre(460, 460), new Color32(0, 142, 207, 28), 230);
        circle.RaycastTarget = false;

        // The 3D board view fills this root.
        Node(view, SceneNames.MainWindow.MorvDeviceModel).Centre(width, 720 - Theme.TopBarHeight);

        // The TESK picture, with its gauges, fills it too; hidden until a TESK connects, like every
        // TESK-only object of the window.
        Hide(Node(view, SceneNames.MainWindow.TeskDeviceImage).Centre(width, 720 - Theme.TopBarHeight));
    }

    private static void SensorColumn(SceneObject root, UiController ui, Resources resources)
    {
        var column = Node(root, SensorColumnName).Place(1280 - Theme.SensorColumnWidth, Theme.TopBarHeight, Theme.SensorColumnWidth, 720 - Theme.TopBarHeight);
        Box(column, Theme.Card);
        Box(Node(column, SceneNames.MainWindow.VerticalBarForMorvSensors).Place(0, 0, 4, 720 - Theme.TopBarHeight), Theme.AccentLight);

        const float tileHeight = 70;
        // One tile per sensor of the catalog, from the top in its order.
        for (var i = 0; i < SensorCatalog.Rows.Count; i++)
        {
            var (name, title) = (SensorCatalog.Rows[i].Tile, SensorCatalog.Rows[i].Title);
            var tile = Node(column, name).Place(16, 12 + i * (tileHeight + 8), Theme.SensorColumnWidth - 32, tileHeight);
            var face = Box(tile, Theme.Tile, Theme.ControlRadius);
            var button = tile.AddComponent<Button>();
            button.TargetGraphic = face;
            button.Colors = Theme.ButtonColors;
            button.OnClick.AddListener(() => ui.OnSensorTileClicked(name));
            Picture(Node(tile, SceneNames.SensorTile.Icon).Place(12, 11, 48, 48), SheetSpriteContaining(resources, IconSheet, title), Theme.Accent).RaycastTarget = false;
            // The sensor tiles' updater writes the reading under the title and greys what is off.
            Label(tile, SceneNames.Header, title, 72, 6, 168, 30, Theme.BodySize, Theme.Ink);
            Label(tile, SceneNames.SensorTile.ValueText, "-", 72, 36, 168, 28, Theme.SmallSize, Theme.Muted);
        }

        var reset = Node(column, SceneNames.MainWindow.ThresholdFlagsResetButton).Place(16, 12 + 4 * (tileHeight + 8) + 8, Theme.SensorColumnWidth - 32, Theme.ButtonHeight);
        TextButton(reset, "Reset threshold flags", ui.ResetThresholdFlags, size: Theme.BodySize);
        Hide(reset);

        // A TESK in alarm: which readings crossed their thresholds, and the reset beside it.
        var banner = Node(column, SceneNames.MainWindow.AlarmBanner).Place(16, 12 + 4 * (tileHeight + 8) + 116, Theme.SensorColumnWidth - 32, 124);
        Box(banner, Theme.AlarmTint, Theme.ControlRadius);
        Box(Node(banner, "Edge").Place(0, 0, 4, 124), Theme.Alarm);
        Label(banner, "Title", "Threshold alarm", 16, 8, Theme.SensorColumnWidth - 64, 28, Theme.BodySize, Theme.Alarm);
        Label(banner, SceneNames.MainWindow.AlarmText, string.Empty, 16, 36, Theme.SensorColumnWidth - 64, 28, Theme.SmallSize, Theme.Ink);
        TextButton(Node(banner, "AlarmResetButton").Place(16, 68, Theme.SensorColumnWidth - 64, 44), "Reset alarm", ui.ResetThresholdFlags, size: Theme.BodySize);
        banner.SetActive(false);

        var logging = Node(column, SceneNames.MainWindow.LoggingIndicatorButton).Place(16, 12 + 4 * (tileHeight + 8) + 68, Theme.SensorColumnWidth - 32, 40);
        Picture(Node(logging, "Icon").Place(0, 4, 32, 32), SheetSprite(resources, IconSheet, Utils.Constants.LoggingInActiveSpriteName), Color32.White);
        Label(logging, "Label", "Logging to the device", 44, 0, 200, 40, Theme.SmallSize, Theme.Muted);
        Hide(logging);
    }

    /// <summary>The window opens in the MORV layout, as the controller's first device model is one.</summary>
    private static void Hide(SceneObject node) => node.RectTransform.LocalScale = System.Numerics.Vector3.Zero;
}
