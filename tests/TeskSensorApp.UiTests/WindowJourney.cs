using System.Numerics;
using Scenic;
using Scenic.Raylib;
using Scenic.UI;
using TeskSensorApp.Plugins;
using TeskSensorApp.Utils;

namespace TeskSensorApp.UiTests;

/// <summary>The app built through the composition root on the simulated devices and run in the real
/// window, driven by steps that each wait for what a person waits for (a device listed, a screen
/// shown, a button usable) before they act. No step is tied to a frame number, so a slow machine
/// only makes the journey take longer; a step that never comes ends the run with its name.</summary>
internal sealed class WindowJourney : IDisposable
{
    /// <summary>Two minutes at the window's 60 frames a second: far beyond any step's wait.</summary>
    public const int FrameLimit = 60 * 120;

    private readonly List<(string What, Func<bool> Ready, Action Act)> _steps = [];
    private readonly string _root = Directory.CreateTempSubdirectory("window-journey-").FullName;

    /// <param name="setup">How the app starts (default: the simulated devices).</param>
    /// <param name="firstStart">A fresh configuration: the terms and the introduction come first.</param>
    /// <param name="folderOpener">What "Open folder" starts (null: the desktop's own).</param>
    public WindowJourney(AppSetup? setup = null, bool firstStart = false, IFolderOpener? folderOpener = null)
    {
        Context = EngineContext.ForTest(_root);
        if (!firstStart)
        {
            // Terms accepted and the introduction seen, as after an earlier run.
            Context.Preferences.SetInt(Constants.EulaAcceptanceKey, 1);
            Context.Preferences.SetInt(Constants.DontShowAgainKey, 1);
        }
        App = AppComposition.Build(Context, (setup ?? new AppSetup { Radio = RadioKind.Simulated }) with { FolderOpener = folderOpener });
    }

    public EngineContext Context { get; }
    public ComposedApp App { get; }
    public string DataFolder => Context.Paths.PersistentDataPath;

    /// <summary>The app's time in seconds: frame time, so a slow machine only stretches it.</summary>
    public double Now => Context.Time.TimeSinceStart;

    /// <summary>The step the run stopped at, or null when every step ran.</summary>
    public string? StuckAt { get; private set; }

    /// <summary>A named object; "Panel/Child" names a child of a panel.</summary>
    public SceneObject Object(string name) => Lookup(name) ?? throw new InvalidOperationException($"The app has no {name}.");

    private SceneObject? Lookup(string name)
    {
        var slash = name.IndexOf('/');
        return slash < 0 ? Context.Scene.Find(name) : Context.Scene.Find(name[..slash])?.Find(name[(slash + 1)..]);
    }

    public T Find<T>(string name) where T : class =>
        Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"{name} has no {typeof(T).Name}.");

    /// <summary>Drawn: active, under no hidden canvas, with no ancestor scaled to nothing.</summary>
    public bool IsShown(string name) => Lookup(name) is { } node && IsShown(node);

    public static bool IsShown(SceneObject node)
    {
        if (!DrawList.IsShown(node))
            return false;
        for (SceneObject? up = node; up is not null; up = up.Parent)
            if (up.RectTransform.LocalScale.X == 0 || up.RectTransform.LocalScale.Y == 0)
                return false;
        return true;
    }

    /// <summary>The text shown on a named object or its first text child.</summary>
    public string TextOf(string name) => Object(name).GetComponentInChildren<Text>()!.PlainText;

    /// <summary>Window pixels (origin top-left) of a named object.</summary>
    public Rect Pixels(string name) => Context.Screen.CanvasToPixels(Object(name).RectTransform.WorldRect);

    public WindowJourney WaitFor(string what, Func<bool> ready) => Step(what, ready, static () => { });

    public WindowJourney Do(string what, Action act) => Step(what, static () => true, act);

    /// <summary>Acts once a frame, as a person keeps turning a wheel, until <paramref name="done"/> holds.</summary>
    public WindowJourney Until(string what, Func<bool> done, Action act) => WaitFor(what, () =>
    {
        if (done())
            return true;
        act();
        return false;
    });

    /// <summary>Waits for <paramref name="seconds"/> of the app's time.</summary>
    public WindowJourney Wait(string what, double seconds)
    {
        var until = double.MaxValue;
        return Do("start waiting: " + what, () => until = Now + seconds).WaitFor(what, () => Now >= until);
    }

    /// <summary>A click on the named control once it is shown and usable: pressed in one frame, released in the next.</summary>
    public WindowJourney Click(string name) => Click(name, () => Lookup(name)?.GetComponent<Selectable>());

    /// <summary>A click on item <paramref name="index"/> of the named drop-down's open list, once it is open.</summary>
    public WindowJourney ClickItem(string dropdown, int index) =>
        Press($"item {index} of {dropdown}", () => Lookup(dropdown)?.GetComponent<Dropdown>() is { IsExpanded: true } list ? list.GetItemWorldRect(index).Center : null);

    /// <summary>A click on the topmost shown, usable control whose text reads <paramref name="label"/>.</summary>
    public WindowJourney ClickLabelled(string label) => Click("\"" + label + "\"", () => Labelled(label));

    private WindowJourney Click(string what, Func<Selectable?> control) =>
        Press(what, () => control() is { } shown && shown.IsInteractable() && IsShown(shown.SceneObject) ? shown.RectTransform.WorldRect.Center : null);

    /// <summary>Presses at a canvas point once there is one, and releases there in the next frame.</summary>
    private WindowJourney Press(string what, Func<Vector2?> canvasPoint)
    {
        var point = Vector2.Zero;
        Step("click " + what, () => canvasPoint() is not null, () =>
        {
            point = Context.Screen.CanvasToTouch(canvasPoint()!.Value);
            Context.Input.FeedPointerDown(0, point);
        });
        return Step("release " + what, static () => true, () => Context.Input.FeedPointerUp(0, point));
    }

    private Selectable? Labelled(string label)
    {
        Selectable? found = null;
        foreach (var text in Context.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Text>()))
            if (text.Enabled && text.PlainText.Trim() == label && IsShown(text.SceneObject) && text.SceneObject.GetComponentInParent<Selectable>() is { } control && control.IsInteractable())
                found = control;
        return found;
    }

    private WindowJourney Step(string what, Func<bool> ready, Action act)
    {
        _steps.Add((what, ready, act));
        return this;
    }

    /// <summary>Opens the window and plays the steps, at most one a frame; the window closes after the last.</summary>
    public void Run()
    {
        new SceneObject("JourneyDriver", Context.Scene).AddComponent(new Driver(this));
        var exit = RaylibHost.Run(Context, new HostOptions { Title = "TESK Sensor App" });
        Assert.Equal(0, exit);
        Assert.True(StuckAt is null, $"the journey waited in vain for: {StuckAt}");
    }

    public void Dispose()
    {
        Context.Dispose();
        if (Directory.Exists(_root))
            Directory.Delete(_root, recursive: true);
    }

    private sealed class Driver(WindowJourney journey) : Behaviour
    {
        private int _next;
        private int _frames;

        public override void Update()
        {
            var steps = journey._steps;
            if (_next < steps.Count && steps[_next].Ready())
                steps[_next++].Act();
            else if (_next == steps.Count)
                journey.Context.Platform.Quit();
            else if (++_frames > FrameLimit)
            {
                journey.StuckAt = steps[_next].What;
                journey.Context.Platform.Quit();
            }
        }
    }
}
