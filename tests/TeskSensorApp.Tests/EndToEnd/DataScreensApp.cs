using Scenic;
using Scenic.UI;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The whole app on the simulated devices (through <see cref="AppHarness"/>, terms
/// accepted, no introduction), seen from the settings screen, the log screen and the record
/// buttons. The composer is "true", which takes every file quietly; the trace tells which files
/// were mailed.</summary>
internal sealed class DataScreensApp : IDisposable
{
    private const string Composer = "true";

    public DataScreensApp(SimulationOptions? options = null, IFolderOpener? folderOpener = null)
    {
        Harness = new AppHarness(new AppSetup { Radio = RadioKind.Simulated, Simulation = options, FolderOpener = folderOpener }, acceptTerms: true, skipIntroduction: true);
        Harness.Frames(2);
        Harness.Simulator.Mail = new DesktopMail(Composer);
    }

    public AppHarness Harness { get; }
    public EngineContext Context => Harness.Context;
    public BluetoothLeMessageHandler Handler => Harness.Handler;
    public SimulatedCommander Simulator => Harness.Simulator;
    public LiveRecordController Recorder => Harness.Get<LiveRecordController>(SceneNames.Panels.LiveRecord);
    public SettingsController Settings => Harness.Get<SettingsController>(SceneNames.Panels.Settings);
    public LogController Log => Harness.Get<LogController>(SceneNames.Panels.Log);

    /// <summary>Full paths handed to the mail composer, in order.</summary>
    public List<string> Mailed => Trace.Where(l => l.StartsWith(MailLine, StringComparison.Ordinal)).Select(l => l[MailLine.Length..]).ToList();

    public BluetoothLeDevice Model => Handler._deviceModel;
    public TESK Tesk => Assert.IsType<TESK>(Model);
    public Pelm Pelm => Assert.IsType<Pelm>(Model);
    public BluetoothLeDeviceState State => Model.BluetoothState;
    public IReadOnlyList<string> Trace => Context.Trace.Lines;
    public string DataFolder => Context.Paths.PersistentDataPath;
    public string Toast => ToastMessage.MessageToShow;

    private static string MailLine => $"Mail: {Composer} --attach ";

    public T Find<T>(string objectName) where T : class => Harness.Get<T>(objectName);

    /// <summary>The file names of the data folder matching <paramref name="pattern"/>, sorted.</summary>
    public List<string> Files(string pattern) =>
        Directory.GetFiles(DataFolder, pattern).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList()!;

    public void Frames(int count) => Harness.Frames(count);

    public void Run(TimeSpan duration) => Harness.Run(duration);

    public void RunUntil(Func<bool> condition, double seconds = 10) => Harness.RunUntil(condition, seconds);

    /// <summary>Connects through the connect dialog and the device list, then waits for <paramref name="ready"/>.</summary>
    public void ConnectAndWait(string address, BluetoothLeDeviceState ready)
    {
        Harness.ConnectTo(address);
        RunUntil(() => State == ready);
    }

    /// <summary>The menu's settings entry.</summary>
    public void OpenSettings() => Harness.Press("SettingsButton");

    /// <summary>The menu's log entry.</summary>
    public void OpenLog() => Harness.Press("LogButton");

    public void Dispose() => Harness.Dispose();
}
