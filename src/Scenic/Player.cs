using System.Collections;
using Scenic.UI;

namespace Scenic;

/// <summary>Runs the frames of one context. The order of <see cref="Tick"/> is fixed:
/// <list type="number">
/// <item>frame time (a <see cref="ManualClock"/> advances by the frame's delta, so its UtcNow and frame time agree in tests);</item>
/// <item>input snapshot, then pointer and keyboard interaction with the widgets (their events fire here);</item>
/// <item>the between-frames hooks (<see cref="EveryFrame"/>), then calls posted from outside the frame (<see cref="Post"/>), in posting order;</item>
/// <item>Start of behaviours active and enabled for the first time;</item>
/// <item>Update of active, enabled, started behaviours in hierarchy order;</item>
/// <item>coroutines (each resumes at most once a frame);</item>
/// <item>due delayed calls and repeating timers;</item>
/// <item>destroys requested during the frame;</item>
/// <item>the OnGui pass, which fills the immediate-mode draw list;</item>
/// <item>the trace log's buffered lines are flushed to their sinks.</item>
/// </list>
/// The host draws after Tick. An exception escaping one hook is traced with its stack
/// ("Exception in Type.Hook: ...") and the frame goes on.
/// A host that rests while nothing changes asks <see cref="WantsFrame"/> and <see cref="NextDueSeconds"/>
/// after a frame and waits with <see cref="WaitForPost"/>: a call posted from any thread wakes it.</summary>
public sealed class Player
{
    private const double TimeTolerance = 1e-6;

    private readonly EngineContext _context;
    private readonly object _postLock = new();
    private List<Action> _posted = new();
    private List<Action> _running = new();
    private readonly ManualResetEventSlim _postSignal = new(false);
    private readonly List<Action> _everyFrame = new();
    private bool _frameRequested;
    private readonly List<Behaviour> _behaviours = new();
    private long _behavioursVersion = -1;
    private readonly List<ScheduledCall> _calls = new();
    private readonly List<Coroutine> _coroutines = new();

    private sealed class ScheduledCall(Behaviour owner, Action action, double due, double interval)
    {
        public Behaviour Owner { get; } = owner;
        public Action Action { get; } = action;
        public double Due { get; set; } = due;
        public double Interval { get; } = interval;
        public bool Cancelled { get; set; }
    }

    internal Player(EngineContext context) => _context = context;

    /// <summary>Queues <paramref name="action"/> to run on the frame thread at the start of the next
    /// frame. Safe to call from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_postLock)
        {
            _posted.Add(action);
            _postSignal.Set();
        }
    }

    /// <summary>When set, every frame but the first counts this many seconds, whatever the host
    /// measured: a scripted run is paced by its frames, so its timers and time-outs keep their
    /// place among the script's frame numbers on a machine of any speed.</summary>
    public float? FixedFrameSeconds { get; set; }

    /// <summary>Runs <paramref name="action"/> on the frame thread at the start of every frame,
    /// before the posted calls (a radio played inside the app delivers its messages here).</summary>
    public void EveryFrame(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _everyFrame.Add(action);
    }

    /// <summary>Asks for the next frame soon (during a frame: a radio with messages on their way,
    /// an animation that goes on); a resting host otherwise waits for a post, input or a due timer.</summary>
    public void RequestFrame() => _frameRequested = true;

    /// <summary>True after a frame that asked for the next one (<see cref="RequestFrame"/>), has calls
    /// posted for it, or runs coroutines that resume every frame.</summary>
    public bool WantsFrame
    {
        get
        {
            if (_frameRequested || _postSignal.IsSet)
                return true;
            var now = _context.Time.TimeSinceStart;
            return NextDueSeconds is { } due && due <= now + TimeTolerance;
        }
    }

    /// <summary>When (in <see cref="Time.TimeSinceStart"/> seconds) the next delayed call, timer or
    /// waiting coroutine is due; null when none is waiting.</summary>
    public double? NextDueSeconds
    {
        get
        {
            double? next = null;
            foreach (var call in _calls)
                if (!call.Cancelled && (next is null || call.Due < next))
                    next = call.Due;
            foreach (var coroutine in _coroutines)
                if (coroutine.IsRunning && (next is null || coroutine.ResumeAt < next))
                    next = coroutine.ResumeAt;
            return next;
        }
    }

    /// <summary>Blocks until a call is posted (true) or <paramref name="timeout"/> passed (false).</summary>
    public bool WaitForPost(TimeSpan timeout) => _postSignal.Wait(timeout);

    /// <summary>Runs one frame of <paramref name="deltaTime"/> seconds (see the class summary for the order).</summary>
    public void Tick(float deltaTime)
    {
        if (FixedFrameSeconds is { } paced && deltaTime > 0)
            deltaTime = paced;
        var context = _context;
        context.Time.BeginFrame(deltaTime);
        if (context.Clock is ManualClock manual && deltaTime > 0)
            manual.Advance(TimeSpan.FromSeconds(deltaTime));

        context.Input.BeginFrame();
        context.EventSystem.Process();

        _frameRequested = false;
        for (var i = 0; i < _everyFrame.Count; i++)
        {
            try
            {
                _everyFrame[i]();
            }
            catch (Exception ex)
            {
                _context.Trace.Log($"Exception in posted call: {ex}");
            }
        }
        RunPosted();

        var behaviours = CurrentBehaviours();
        for (var i = 0; i < behaviours.Count; i++)
        {
            var behaviour = behaviours[i];
            if (!behaviour.HasStarted && behaviour.IsActiveAndEnabled)
            {
                behaviour.HasStarted = true;
                RunHook(behaviour, nameof(Behaviour.Start), static b => b.Start());
            }
        }
        for (var i = 0; i < behaviours.Count; i++)
        {
            var behaviour = behaviours[i];
            if (behaviour.HasStarted && behaviour.IsActiveAndEnabled)
                RunHook(behaviour, nameof(Behaviour.Update), static b => b.Update());
        }

        RunCoroutines();
        RunDueCalls();

        if (context.Scene.HasPendingDestroys)
            context.Scene.ProcessDestroys(RunHook);

        context.Gui.BeginFrame();
        behaviours = CurrentBehaviours();
        for (var i = 0; i < behaviours.Count; i++)
        {
            var behaviour = behaviours[i];
            if (behaviour.HasStarted && behaviour.IsActiveAndEnabled)
                RunHook(behaviour, nameof(Behaviour.OnGui), static b => b.OnGui());
        }

        context.Trace.Flush();
    }

    /// <summary>True once <see cref="Quit"/> ran.</summary>
    public bool HasQuit { get; private set; }

    /// <summary>The quit call, made once by the host when the app ends: OnApplicationQuit of every
    /// behaviour on an active object, in hierarchy order.</summary>
    public void Quit()
    {
        if (HasQuit)
            return;
        HasQuit = true;
        foreach (var root in _context.Scene.Roots.ToArray())
            foreach (var behaviour in root.GetComponentsInChildren<Behaviour>())
                RunHook(behaviour, nameof(Behaviour.OnApplicationQuit), static b => b.OnApplicationQuit());
    }

    private void RunPosted()
    {
        lock (_postLock)
        {
            _postSignal.Reset();
            if (_posted.Count == 0)
                return;
            (_posted, _running) = (_running, _posted);
        }
        foreach (var action in _running)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                _context.Trace.Log($"Exception in posted call: {ex}");
            }
        }
        _running.Clear();
    }

    private void RunHook(Behaviour behaviour, string hook, Action<Behaviour> call)
    {
        try
        {
            call(behaviour);
        }
        catch (Exception ex)
        {
            _context.Trace.Log($"Exception in {behaviour.GetType().Name}.{hook}: {ex}");
        }
    }

    /// <summary>Behaviours with frame hooks in hierarchy order, rebuilt only after a change that
    /// touched one (objects without them, such as a chart's dots, come and go for free).</summary>
    private List<Behaviour> CurrentBehaviours()
    {
        var scene = _context.Scene;
        if (_behavioursVersion == scene.HookedVersion)
            return _behaviours;
        _behaviours.Clear();
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
            Collect(roots[i]);
        _behavioursVersion = scene.HookedVersion;
        return _behaviours;
    }

    private void Collect(SceneObject node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Behaviour behaviour && Behaviour.HasFrameHooks(behaviour.GetType()))
                _behaviours.Add(behaviour);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            Collect(children[i]);
    }

    internal void Schedule(Behaviour owner, Action action, float delaySeconds, float intervalSeconds)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (float.IsNaN(delaySeconds))
            throw new ArgumentOutOfRangeException(nameof(delaySeconds));
        _calls.Add(new ScheduledCall(owner, action, _context.Time.TimeSinceStart + Math.Max(0f, delaySeconds), intervalSeconds));
    }

    internal bool IsInvoking(Behaviour owner, Action? action)
    {
        foreach (var call in _calls)
            if (!call.Cancelled && ReferenceEquals(call.Owner, owner) && (action is null || call.Action.Equals(action)))
                return true;
        return false;
    }

    internal void CancelInvoke(Behaviour owner, Action? action)
    {
        foreach (var call in _calls)
            if (ReferenceEquals(call.Owner, owner) && (action is null || call.Action.Equals(action)))
                call.Cancelled = true;
    }

    private void RunDueCalls()
    {
        if (_calls.Count == 0)
            return;
        var now = _context.Time.TimeSinceStart;
        var count = _calls.Count;
        for (var i = 0; i < count; i++)
        {
            var call = _calls[i];
            if (call.Cancelled || call.Owner.SceneObject.IsDestroyed)
            {
                call.Cancelled = true;
                continue;
            }
            if (call.Due > now + TimeTolerance)
                continue;
            if (call.Interval > 0)
                call.Due += call.Interval;
            else
                call.Cancelled = true;
            try
            {
                call.Action();
            }
            catch (Exception ex)
            {
                _context.Trace.Log($"Exception in {call.Owner.GetType().Name}.Invoke: {ex}");
            }
        }
        _calls.RemoveAll(static c => c.Cancelled);
    }

    internal Coroutine StartCoroutine(Behaviour owner, IEnumerator routine)
    {
        var coroutine = new Coroutine(owner, routine);
        if (coroutine.Step(_context.Time.TimeSinceStart, _context.Time.FrameCount))
            _coroutines.Add(coroutine);
        return coroutine;
    }

    internal void StopCoroutines(Behaviour owner)
    {
        foreach (var coroutine in _coroutines)
            if (ReferenceEquals(coroutine.Owner, owner))
                coroutine.Stop();
    }

    private void RunCoroutines()
    {
        if (_coroutines.Count == 0)
            return;
        var now = _context.Time.TimeSinceStart;
        var frame = _context.Time.FrameCount;
        var count = _coroutines.Count;
        for (var i = 0; i < count; i++)
        {
            var coroutine = _coroutines[i];
            if (!coroutine.IsRunning)
                continue;
            if (!coroutine.Owner.SceneObject.ActiveInHierarchy)
            {
                coroutine.Stop();
                continue;
            }
            if (coroutine.SteppedFrame >= frame || coroutine.ResumeAt > now + TimeTolerance)
                continue;
            try
            {
                coroutine.Step(now, frame);
            }
            catch (Exception ex)
            {
                coroutine.Stop();
                _context.Trace.Log($"Exception in {coroutine.Owner.GetType().Name}.Coroutine: {ex}");
            }
        }
        _coroutines.RemoveAll(static c => !c.IsRunning);
    }
}
