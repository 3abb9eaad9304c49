using System.Collections;

namespace Scenic;

/// <summary>A component with per-frame hooks, delayed calls and coroutines, driven by the <see cref="Player"/>.
/// Delays are frame time (<see cref="Time.TimeSinceStart"/>), never the wall clock.</summary>
public abstract class Behaviour : Component
{
    private static readonly Dictionary<Type, bool> _hasFrameHooks = new();
    private static readonly Dictionary<Type, bool> _hasDestroyHook = new();

    public bool Enabled { get; set; } = true;

    /// <summary>Whether a type overrides OnDestroy, so its destruction runs code of its own.</summary>
    internal static bool HasDestroyHook(Type type)
    {
        lock (_hasDestroyHook)
        {
            if (!_hasDestroyHook.TryGetValue(type, out var has))
                _hasDestroyHook[type] = has = type.GetMethod(nameof(OnDestroy), Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
            return has;
        }
    }

    /// <summary>Whether a type overrides Start, Update or OnGui (widgets without hooks stay out of the frame list).</summary>
    internal static bool HasFrameHooks(Type type)
    {
        lock (_hasFrameHooks)
        {
            if (!_hasFrameHooks.TryGetValue(type, out var has))
            {
                has = false;
                foreach (var name in (ReadOnlySpan<string>)[nameof(Start), nameof(Update), nameof(OnGui)])
                    has |= type.GetMethod(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
                _hasFrameHooks[type] = has;
            }
            return has;
        }
    }

    /// <summary>Enabled, attached, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Enabled && IsAttached && SceneObject.ActiveInHierarchy;

    /// <summary>True once <see cref="Start"/> ran.</summary>
    public bool HasStarted { get; internal set; }

    /// <summary>Once, in the first frame in which this behaviour is active and enabled, before its first <see cref="Update"/>.</summary>
    public virtual void Start()
    {
    }

    /// <summary>Every frame while active and enabled.</summary>
    public virtual void Update()
    {
    }

    /// <summary>The immediate-mode pass, every frame while active and enabled (after <see cref="Start"/>).</summary>
    public virtual void OnGui()
    {
    }

    /// <summary>Once, when the app quits (<see cref="Player.Quit"/>), on behaviours of active objects.</summary>
    public virtual void OnApplicationQuit()
    {
    }

    /// <summary>When the object is destroyed at the end of a frame.</summary>
    public virtual void OnDestroy()
    {
    }

    /// <summary>Calls <paramref name="action"/> once, in the first frame at least <paramref name="delaySeconds"/>
    /// of frame time from now. Runs whether or not the object is active; ends when it is destroyed.</summary>
    public void Invoke(Action action, float delaySeconds) => Player.Schedule(this, action, delaySeconds, 0);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delaySeconds"/>, then every
    /// <paramref name="intervalSeconds"/> (at most once a frame).</summary>
    public void InvokeRepeating(Action action, float delaySeconds, float intervalSeconds)
    {
        if (!(intervalSeconds > 0))
            throw new ArgumentOutOfRangeException(nameof(intervalSeconds), "A repeating call needs a positive interval.");
        Player.Schedule(this, action, delaySeconds, intervalSeconds);
    }

    public bool IsInvoking() => Player.IsInvoking(this, null);
    public bool IsInvoking(Action action) => Player.IsInvoking(this, action);
    public void CancelInvoke() => Player.CancelInvoke(this, null);
    public void CancelInvoke(Action action) => Player.CancelInvoke(this, action);

    /// <summary>Runs <paramref name="routine"/> up to its first yield now, then resumes it once a frame
    /// (in the coroutine step): <c>yield return null</c> waits a frame, a <see cref="WaitForSeconds"/>
    /// waits frame time, a nested <see cref="IEnumerator"/> runs to its end first. The routine stops
    /// when the object is deactivated or destroyed.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return Player.StartCoroutine(this, routine);
    }

    public void StopCoroutine(Coroutine coroutine) => coroutine.Stop();
    public void StopAllCoroutines() => Player.StopCoroutines(this);

    protected internal override void OnCloned(CloneMap map) => HasStarted = false;

    private Player Player => SceneObject.Scene.Context.Player;
}

/// <summary>A running coroutine; <see cref="IsRunning"/> turns false when it ends or is stopped.</summary>
public sealed class Coroutine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    internal Behaviour Owner { get; }
    internal double ResumeAt { get; private set; }
    internal long SteppedFrame { get; private set; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Advances the routine one step; false once it has ended. Exceptions propagate.</summary>
    internal bool Step(double now, long frame)
    {
        SteppedFrame = frame;
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case WaitForSeconds wait:
                    ResumeAt = now + wait.Seconds;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    ResumeAt = now;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}

/// <summary>Yield this from a coroutine to wait the given frame time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}
