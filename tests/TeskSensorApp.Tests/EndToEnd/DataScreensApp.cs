using Scenic;
using Scenic.UI;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Tests.Presentation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The settings card, the log card and the record buttons from View/, with the toast
/// box, over the real link to the simulated devices on a manual clock at 60 frames a second. It
/// hands the device model to the screens as the application controller does when a device of
/// another kind connects, and notes every file the app mails.</summary>
internal sealed class DataScreensApp : IDisposable
{
    public const float FrameSeconds = 1 / 60f;

    /// <summary>The simulated plug-in, with the mailed files noted instead of opening a composer.</summary>
    private sealed class MailNotingCommander(SimulatedCommander inner, List<string> mailed) : IBluetoothLeCommander
    {
        public void Log(string message) => inner.Log(message);
        public void Initialize() => inner.Initialize();
        public void DeInitialize() => inner.DeInitialize();
        public void ScanForPeripheralsWithServices(string[]? serviceUuiDs) => inner.ScanForPeripheralsWithServices(serviceUuiDs);
        public void StopScan() => inner.StopScan();
        public void ConnectToPeripheral(string? deviceAddress) => inner.ConnectToPeripheral(deviceAddress);
        public void DisconnectPeripheral(string? deviceAddress) => inner.DisconnectPeripheral(deviceAddress);
        public void ReadCharacteristic(string? deviceAddress, string service, string characteristic) => inner.ReadCharacteristic(deviceAddress, service, characteristic);
        public void WriteCharacteristic(string? deviceAddress, string service, string characteristic, byte[] data, int length) =>
            inner.WriteCharacteristic(deviceAddress, service, characteristic, data, length);
        public void SubscribeCharacteristic(string? deviceAddress, string service, string characteristic) => inner.SubscribeCharacteristic(deviceAddress, service, characteristic);
        public void UnSubscribeCharacteristic(string? deviceAddress, string service, string characteristic) => inner.UnSubscribeCharacteristic(deviceAddress, service, characteristic);
        public void SendMail(string logFileName) => mailed.Add(logFileName);
    }

    /// <summary>The handler's check and the adoption of a new device model, first in every frame.</summary>
    private sealed class FrameLoop : Behaviour
    {
        public DataScreensApp? App { get; set; }

        public override void Update() => App?.Step();
    }

    public DataScreensApp(SimulationOptions? options = null)
    {
        Context = EngineContext.ForTest();
        var receiver = new SceneObject(BluetoothLeMessageRouter.ReceiverObjectName);
        var loop = receiver.AddComponent<FrameLoop>();
        Router = receiver.AddComponent<BluetoothLeMessageRouter>();
        new SceneObject(ToastMessage.MessageBoxObjectName).AddComponent<ToastMessage>();
        var mainView = new SceneObject("MainView").Stretch();
        mainView.AddComponent<Canvas>();
        Recorder = RecordButtons.Build(mainView);
        Settings = SettingsScreen.Build(Context.Scene);
        Log = LogScreen.Build(Context.Scene);

        Simulator = SimulatedCommander.WithDefaultWorld(Router.OnBluetoothMessage, options);
        var model = new Pelm();
        Handler = new BluetoothLeMessageHandler(model, MorvProfile.Create(), new MailNotingCommander(Simulator, Mailed));
        Router.Handler = Handler;
        foreach (var dialog in new DialogControllerBase[] { Settings, Log })
            dialog.LayoutController = Layout;
        Settings.DeviceHandler = Handler;
        Log.DeviceHandler = Handler;
        Recorder.DeviceHandler = Handler;
        Adopt(model);
        loop.App = this;
        Simulator.DeliverBetweenFramesOf(Context.Player);
    }

    public EngineContext Context { get; }
    public BluetoothLeMessageRouter Router { get; }
    public BluetoothLeMessageHandler Handler { get; }
    public SimulatedCommander Simulator { get; }
    public TestLayout Layout { get; } = new();
    public LiveRecordController Recorder { get; }
    public SettingsController Settings { get; }
    public LogController Log { get; }

    /// <summary>Full paths handed to the mail composer, in order.</summary>
    public List<string> Mailed { get; } = new();

    public BluetoothLeDevice Model => Handler._deviceModel;
    public TESK Tesk => Assert.IsType<TESK>(Model);
    public Pelm Pelm => Assert.IsType<Pelm>(Model);
    public BluetoothLeDeviceState State => Model.BluetoothState;
    public IReadOnlyList<string> Trace => Context.Trace.Lines;
    public string DataFolder => Context.Paths.PersistentDataPath;
    public string Toast => ToastMessage.MessageToShow;

    public T Find<T>(string objectName) where T : class =>
        Context.Scene.Find(objectName)?.GetComponent<T>() ?? throw new InvalidOperationException("No " + typeof(T).Name + " on " + objectName);

    /// <summary>The file names of the data folder matching <paramref name="pattern"/>, sorted.</summary>
    public List<string> Files(string pattern) =>
        Directory.GetFiles(DataFolder, pattern).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList()!;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Context.Player.Tick(FrameSeconds);
    }

    public void Run(TimeSpan duration) => Frames((int)Math.Ceiling(duration.TotalSeconds / FrameSeconds));

    public void RunUntil(Func<bool> condition, double seconds = 10)
    {
        var deadline = Context.Clock.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            Assert.True(Context.Clock.UtcNow < deadline, $"Still waiting after {seconds} s in state {State}.");
            Frames(1);
        }
    }

    public void ConnectAndWait(string address, BluetoothLeDeviceState ready)
    {
        Model.BluetoothState = BluetoothLeDeviceState.Unknown;
        RunUntil(() => Handler.DiscoveredDeviceList.ContainsKey(address));
        Handler.ConnectToPeripheral(address);
        RunUntil(() => State == ready);
    }

    public void Dispose() => Context.Dispose();

    private void Step()
    {
        Handler.Update();
        if (Model.BluetoothState == BluetoothLeDeviceState.Connected && Model.GetType() != Recorder.Device?.GetType())
            Adopt(Model);
    }

    private void Adopt(BluetoothLeDevice model)
    {
        Settings.BluetoothDevice = model;
        Log.BluetoothDevice = model;
        Recorder.Device = model;
    }
}
