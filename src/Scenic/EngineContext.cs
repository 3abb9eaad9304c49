using Scenic.UI;

namespace Scenic;

/// <summary>The ambient engine services of one running app (or one test). Held in an
/// <see cref="AsyncLocal{T}"/>, so parallel tests never share state.</summary>
public sealed class EngineContext : IDisposable
{
    private static readonly AsyncLocal<EngineContext?> _current = new();
    private EngineContext? _previous;

    public EngineContext(IClock clock, AppPaths paths, Preferences preferences, TraceLog trace, Platform platform)
    {
        Clock = clock;
        Paths = paths;
        Preferences = preferences;
        Trace = trace;
        Platform = platform;
        Scene = new Scene(this);
        Input = new Input();
        Screen = new Screen();
        Resources = new Resources();
        Gui = new GuiLayer();
        EventSystem = new EventSystem(this);
        Player = new Player(this);
    }

    public static EngineContext Current =>
        _current.Value ?? throw new InvalidOperationException("No engine context is active on this flow; create one and call Enter().");

    public static bool HasCurrent => _current.Value is not null;

    public IClock Clock { get; }
    public Time Time { get; } = new();
    public AppPaths Paths { get; }
    public Preferences Preferences { get; }
    public TraceLog Trace { get; }
    public Platform Platform { get; }
    public Scene Scene { get; }
    public Input Input { get; }
    public Screen Screen { get; }
    public Resources Resources { get; }

    /// <summary>The immediate-mode draw list of the current frame.</summary>
    public GuiLayer Gui { get; }

    /// <summary>Pointer and keyboard interaction with the widgets.</summary>
    public EventSystem EventSystem { get; }

    public Player Player { get; }

    /// <summary>Makes this context current for the calling flow until <see cref="Dispose"/>.</summary>
    public EngineContext Enter()
    {
        _previous = _current.Value;
        _current.Value = this;
        return this;
    }

    /// <summary>Makes this context current until the returned scope ends, then the one current before
    /// again: for driving a second context from inside a frame of the first.</summary>
    public Scope Borrow()
    {
        var scope = new Scope(_current.Value);
        _current.Value = this;
        return scope;
    }

    /// <summary>Ends a <see cref="Borrow"/>: the context current before it is current again.</summary>
    public readonly struct Scope(EngineContext? previous) : IDisposable
    {
        public void Dispose() => _current.Value = previous;
    }

    /// <summary>A temporary folder made by <see cref="ForTest"/>, removed on <see cref="Dispose"/>.</summary>
    private string? _temporaryRoot;

    public void Dispose()
    {
        if (ReferenceEquals(_current.Value, this))
            _current.Value = _previous;
        Trace.Dispose();
        if (_temporaryRoot is not null)
        {
            try
            {
                Directory.Delete(_temporaryRoot, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A file still open elsewhere keeps the folder; the system's temp cleaning takes it later.
            }
            _temporaryRoot = null;
        }
    }

    /// <summary>A context for tests: manual clock, capturing trace, data and config in fresh
    /// temporary folders (removed on dispose) or below the given root (kept), desktop platform,
    /// a 1280 x 720 screen. Entered already.</summary>
    public static EngineContext ForTest(string? rootDirectory = null, ManualClock? clock = null, Platform? platform = null)
    {
        var temporary = rootDirectory is null;
        rootDirectory ??= Path.Combine(Path.GetTempPath(), "scenic-test-" + Guid.NewGuid().ToString("N"));
        var paths = new AppPaths(Path.Combine(rootDirectory, "data"), Path.Combine(rootDirectory, "config"));
        paths.EnsureExist();
        var trace = TraceLog.Capturing();
        var context = new EngineContext(clock ?? new ManualClock(), paths, new Preferences(paths.PreferencesFile, trace), trace, platform ?? Platform.Desktop())
        {
            _temporaryRoot = temporary ? rootDirectory : null,
        };
        return context.Enter();
    }
}
