using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp;

/// <summary>The help's pictures, recorded from the app itself: a second app, built by the
/// composition root on the simulated devices in a context of its own, is driven as a user would
/// drive it into each screen a page explains, and a still copy of its scene is kept. So a
/// picture always shows what the screen shows now. Nothing runs until a page is first shown;
/// the pages of one device share one drive.</summary>
internal static class HelpScenes
{
    private const float FrameSeconds = 1 / 30f;

    /// <summary>The margin around the framed objects, in layout units.</summary>
    private const float FrameMargin = 24;

    /// <summary>Offers the pages' pictures at the help's picture path of <paramref name="resources"/>.</summary>
    public static void Register(Resources resources) => resources.Register(HelpController.HelpScreensPath, () => Pictures());

    private enum Drive
    {
        NoDevice,
        Morv,
        Tesk,
    }

    private static Drive DriveOf(HelpScreenShot screen) => screen switch
    {
        HelpScreenShot.ConnectCard or HelpScreenShot.DeviceList => Drive.NoDevice,
        HelpScreenShot.TeskSettings or HelpScreenShot.TeskLog => Drive.Tesk,
        _ => Drive.Morv,
    };

    /// <summary>The pictures of every page; <paramref name="prepare"/> sees each recording app's
    /// scene as soon as it is built.</summary>
    internal static List<HelpPicture> Pictures(Action<Scene>? prepare = null)
    {
        var drives = new Dictionary<Drive, Lazy<Dictionary<HelpScreenShot, Scene>>>();
        foreach (var drive in Enum.GetValues<Drive>())
            drives[drive] = new Lazy<Dictionary<HelpScreenShot, Scene>>(() => Record(drive, prepare), LazyThreadSafetyMode.None);
        return HelpPages.All
            .Select(page => new HelpPicture(page.Name, page.Title, page.Notes, () => Shot(page, drives[DriveOf(page.Screen)].Value[page.Screen])))
            .ToList();
    }

    /// <summary>The page's view of a recorded screen: the framed part and where each callout points.</summary>
    private static HelpShot Shot(HelpPage page, Scene screen)
    {
        var canvas = new Rect(0, 0, RectTransform.ReferenceWidth, RectTransform.ReferenceHeight);
        var region = canvas;
        var shown = page.Frame.Concat(page.Callouts).ToList();
        if (shown.Count > 0)
        {
            var framed = shown.Select(name => Resolve(screen, name).RectTransform.WorldRect).Aggregate(Union);
            region = Rect.FromMinMax(framed.Min - new System.Numerics.Vector2(FrameMargin), framed.Max + new System.Numerics.Vector2(FrameMargin)).Intersect(canvas);
        }
        var callouts = page.Callouts.Select((target, i) => new HelpCallout(i + 1, target, Resolve(screen, target).RectTransform.WorldRect)).ToList();
        return new HelpShot(screen, region, callouts);
    }

    private static Rect Union(Rect a, Rect b) => Rect.FromMinMax(System.Numerics.Vector2.Min(a.Min, b.Min), System.Numerics.Vector2.Max(a.Max, b.Max));

    /// <summary>The object a page names: each step of the path is a child's name, or else the
    /// child whose own or descendants' text reads it; the first step may lie anywhere.</summary>
    internal static SceneObject Resolve(Scene screen, string path)
    {
        var steps = path.Split('/');
        var node = screen.Find(steps[0]) ?? throw new InvalidOperationException($"The help's screen has no object \"{steps[0]}\".");
        foreach (var step in steps.Skip(1))
            node = node.Find(step) ?? node.Children.FirstOrDefault(child => child.GetComponentsInChildren<Text>(includeInactive: false).Any(t => t.PlainText == step))
                ?? throw new InvalidOperationException($"The help's screen has no \"{step}\" in \"{path}\".");
        return node;
    }

    private static Dictionary<HelpScreenShot, Scene> Record(Drive drive, Action<Scene>? prepare)
    {
        using var app = new DrivenApp(prepare);
        var shots = new Dictionary<HelpScreenShot, Scene>();
        switch (drive)
        {
            case Drive.NoDevice:
                app.RunUntil(() => app.IsShown(SceneNames.Panels.Connect), "the connect card");
                shots[HelpScreenShot.ConnectCard] = app.Snapshot();
                app.Press(ConnectScreen.ConnectButtonName);
                app.RunUntil(() => app.IsShown(SceneNames.DeviceList.NearestDevice) && app.Listed.Count() >= 3, "the device list with the nearest device");
                shots[HelpScreenShot.DeviceList] = app.Snapshot();
                break;
            case Drive.Morv:
                app.Connect(SimulatedWorld.MorvAddress);
                app.RunUntil(() => app.Device is Pelm { IsStreaming: true }, "the MORV streaming");
                app.Run(2);
                shots[HelpScreenShot.MorvView] = app.Snapshot();
                app.Press(SceneNames.MainWindow.ChartButton);
                foreach (var channel in (string[])["Accelerometer", "Temperature"])
                    app.Press(channel + SceneNames.Chart.ChannelButtonSuffix);
                app.Run(6);
                shots[HelpScreenShot.MorvChart] = app.Snapshot();
                app.Press(SceneNames.MainWindow.ViewButton);
                app.Press(SceneNames.MainWindow.DisconnectButton);
                shots[HelpScreenShot.MorvDisconnect] = app.Snapshot();
                app.Press(DisconnectScreen.CancelButtonName);
                app.Press(SceneNames.MainWindow.SettingsButton);
                app.Press(SceneNames.Settings.RenameButton);
                shots[HelpScreenShot.MorvRename] = app.Snapshot();
                break;
            case Drive.Tesk:
                app.Connect(SimulatedWorld.TeskRunningAddress);
                app.Run(3);
                app.Press(SceneNames.MainWindow.SettingsButton);
                app.Run(1);
                foreach (var toggle in (string[])["TempThresholdToggle", "LightThresholdToggle", "AccelThresholdToggle", "MagnetoThresholdToggle"])
                    app.Act(() => app.Find(toggle).GetComponent<Toggle>()!.IsOn = true);
                shots[HelpScreenShot.TeskSettings] = app.Snapshot();
                app.Press(SceneNames.Dialog.CloseButton, within: SceneNames.Panels.Settings);
                app.Press(SceneNames.MainWindow.LogButton);
                app.Run(1);
                // A sensor chosen, so the page shows logging ready to start.
                app.Act(() => app.Find("TemperatureSelection").GetComponent<Dropdown>()!.Value = 1);
                shots[HelpScreenShot.TeskLog] = app.Snapshot();
                break;
        }
        return shots;
    }

    /// <summary>The app built by the composition root on the simulated devices, in a context of its
    /// own (a manual clock, preferences in memory, a folder of its own removed afterwards), terms
    /// accepted and no introduction; each call runs inside that context and leaves the caller's current.</summary>
    private sealed class DrivenApp : IDisposable
    {
        private readonly string _root = Path.Combine(Path.GetTempPath(), "tesk-help-" + Guid.NewGuid().ToString("N"));
        private readonly EngineContext _context;
        private readonly ComposedApp _app;

        public DrivenApp(Action<Scene>? prepare)
        {
            var paths = new AppPaths(Path.Combine(_root, "data"), Path.Combine(_root, "config"));
            paths.EnsureExist();
            var trace = TraceLog.Capturing();
            _context = new EngineContext(new ManualClock(), paths, new Preferences(null, trace), trace, Platform.Desktop());
            _context.Preferences.SetInt(Constants.EulaAcceptanceKey, 1);
            _context.Preferences.SetInt(Constants.DontShowAgainKey, 1);
            using (_context.Borrow())
            {
                _app = AppComposition.Build(_context, new AppSetup { Radio = RadioKind.Simulated });
                prepare?.Invoke(_context.Scene);
            }
            Frames(2);
        }

        public BluetoothLeDevice? Device => _app.Controller.BluetoothDevice;

        public IEnumerable<BluetoothLeDevice> Listed => InContext(() => _context.Scene.Find(SceneNames.Panels.DeviceList)?.GetComponent<DeviceListController>()?.ListedDevices.ToList() ?? []);

        public SceneObject Find(string name, string? within = null)
        {
            var scope = within is null ? null : _context.Scene.Find(within);
            var found = scope is null ? _context.Scene.Find(name) : scope.Find(name);
            return found ?? throw new InvalidOperationException($"The help's app has no object \"{name}\".");
        }

        public bool IsShown(string name) => DrawList.IsShown(Find(name));

        public void Frames(int count)
        {
            using var scope = _context.Borrow();
            for (var i = 0; i < count; i++)
                _context.Player.Tick(FrameSeconds);
        }

        public void Run(double seconds) => Frames((int)Math.Ceiling(seconds / FrameSeconds));

        /// <summary>Runs until <paramref name="condition"/> holds; the simulated devices answer within seconds.</summary>
        public void RunUntil(Func<bool> condition, string what, double seconds = 30)
        {
            for (var waited = 0.0; !InContext(condition); waited += FrameSeconds)
            {
                if (waited > seconds)
                    throw new InvalidOperationException($"The help's pictures could not reach {what}.");
                Frames(1);
            }
        }

        /// <summary>A press of the named button, as a click would do, and the frames it takes.</summary>
        public void Press(string name, string? within = null)
        {
            var button = Find(name, within).GetComponent<Button>() ?? throw new InvalidOperationException($"\"{name}\" of the help's app is no button.");
            Act(button.Press);
        }

        /// <summary>A change a person makes (its handlers run in this app's context), and the frames it takes.</summary>
        public void Act(Action change)
        {
            InContext(() =>
            {
                change();
                return true;
            });
            Frames(3);
        }

        /// <summary>Searches, clicks the device's entry and waits until it is ready.</summary>
        public void Connect(string address)
        {
            Press(ConnectScreen.ConnectButtonName);
            SceneObject? entry = null;
            RunUntil(() => (entry = Listed.Where(d => d.Address == address).Select(EntryOf).FirstOrDefault()) is not null, $"{address} in the device list");
            Act(entry!.GetComponent<Button>()!.Press);
            RunUntil(() => Device?.BluetoothState is BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying, $"{address} ready");
        }

        private SceneObject? EntryOf(BluetoothLeDevice device) =>
            _context.Scene.Find(SceneNames.Panels.DeviceList)?.GetComponent<DeviceListController>()?.EntryOf(device);

        /// <summary>A still copy of the scene after the frames that lay out the last step.</summary>
        public Scene Snapshot()
        {
            Frames(2);
            return InContext(_context.Scene.Snapshot);
        }

        private T InContext<T>(Func<T> work)
        {
            using var scope = _context.Borrow();
            return work();
        }

        public void Dispose()
        {
            using (_context.Borrow())
                _app.Quit();
            _context.Dispose();
            try
            {
                Directory.Delete(_root, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A file still open keeps the folder; the system's temp cleaning takes it later.
            }
        }
    }
}
