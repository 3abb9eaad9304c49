using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Presentation.Controllers.Gauges;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The app's root: waits for the terms of use, builds the object graph, runs the frame
/// loop, adopts a device model of another kind into every screen, keeps the main window and the
/// menu bar in step and decides which dialog is on top. Its screens are the rows of the screen
/// table (UiController.Screens.cs); a screen that is not in the scene is simply left out.</summary>
public partial class UiController : Behaviour, ILayoutController
{
    public const string ReceiverObjectName = BluetoothLeMessageRouter.ReceiverObjectName;
    public const string GaugeSpritesPath = "Sprites/icons1";

    private const float BatteryInterval = 2f;
    private const float KnobOffset = 20f;
    // The device pictures are laid out at the canvas's own scale: shown means scale 1.
    private const float TeskImageScale = 1f;
    private const float MorvModelScale = 1f;

    // Red and grey as dark as text on the white card needs.
    private static readonly Color32 StreamWarningColor = new(204, 0, 0, 255);
    private static readonly Color32 StreamIdleColor = new(110, 110, 110, 255);
    // A switch that can be turned on is a darker grey than the disabled one, with a white knob.
    private static readonly Color32 StreamOffColor = new(120, 124, 130, 255);
    private static readonly Color32 StreamKnobDisabledColor = new(232, 233, 235, 255);

    private readonly List<IPelmLayoutChild> _allDialogs = new();
    private IPelmLayoutChild? _topmostDialog;
    private List<IUpdateController> _controllers = new();

    private BluetoothLeDevice? _bluetoothDevice;
    private BluetoothLeMessageHandler? _deviceHandler;
    private BluetoothLeMessageRouter? _messageRouter;

    private TESKSensorsController? _teskSensorController;
    private Pelm3DModelManager? _pelm3DModelManager;
    private SensorTilesController? _sensorTiles;

    private Sprite[] _gaugeSprites = [];
    private Sprite? _loggingActiveSprite;
    private Sprite? _loggingInActiveSprite;

    private QuitController? _quitController;
    private readonly DesktopKeys _desktopKeys;

    public UiController() => _desktopKeys = new DesktopKeys(TopmostCard);

    private bool _initialised;
    private bool _isIn3DView = true;

    // The main window, found by name at initialisation.
    private Text? _appHeaderText;
    private Image? _streamButton;
    private Image? _streamButtonKnob;
    private Button? _streamSwitch;
    private Image? _logRunningIndicatorButton;
    private Button? _viewButton;
    private Button? _chartButton;
    private Button? _disconnectButton;
    private Button? _logButton;
    private Image? _viewBar;
    private Image? _chartBar;

    /// <summary>Makes the commander once the terms are accepted; the composition root sets it.</summary>
    public Func<IBluetoothLeCommander>? CommanderFactory { get; set; }

    /// <summary>The device model the screens show (the handler's, once adopted).</summary>
    public BluetoothLeDevice? BluetoothDevice => _bluetoothDevice;

    public BluetoothLeMessageHandler? DeviceHandler => _deviceHandler;
    public BluetoothLeMessageRouter? MessageRouter => _messageRouter;
    public Pelm3DModelManager? Pelm3DModelManager => _pelm3DModelManager;
    public bool IsInitialised => _initialised;
    public bool IsIn3DView => _isIn3DView;
    public IReadOnlyList<IPelmLayoutChild> Dialogs => _allDialogs;

    /// <summary>The window's title: the connected device's name before the app's.</summary>
    public string WindowTitle => LinkedDeviceName is { } name && name != Constants.AppHeaderText
        ? name + " - " + Constants.AppHeaderText
        : Constants.AppHeaderText;

    /// <summary>The device's name while the app is linked to it. From the person's Disconnect on,
    /// the app is back at its start, although the radio may report the link's end much later.</summary>
    private string? LinkedDeviceName => _bluetoothDevice is { BluetoothState: not BluetoothLeDeviceState.ShowInitialScreen, DisplayName: { Length: > 0 } name } ? name : null;

    // ----- Engine hooks -----

    /// <summary>Start-up: only the terms of use, until they are accepted.</summary>
    public override void Start()
    {
        _quitController = Find<QuitController>(SceneNames.Panels.Quit);
        if (_quitController is not null)
        {
            _quitController.RunningWork = RunningWork;
            EngineContext.Current.Platform.QuitRequestHandler = _quitController.OnQuitRequested;
        }
        ValidateEula();
    }

    public override void Update()
    {
        HandleKeys();
        if (!_initialised)
        {
            if (Preferences.GetInt(Constants.EulaAcceptanceKey) != 1)
                return;
            InitializeApp();
        }
        _deviceHandler!.Update();
        AdoptDeviceModel();
        updateFirmwareStatus();
        UpdateMainWindowElements();
        for (var i = 0; i < _controllers.Count; i++)
            _controllers[i].UpdateStatus();
        UpdateMenuBarButtonStates();
    }

    /// <summary>The quit step: a running recording is saved, and the plug-in lets go of the radio.</summary>
    public override void OnApplicationQuit()
    {
        ScreenOf<LiveRecordController>()?.SaveRecordingOnQuit();
        _deviceHandler?.DeInitialize();
    }

    private static Preferences Preferences => EngineContext.Current.Preferences;

    private void ValidateEula()
    {
        if (Preferences.GetInt(Constants.EulaAcceptanceKey) != 0)
            return;
        if (Find<EulaController>(SceneNames.Panels.Eula) is not { } eula)
            return;
        eula.LayoutController = this;
        eula.ShowEula();
    }

    /// <summary>A phone's back key sends the app to the background; a desktop's keys act on the dialog on top.</summary>
    private void HandleKeys()
    {
        var context = EngineContext.Current;
        if (context.Platform.IsAndroid)
        {
            if (context.Input.GetKeyUp(Key.Escape))
                context.Platform.MoveTaskToBack();
            return;
        }
        _desktopKeys.Update(context);
    }

    /// <summary>The card of the dialog on top: the quit question over everything, else the layout's topmost dialog.</summary>
    private SceneObject? TopmostCard()
    {
        if (_quitController is { IsEnabled: true } quit)
            return quit.SceneObject;
        return _topmostDialog is Component { } dialog && _topmostDialog.IsEnabled ? dialog.SceneObject : null;
    }

    /// <summary>The work a quit would stop, in a few words; none while nothing runs.</summary>
    private string? RunningWork()
    {
        if (ScreenOf<LiveRecordController>() is { IsRecording: true })
            return "A live recording is running; quitting saves what it has recorded so far.";
        if (ScreenOf<LogController>() is { IsDownloadInAction: true })
            return "The device log is being downloaded; quitting loses the download.";
        if (_deviceHandler is { IsUpdatingLogging: true })
            return "Logging is being set up on the device; quitting may leave it half set up.";
        return null;
    }

    // ----- Initialisation -----

    private void InitializeApp()
    {
        var pelm = new Pelm();
        _bluetoothDevice = pelm;
        _gaugeSprites = EngineContext.Current.Resources.LoadAll<Sprite>(GaugeSpritesPath);
        FindMainWindowElements();
        CreateDialogControllers();

        var commander = CommanderFactory?.Invoke() ?? new BluetoothLeCommanderMock();
        _deviceHandler = new BluetoothLeMessageHandler(pelm, MorvProfile.Create(), commander, ScreenOf<ChartController>());
        GiveScreensTheHandler(_deviceHandler);

        var receiver = SceneObject.Scene.Find(ReceiverObjectName) ?? new SceneObject(ReceiverObjectName, SceneObject.Scene);
        _messageRouter = receiver.GetComponent<BluetoothLeMessageRouter>() ?? receiver.AddComponent<BluetoothLeMessageRouter>();
        _messageRouter.Handler = _deviceHandler;

        _teskSensorController = GetComponent<TESKSensorsController>();
        _teskSensorController?.StartTeskSensorController(_bluetoothDevice, _deviceHandler);
        CreateUpdateControllers();
        _pelm3DModelManager!.Open();
        EngineContext.Current.Platform.KeepScreenOn = true;
        if (Preferences.GetInt(Constants.DontShowAgainKey) == 0)
            ScreenOf<HelpController>()?.ShowHelp(HelpOption.Introduction);
        InvokeRepeating(updateBatteryStatus, BatteryInterval, BatteryInterval);
        _initialised = true;
        UpdateMainViewDisplay();
    }

    private void FindMainWindowElements()
    {
        _appHeaderText = Find<Text>(SceneNames.MainWindow.DeviceNameText);
        _streamButton = Find<Image>(SceneNames.MainWindow.StreamButton);
        _streamSwitch = Find<Button>(SceneNames.MainWindow.StreamButton);
        _streamButtonKnob = SceneObject.Scene.Find(SceneNames.MainWindow.StreamButton)?.Find(SceneNames.MainWindow.StreamKnob)?.GetComponent<Image>();
        _logRunningIndicatorButton = Find<Image>(SceneNames.MainWindow.LogIndicatorButton);
        _viewButton = Find<Button>(SceneNames.MainWindow.ViewButton);
        _chartButton = Find<Button>(SceneNames.MainWindow.ChartButton);
        _disconnectButton = Find<Button>(SceneNames.MainWindow.DisconnectButton);
        _logButton = Find<Button>(SceneNames.MainWindow.LogButton);
        _logButton?.OnDisabledClick.AddListener(() => ToastMessage.ShowToast(LogOnlyOnTeskMessage, 4));
        _viewBar = Find<Image>(SceneNames.MainWindow.ViewBar);
        _chartBar = Find<Image>(SceneNames.MainWindow.ChartBar);

        _loggingActiveSprite = GaugeSprite(Constants.LoggingActiveSpriteName);
        _loggingInActiveSprite = GaugeSprite(Constants.LoggingInActiveSpriteName);
    }

    /// <summary>The per-frame view updaters: the calibration first, then the board views with their
    /// gauges, LEDs and buttons, then the sensor tiles.</summary>
    private void CreateUpdateControllers()
    {
        _controllers = new List<IUpdateController>();
        if (ScreenOf<CalibrateController>() is { } calibration)
            _controllers.Add(calibration);
        _pelm3DModelManager = new Pelm3DModelManager();
        if (ScreenOf<SetPelm3DModelController>() is { } settings)
        {
            settings.SetPelm3DModelAction = _pelm3DModelManager.SetPelm3DModelByName;
            settings.GetPelm3DModelAction = _pelm3DModelManager.GetPelm3DModelByName;
            var manager = _pelm3DModelManager;
            settings.SetFollowOrientationAction = follow => manager.FollowDeviceOrientation = follow;
            settings.GetFollowOrientationAction = () => manager.FollowDeviceOrientation;
        }
        _controllers.AddRange(_pelm3DModelManager.CreateControllers(_gaugeSprites, _bluetoothDevice));
        _sensorTiles = new SensorTilesController(SceneObject.Scene, () => _bluetoothDevice);
        _controllers.Add(_sensorTiles);
    }

    /// <summary>A sensor tile of the main window was clicked (a TESK's tiles switch its sensors on their own).</summary>
    public void OnSensorTileClicked(string tileName) => _sensorTiles?.OnClick(tileName, ScreenOf<CalibrateController>());

    // ----- Frame steps -----

    /// <summary>A connected device of another kind replaces the model of every screen.</summary>
    private void AdoptDeviceModel()
    {
        var model = _deviceHandler!._deviceModel;
        if (model.BluetoothState != BluetoothLeDeviceState.Connected || model.GetType() == _bluetoothDevice?.GetType())
            return;
        _bluetoothDevice = model;
        _teskSensorController?.UpdateBluetoothDevice(model);
        foreach (var dialog in _allDialogs)
            dialog.BluetoothDevice = model;
        _pelm3DModelManager?.UpdateBluetoothDevice(model);
        if (ScreenOf<LiveRecordController>() is { } liveRecord)
            liveRecord.Device = model;
        UpdateMainViewDisplay();
    }

    public void updateFirmwareStatus()
    {
        if (_bluetoothDevice is Pelm { BluetoothState: BluetoothLeDeviceState.ReadyForNotifications } pelm && string.IsNullOrEmpty(pelm.FirmwareVersion))
            _deviceHandler?.RequestFirmwareVersion();
    }

    public void updateBatteryStatus()
    {
        if (_bluetoothDevice is Pelm { BluetoothState: BluetoothLeDeviceState.Notifying or BluetoothLeDeviceState.ReadyForNotifications })
            _deviceHandler?.RequestBatteryStatus();
    }

    public bool IsDeviceStreaming() => _bluetoothDevice switch
    {
        Pelm pelm => pelm.IsStreaming,
        TESK tesk => tesk.IsStreaming,
        _ => false,
    };

    /// <summary>Which hardware picture and which sensor buttons the main view shows.</summary>
    public void UpdateMainViewDisplay()
    {
        bool tesk;
        switch (_bluetoothDevice)
        {
            case TESK:
                tesk = true;
                break;
            case Pelm:
                tesk = false;
                break;
            default:
                return;
        }
        Scale(SceneNames.MainWindow.TeskDeviceImage, tesk ? TeskImageScale : 0);
        Scale(SceneNames.MainWindow.MorvDeviceModel, tesk ? 0 : MorvModelScale);
        Scale(SceneNames.MainWindow.BatteryDisplay, tesk ? 0 : 1);
        Scale(SceneNames.MainWindow.ThresholdFlagsResetButton, tesk ? 1 : 0);
        Scale(SceneNames.MainWindow.LoggingIndicatorButton, tesk ? 1 : 0);
        Scale(SceneNames.MainWindow.VerticalBarForMorvSensors, tesk ? 0 : 1);
        foreach (var sensor in SensorCatalog.Rows)
            if (sensor.MorvOnly)
                Scale(sensor.Tile, tesk ? 0 : 1);
        if (_logButton is not null)
            _logButton.Interactable = tesk;
    }

    public void UpdateMainWindowElements()
    {
        var name = LinkedDeviceName;
        if (name is null)
        {
            SetText(_appHeaderText, Constants.AppHeaderText);
            SetLabel(_disconnectButton, ConnectLabel);
        }
        else
        {
            SetText(_appHeaderText, name);
            if (name != Constants.AppHeaderText)
                SetLabel(_disconnectButton, DisconnectLabel);
        }

        // The board is shown in the 3D view once a device is past connecting.
        var state = _bluetoothDevice?.BluetoothState ?? BluetoothLeDeviceState.ShowInitialScreen;
        var linking = state is BluetoothLeDeviceState.ShowInitialScreen or BluetoothLeDeviceState.Connecting or BluetoothLeDeviceState.Connected;
        _pelm3DModelManager?.EnablePelm3DModelController(!linking && _isIn3DView && !IsShown(ScreenOf<LogController>()));

        var streaming = IsDeviceStreaming();
        // Without a ready device the switch has nothing to start: it looks and acts disabled.
        var usable = state is BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying;
        if (_streamSwitch is not null && _streamSwitch.Interactable != usable)
            _streamSwitch.Interactable = usable;
        if (_streamButton is not null)
            _streamButton.Color = streaming ? Constants.TamixDarkBlue : usable ? StreamOffColor : Constants.DisabledColor;
        if (_streamButtonKnob is not null)
        {
            _streamButtonKnob.RectTransform.LocalPosition = new Vector3(streaming ? KnobOffset : -KnobOffset, 0, 0);
            _streamButtonKnob.Color = usable ? Color32.White : StreamKnobDisabledColor;
        }
        if (_logRunningIndicatorButton is not null)
            _logRunningIndicatorButton.Sprite = _bluetoothDevice is TESK { IsLogging: true } ? _loggingActiveSprite : _loggingInActiveSprite;
    }

    /// <summary>What a click on the greyed Log entry says while a MORV (or nothing) is connected.</summary>
    public const string LogOnlyOnTeskMessage = "The device log is for TESK sensors; connect a TESK to use it.";

    public const string ConnectLabel = "Connect";
    public const string DisconnectLabel = "Disconnect";

    private static void Unmark(Button? button, Image? bar)
    {
        SetLabelColor(button, Constants.TamixDarkGray);
        ShowBar(bar, false);
    }

    private static void Mark(Button? button, Image? bar)
    {
        if (button is not null)
        {
            button.Select();
            SetLabelColor(button, Constants.TamixDarkBlue);
        }
        if (bar is not null)
        {
            ShowBar(bar, true);
            bar.Color = Constants.TamixDarkBlue;
        }
    }

    // ----- Dialog stacking -----

    public IPelmLayoutChild? TopmostDialog
    {
        get => _topmostDialog;
        set
        {
            if (ReferenceEquals(value, _topmostDialog))
                return;
            if (_topmostDialog is { } top)
            {
                if (top is EulaController && top.IsEnabled)
                    return;
                if ((top.ForceOnTop || top.VisibleUntilExplicitlyClosed) && value is not { ForceOnTop: true })
                    return;
                // A dialog that stays until closed remains visible beneath, except under the help.
                top.IsEnabled = value is not HelpController && top.VisibleUntilExplicitlyClosed;
            }
            _topmostDialog = value;
            if (value is null)
            {
                ShowBackgroundCircle(true);
                return;
            }
            // The calibration belongs to the 3D view: on top, but not shown, while the chart is the main view.
            if (value is CalibrateController && !_isIn3DView)
                return;
            value.IsEnabled = true;
            ShowBackgroundCircle(false);
        }
    }

    public void Show<T>() where T : class, IPelmLayoutChild
    {
        foreach (var dialog in _allDialogs)
        {
            if (dialog is T)
            {
                TopmostDialog = dialog;
                return;
            }
        }
    }

    public void ShowBackgroundCircle(bool show)
    {
        if (!show && _topmostDialog is { } top && Array.Exists(_screens, s => s.Row.KeepsCircle && ReferenceEquals(s.Dialog, top)))
            return;
        if (Find<Image>(SceneNames.MainWindow.CircleImage) is { } circle)
            circle.Enabled = show;
    }

    // ----- View switching -----

    public void Show3DModelView()
    {
        _isIn3DView = true;
        CloseScreens(ViewSwitch.To3DModel);
        StopBuiltInFusion();
    }

    public void Show2DChartView()
    {
        if (!IsDeviceStreaming())
        {
            ToastMessage.ShowToast(Constants.Messages.NoDataStreaming, 4);
            return;
        }
        _isIn3DView = false;
        CloseScreens(ViewSwitch.ToChart);
        ScreenOf<ChartController>()?.Show();
        StopBuiltInFusion();
    }

    public void ShowDisconnectView()
    {
        _isIn3DView = true;
        CloseScreens(ViewSwitch.ToDisconnect);
        ScreenOf<DisconnectController>()?.OnShowDisconnectScreen();
        if (Find<Text>(SceneNames.Disconnect.WithoutStream) is { } text)
        {
            var streaming = IsDeviceStreaming();
            text.Content = streaming ? "Please deactivate the streaming before disconnect to save battery!" : "Streaming is not active. You can disconnect.";
            text.Color = streaming ? StreamWarningColor : StreamIdleColor;
        }
    }

    public void ShowSettingsView()
    {
        _isIn3DView = true;
        CloseScreens(ViewSwitch.ToSettings);
        ScreenOf<SettingsController>()?.OnShowSettings();
    }

    public void ShowLogView()
    {
        if (_bluetoothDevice is not TESK)
        {
            ToastMessage.ShowToast(Constants.Messages.FeatureSoonAvailable, 5);
            return;
        }
        _isIn3DView = true;
        CloseScreens(ViewSwitch.ToLog);
        ScreenOf<LogController>()?.OnShowLogScreen();
    }

    public void ShowHelp()
    {
        var option = FindHelpOptionToShow();
        _isIn3DView = true;
        ScreenOf<HelpController>()?.ShowHelp(option);
    }

    public void ShowImpressum()
    {
        _isIn3DView = true;
        CloseScreens(ViewSwitch.ToImprint);
        ScreenOf<ImprintController>()?.OnShowImpressum();
    }

    /// <summary>The top bar's stream switch starts or stops streaming as the settings' button does.</summary>
    public void OnStreamSwitchClicked() => ScreenOf<SettingsController>()?.OnStartStreamingToggleButtonClick(null);

    /// <summary>The disconnect dialog's button.</summary>
    public void DisconnectDevice() => _deviceHandler?.Disconnect();

    /// <summary>The TESK's button that clears its latched threshold alarms.</summary>
    public void ResetThresholdFlags()
    {
        if (_bluetoothDevice is TESK)
            _deviceHandler?.RequestResetThresholdFlags();
    }

    public void ShowNotImplementedMessage() => ToastMessage.ShowToast(Constants.Messages.FeatureSoonAvailable, 8);

    /// <summary>The 3D model settings fill their controls from the model before they come on top.</summary>
    public void ShowSetPelm3ModelDialog() => ScreenOf<SetPelm3DModelController>()?.Show();

    private void StopBuiltInFusion()
    {
        if (_bluetoothDevice is Pelm pelm)
            pelm.UseBuiltInSensorFusion = false;
    }

    // ----- Helpers -----

    private static bool IsShown(IPelmLayoutChild? dialog) => dialog is { IsEnabled: true };

    private T? Find<T>(string name) where T : class => SceneObject.Scene.Find(name)?.GetComponent<T>();

    private Sprite? GaugeSprite(string name) => Array.Find(_gaugeSprites, s => s.Name == name);

    private void Scale(string name, float scale)
    {
        if (SceneObject.Scene.Find(name) is { } node)
            node.RectTransform.LocalScale = new Vector3(scale, scale, scale);
    }

    private static void SetText(Text? text, string content)
    {
        if (text is not null && text.Content != content)
            text.Content = content;
    }

    /// <summary>A menu button's label is the first text on it or below it.</summary>
    private static Text? Label(Button? button) => button?.GetComponentInChildren<Text>(includeInactive: true);

    private static void SetLabel(Button? button, string content) => SetText(Label(button), content);

    private static void SetLabelColor(Button? button, Color32 color)
    {
        if (Label(button) is { } label)
            label.Color = color;
    }

    private static void ShowBar(Image? bar, bool show)
    {
        if (bar is not null)
            bar.Enabled = show;
    }
}
