using Scenic;
using Scenic.UI;
using TeskSensorApp.Core;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The screen table: one row per screen, in the order the dialogs register. Creating the
/// screens, handing them the device and the handler, closing them on a view switch, the menu's
/// marks and the help's choice all read it, so a new screen is one row here.</summary>
public partial class UiController
{
    /// <summary>The main window's view switches, as the screens they close name them.</summary>
    [Flags]
    private enum ViewSwitch
    {
        None = 0,
        To3DModel = 1,
        ToChart = 2,
        ToDisconnect = 4,
        ToSettings = 8,
        ToLog = 16,
        ToImprint = 32,
    }

    /// <summary>A screen's menu entry: its button, its bar (none for a label-only entry) and the
    /// label the button takes while the screen is shown (none: the label stays).</summary>
    private sealed record MenuEntry(string Button, string? Bar = null, string? Label = null);

    /// <summary>One screen. <paramref name="Registered"/>: a dialog of the layout (the others only
    /// see the device); <paramref name="KeepsCircle"/>: the background circle stays while it is on
    /// top; <paramref name="HoldsMenu"/>: while it is shown the menu is not marked anew;
    /// <paramref name="KeepsMark"/>: while it is shown its menu entry keeps its mark from frame to
    /// frame.</summary>
    private sealed record ScreenRow(
        string Panel,
        Type Controller,
        bool Registered = true,
        MenuEntry? Menu = null,
        HelpOption? Help = null,
        ViewSwitch ClosedBy = ViewSwitch.None,
        bool KeepsCircle = false,
        bool HoldsMenu = false,
        bool KeepsMark = false,
        Action<Component, BluetoothLeMessageHandler>? TakesHandler = null);

    private static readonly ScreenRow[] ScreenTable =
    [
        new(SceneNames.Panels.Help, typeof(HelpController), Menu: new(SceneNames.MainWindow.HelpButton)),
        new(SceneNames.Panels.Settings, typeof(SettingsController),
            Menu: new(SceneNames.MainWindow.SettingsButton, SceneNames.MainWindow.SettingsBar), Help: HelpOption.Settings, KeepsMark: true,
            ClosedBy: ViewSwitch.To3DModel | ViewSwitch.ToChart | ViewSwitch.ToDisconnect | ViewSwitch.ToLog,
            TakesHandler: (c, h) => ((SettingsController)c).DeviceHandler = h),
        new(SceneNames.Panels.DeviceList, typeof(DeviceListController), TakesHandler: (c, h) => ((DeviceListController)c).DeviceHandler = h),
        new(SceneNames.Panels.Calibrate, typeof(CalibrateController)),
        new(SceneNames.Panels.SetPelm3DModel, typeof(SetPelm3DModelController)),
        new(SceneNames.Panels.Wait, typeof(WaitController), KeepsCircle: true),
        new(SceneNames.Panels.Imprint, typeof(ImprintController), Menu: new(SceneNames.MainWindow.ImprintButton),
            ClosedBy: ViewSwitch.To3DModel | ViewSwitch.ToChart | ViewSwitch.ToDisconnect | ViewSwitch.ToSettings | ViewSwitch.ToLog),
        new(SceneNames.Panels.Chart, typeof(ChartController), Help: HelpOption.Diagram,
            ClosedBy: ViewSwitch.To3DModel | ViewSwitch.ToDisconnect | ViewSwitch.ToSettings | ViewSwitch.ToLog | ViewSwitch.ToImprint),
        new(SceneNames.Panels.DeviceRename, typeof(DeviceRenameController), HoldsMenu: true,
            TakesHandler: (c, h) => ((DeviceRenameController)c).DeviceHandler = h),
        new(SceneNames.Panels.Connect, typeof(ConnectController), KeepsCircle: true,
            Menu: new(SceneNames.MainWindow.DisconnectButton, SceneNames.MainWindow.DisconnectBar, ConnectLabel)),
        new(SceneNames.Panels.Disconnect, typeof(DisconnectController), KeepsCircle: true,
            Menu: new(SceneNames.MainWindow.DisconnectButton, SceneNames.MainWindow.DisconnectBar, DisconnectLabel), Help: HelpOption.Disconnect,
            ClosedBy: ViewSwitch.To3DModel | ViewSwitch.ToChart),
        new(SceneNames.Panels.Log, typeof(LogController), Menu: new(SceneNames.MainWindow.LogButton, SceneNames.MainWindow.LogBar), Help: HelpOption.Logging,
            ClosedBy: ViewSwitch.To3DModel | ViewSwitch.ToChart | ViewSwitch.ToDisconnect | ViewSwitch.ToSettings,
            TakesHandler: (c, h) => ((LogController)c).DeviceHandler = h),
        new(SceneNames.Panels.LiveRecord, typeof(LiveRecordController), Registered: false,
            TakesHandler: (c, h) => ((LiveRecordController)c).DeviceHandler = h),
    ];

    /// <summary>The help pages follow the first of these screens that is shown.</summary>
    private static readonly HelpOption[] HelpPrecedence = [HelpOption.Diagram, HelpOption.Settings, HelpOption.Disconnect, HelpOption.Logging];

    /// <summary>A row with its screen as the scene has it (none: the scene lacks it) and its menu widgets.</summary>
    private sealed class Screen(ScreenRow row, Component? controller)
    {
        public ScreenRow Row { get; } = row;
        public Component? Controller { get; } = controller;
        public IPelmLayoutChild? Dialog { get; } = controller as IPelmLayoutChild;
        public Button? MenuButton { get; set; }
        public Image? MenuBar { get; set; }
        public bool IsShown => Dialog is { IsEnabled: true };
    }

    private Screen[] _screens = [];

    /// <summary>Every screen by its object, then the registered dialogs in the table's order.</summary>
    private void CreateDialogControllers()
    {
        _screens = Array.ConvertAll(ScreenTable, row => new Screen(row, FindScreen(row)));
        foreach (var screen in _screens)
        {
            if (screen.Row.Menu is { } menu)
            {
                screen.MenuButton = Find<Button>(menu.Button);
                screen.MenuBar = menu.Bar is null ? null : Find<Image>(menu.Bar);
            }
            if (!screen.Row.Registered || screen.Dialog is not { } dialog)
                continue;
            _allDialogs.Add(dialog);
            dialog.LayoutController = this;
            dialog.BluetoothDevice = _bluetoothDevice;
        }
        if (ScreenOf<LiveRecordController>() is { } liveRecord)
            liveRecord.Device = _bluetoothDevice;
    }

    private Component? FindScreen(ScreenRow row) =>
        SceneObject.Scene.Find(row.Panel)?.Components.FirstOrDefault(row.Controller.IsInstanceOfType);

    private void GiveScreensTheHandler(BluetoothLeMessageHandler handler)
    {
        foreach (var screen in _screens)
            if (screen.Row.TakesHandler is { } give && screen.Controller is { } controller)
                give(controller, handler);
    }

    /// <summary>The screen of that controller class, none while the scene lacks it.</summary>
    private T? ScreenOf<T>() where T : class
    {
        foreach (var screen in _screens)
            if (screen.Controller is T controller)
                return controller;
        return null;
    }

    private void CloseScreens(ViewSwitch viewSwitch)
    {
        foreach (var screen in _screens)
            if ((screen.Row.ClosedBy & viewSwitch) != 0)
                screen.Dialog?.Close();
    }

    /// <summary>Every frame the menu starts grey with its bars hidden, except the entry of a shown
    /// screen that keeps its mark; then the first shown screen with a menu entry marks it, and
    /// while none is shown the view or the chart entry is marked. While a screen that holds the
    /// menu is shown, nothing is marked.</summary>
    public void UpdateMenuBarButtonStates()
    {
        foreach (var screen in _screens)
            if (!(screen.Row.KeepsMark && screen.IsShown))
                Unmark(screen.MenuButton, screen.MenuBar);
        Unmark(_viewButton, _viewBar);
        Unmark(_chartButton, _chartBar);

        foreach (var screen in _screens)
            if (screen.Row.HoldsMenu && screen.IsShown)
                return;
        foreach (var screen in _screens)
        {
            if (screen.Row.Menu is not { } menu || !screen.IsShown)
                continue;
            if (screen.Row.KeepsMark && screen.MenuBar is { Enabled: true })
                return;
            Mark(screen.MenuButton, screen.MenuBar);
            if (menu.Label is { } label)
                SetLabel(screen.MenuButton, label);
            return;
        }
        if (_isIn3DView)
            Mark(_viewButton, _viewBar);
        else
            Mark(_chartButton, _chartBar);
    }

    public HelpOption FindHelpOptionToShow()
    {
        foreach (var option in HelpPrecedence)
            foreach (var screen in _screens)
                if (screen.Row.Help == option && screen.IsShown)
                    return option;
        return HelpOption.View;
    }
}
