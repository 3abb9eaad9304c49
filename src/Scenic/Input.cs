using System.Numerics;
using System.Text;

namespace Scenic;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger in one frame; positions in screen pixels, origin lower-left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum Key
{
    None,
    Escape,
    Enter,
    Backspace,
    Delete,
    Tab,
    Space,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    Q,
}

/// <summary>The input of the current frame, taken as a snapshot of the raw event queue at the start
/// of <see cref="Player.Tick"/>. The host (or a test) feeds raw events with the Feed methods, from any
/// thread. Typed text carries '\b' for backspace and '\n' for enter, so key repeat reaches input fields.
/// A finger changes phase at most once a frame: a press and release fed between two frames show as
/// Began in one frame and Ended in the next.</summary>
public sealed class Input
{
    private enum RawKind { Down, Move, Up, Cancel, KeyDown, KeyUp, Text, Scroll, Hover }

    private readonly record struct RawEvent(RawKind Kind, int Finger, Vector2 Position, Key Key, string? Text, float Amount);

    private static readonly int _keyCount = Enum.GetValues<Key>().Length;
    private readonly object _lock = new();
    private readonly List<RawEvent> _queue = new();
    private readonly List<Touch> _touches = new();
    private readonly bool[] _held = new bool[_keyCount];
    private readonly bool[] _down = new bool[_keyCount];
    private readonly bool[] _up = new bool[_keyCount];
    private readonly StringBuilder _text = new();

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(Key key) => _held[(int)key];

    /// <summary>A Control key is held, or went down in this frame together with the key it modifies.</summary>
    public bool ControlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl) || GetKeyDown(Key.LeftControl) || GetKeyDown(Key.RightControl);

    /// <summary>A Shift key is held, or went down in this frame together with the key it modifies.</summary>
    public bool ShiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift) || GetKeyDown(Key.LeftShift) || GetKeyDown(Key.RightShift);
    public bool GetKeyDown(Key key) => _down[(int)key];

    /// <summary>True in the frame the key was released (Escape is the back key).</summary>
    public bool GetKeyUp(Key key) => _up[(int)key];

    /// <summary>Text typed this frame ('\b' backspace, '\n' enter).</summary>
    public string InputString { get; private set; } = string.Empty;

    /// <summary>Wheel movement this frame; positive scrolls up (towards the start of a list).</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Where a hovering pointer (the mouse) is, in pixels from the lower-left; null when none.</summary>
    public Vector2? PointerPosition { get; private set; }

    public void FeedPointerDown(int finger, Vector2 position) => Enqueue(new(RawKind.Down, finger, position, Key.None, null, 0));
    public void FeedPointerMove(int finger, Vector2 position) => Enqueue(new(RawKind.Move, finger, position, Key.None, null, 0));
    public void FeedPointerUp(int finger, Vector2 position) => Enqueue(new(RawKind.Up, finger, position, Key.None, null, 0));
    public void FeedPointerCancel(int finger) => Enqueue(new(RawKind.Cancel, finger, default, Key.None, null, 0));
    public void FeedKeyDown(Key key) => Enqueue(new(RawKind.KeyDown, 0, default, key, null, 0));
    public void FeedKeyUp(Key key) => Enqueue(new(RawKind.KeyUp, 0, default, key, null, 0));

    /// <summary>A key pressed and released (both show in the same frame).</summary>
    public void FeedKeyPress(Key key)
    {
        FeedKeyDown(key);
        FeedKeyUp(key);
    }

    public void FeedText(string text) => Enqueue(new(RawKind.Text, 0, default, Key.None, text ?? throw new ArgumentNullException(nameof(text)), 0));
    public void FeedScroll(float delta) => Enqueue(new(RawKind.Scroll, 0, default, Key.None, null, delta));

    /// <summary>The hovering pointer moved (null: it left the window).</summary>
    public void FeedHover(Vector2? position) => Enqueue(new(RawKind.Hover, position is null ? -1 : 0, position ?? default, Key.None, null, 0));

    private void Enqueue(RawEvent raw)
    {
        lock (_lock)
            _queue.Add(raw);
    }

    /// <summary>Takes this frame's snapshot.</summary>
    internal void BeginFrame()
    {
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var touch = _touches[i];
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
                _touches.RemoveAt(i);
            else
                _touches[i] = touch with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
        }
        Array.Clear(_down);
        Array.Clear(_up);
        ScrollDelta = 0;
        _text.Clear();
        lock (_lock)
        {
            if (_queue.Count == 0)
            {
                InputString = string.Empty;
                return;
            }
            var taken = 0;
            while (taken < _queue.Count && Apply(_queue[taken]))
                taken++;
            _queue.RemoveRange(0, taken);
        }
        InputString = _text.Length == 0 ? string.Empty : _text.ToString();
    }

    /// <summary>Applies one raw event; false when it must wait for the next frame.</summary>
    private bool Apply(RawEvent raw)
    {
        switch (raw.Kind)
        {
            case RawKind.KeyDown:
                _held[(int)raw.Key] = true;
                _down[(int)raw.Key] = true;
                return true;
            case RawKind.KeyUp:
                _held[(int)raw.Key] = false;
                _up[(int)raw.Key] = true;
                return true;
            case RawKind.Text:
                _text.Append(raw.Text);
                return true;
            case RawKind.Scroll:
                ScrollDelta += raw.Amount;
                return true;
            case RawKind.Hover:
                PointerPosition = raw.Finger < 0 ? null : raw.Position;
                return true;
        }
        var index = IndexOfFinger(raw.Finger);
        if (raw.Kind == RawKind.Down)
        {
            if (index >= 0)
                return _touches[index].Phase == TouchPhase.Stationary;
            _touches.Add(new Touch(raw.Finger, raw.Position, Vector2.Zero, TouchPhase.Began));
            return true;
        }
        if (index < 0)
            return true;
        var touch = _touches[index];
        if (touch.Phase is TouchPhase.Began or TouchPhase.Ended or TouchPhase.Canceled)
            return false;
        _touches[index] = raw.Kind switch
        {
            RawKind.Move => touch with { Phase = TouchPhase.Moved, DeltaPosition = touch.DeltaPosition + raw.Position - touch.Position, Position = raw.Position },
            RawKind.Up => touch with { Phase = TouchPhase.Ended, DeltaPosition = touch.DeltaPosition + raw.Position - touch.Position, Position = raw.Position },
            _ => touch with { Phase = TouchPhase.Canceled },
        };
        return true;
    }

    private int IndexOfFinger(int finger)
    {
        for (var i = 0; i < _touches.Count; i++)
            if (_touches[i].FingerId == finger)
                return i;
        return -1;
    }
}
