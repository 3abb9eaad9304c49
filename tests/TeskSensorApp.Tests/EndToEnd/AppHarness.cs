using System.Numerics;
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

/// <summary>The whole app for a test, started through the composition root exactly as the window
/// starts it: the real scene of View/, the real controllers, the simulated devices (or the mock
/// radio) on a manual clock at 60 frames a second.
/// <list type="bullet">
/// <item>Time: <see cref="Frames"/>, <see cref="Run"/>, <see cref="RunUntil"/> tick the player; pauses of the app advance the clock.</item>
/// <item>Looking: <see cref="Find"/>, <see cref="TextOf"/>, <see cref="IsShown"/> by scene object name ("Panel/Child" for a child of a panel).</item>
/// <item>Acting: <see cref="Click"/> goes through the event system as a mouse click at the object's
/// centre (what lies on top gets it); <see cref="Press"/> invokes the button's OnClick directly.</item>
/// <item>Restart: give two harnesses the same <c>root</c> folder, one after the other; the
/// preferences survive as they do between runs.</item>
/// </list></summary>
public sealed class AppHarness : IDisposable
{
    public const float FrameSeconds = 1 / 60f;

    /// <param name="setup">How to start; the simulated devices when none is given.</param>
    /// <param name="root">A folder for data and configuration kept after the test (null: a fresh temporary one).</param>
    /// <param name="acceptTerms">Store the terms as accepted before the start, as after an earlier run.</param>
    /// <param name="skipIntroduction">Store the introduction help as not to be shown again.</param>
    /// <param name="platform">The platform to run on (null: a desktop).</param>
    public AppHarness(AppSetup? setup = null, string? root = null, bool acceptTerms = false, bool skipIntroduction = false, Platform? platform = null)
    {
        Context = EngineContext.ForTest(root, platform: platform);
        if (acceptTerms)
            Context.Preferences.SetInt(Constants.EulaAcceptanceKey, 1);
        if (skipIntroduction)
            Context.Preferences.SetInt(Constants.DontShowAgainKey, 1);
        App = AppComposition.Build(Context, setup ?? new AppSetup { Radio = RadioKind.Simulated });
    }

    public EngineContext Context { get; }
    public ComposedApp App { get; }
    public UiController Ui => App.Controller;
    public ManualClock Clock => (ManualClock)Context.Clock;

    /// <summary>The simulated devices, once the app has initialised.</summary>
    public SimulatedCommander Simulator => App.Simulator ?? throw new InvalidOperationException("The simulated radio is not running (terms not accepted yet, or another radio).");

    public BluetoothLeMessageHandler Handler => Ui.DeviceHandler ?? throw new InvalidOperationException("The app has not initialised yet.");

    /// <summary>The device model the screens show.</summary>
    public BluetoothLeDevice Device => Ui.BluetoothDevice ?? throw new InvalidOperationException("The app has not initialised yet.");

    public BluetoothLeDeviceState State => Handler._deviceModel.BluetoothState;
    public IReadOnlyList<string> Trace => Context.Trace.Lines;

    // ----- Time -----

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
            Context.Player.Tick(FrameSeconds);
    }

    public void Run(TimeSpan duration) => Frames((int)Math.Ceiling(duration.TotalSeconds / FrameSeconds));

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="seconds"/> of app time.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 10, string? what = null)
    {
        var deadline = Clock.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            Assert.True(Clock.UtcNow < deadline, $"Still waiting for {what ?? "the condition"} after {seconds} s.");
            Frames();
        }
    }

    // ----- Looking -----

    /// <summary>The first object of that name; "Panel/Child" names a child below the first "Panel".</summary>
    public SceneObject Find(string name)
    {
        var slash = name.IndexOf('/');
        var found = slash < 0 ? Context.Scene.Find(name) : Context.Scene.Find(name[..slash])?.Find(name[(slash + 1)..]);
        return found ?? throw new InvalidOperationException($"The scene has no object named \"{name}\".");
    }

    public T Get<T>(string name) where T : class => Find(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}.");

    /// <summary>The text on the object, or the first text below it (a button's label).</summary>
    public string TextOf(string name) =>
        Find(name).GetComponentInChildren<Text>(includeInactive: true)?.Content ?? throw new InvalidOperationException($"\"{name}\" has no text.");

    /// <summary>Drawn: active, under no hidden canvas, with no ancestor scaled to nothing.</summary>
    public bool IsShown(string name)
    {
        var node = Find(name);
        if (!DrawList.IsShown(node))
            return false;
        for (SceneObject? up = node; up is not null; up = up.Parent)
            if (up.RectTransform.LocalScale.X == 0 || up.RectTransform.LocalScale.Y == 0)
                return false;
        return true;
    }

    public bool IsTopmost<T>() where T : class => Ui.TopmostDialog is T;

    // ----- Acting -----

    /// <summary>A mouse click at the centre of the named object, through the event system (two frames).</summary>
    public void Click(string name) => ClickAt(Find(name).RectTransform.WorldRect.Center);

    /// <summary>A mouse click at a point of the 1280 x 720 canvas (two frames).</summary>
    public void ClickAt(Vector2 canvasPoint)
    {
        var touch = Context.Screen.CanvasToTouch(canvasPoint);
        Context.Input.FeedPointerDown(0, touch);
        Frames();
        Context.Input.FeedPointerUp(0, touch);
        Frames();
    }

    /// <summary>Invokes the named button's OnClick as a user would (nothing when it is not usable).</summary>
    public void Press(string name) => Get<Button>(name).Press();

    /// <summary>A key pressed and released (one frame).</summary>
    public void PressKey(Key key)
    {
        Context.Input.FeedKeyPress(key);
        Frames();
    }

    /// <summary>Scrolls the terms to their end and accepts them, then runs the frame that initialises the app.</summary>
    public void AcceptTerms()
    {
        Get<Scrollbar>(SceneNames.Eula.Scrollbar).Value = 0;
        Click(SceneNames.Eula.AcceptButton);
        Frames();
    }

    /// <summary>Closes the help (the introduction opens on a first start).</summary>
    public void CloseHelp()
    {
        Get<HelpController>(SceneNames.Panels.Help).Close();
        Frames();
    }

    /// <summary>Presses the connect dialog's button and waits until the device with <paramref name="address"/> is listed.</summary>
    public SceneObject SearchUntilListed(string address, double seconds = 10)
    {
        Press(ConnectScreen.ConnectButtonName);
        var list = Get<DeviceListController>(SceneNames.Panels.DeviceList);
        SceneObject? entry = null;
        RunUntil(() => (entry = list.ListedDevices.Where(d => d.Address == address).Select(list.EntryOf).FirstOrDefault()) is not null, seconds, $"{address} in the device list");
        return entry!;
    }

    /// <summary>Searches, taps the device's entry and waits until it is ready.</summary>
    public void ConnectTo(string address, double seconds = 15)
    {
        var entry = SearchUntilListed(address);
        entry.GetComponent<Button>()!.Press();
        RunUntil(() => State is BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying, seconds, $"{address} ready");
        Frames();
    }

    public void Dispose()
    {
        Context.Player.Quit();
        Context.Dispose();
    }
}
