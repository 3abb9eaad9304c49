using System.Numerics;

namespace Scenic.Raylib;

/// <summary>Turns the raw mouse and keyboard of each frame into the engine's touches and keys:
/// the mouse is finger 0; a drag started with Ctrl or Shift held adds finger 1, mirrored around a
/// point <see cref="PinchSpan"/> / 2 pixels left of the press (a pinch); the wheel scrolls; typed text, backspace and enter go to the
/// focused input field; Escape is the back key.</summary>
internal sealed class InputMapper
{
    /// <summary>Pixels between the two fingers as a pinch begins: two real fingers never touch down
    /// on one spot, and a pinch measured from a zero distance would jump at its first move.</summary>
    public const float PinchSpan = 100f;

    private readonly Input _input;
    private bool _down;
    private bool _pinching;
    private Vector2 _pinchCentre;
    private Vector2 _last;
    private Vector2? _hover;

    public InputMapper(Input input) => _input = input;

    /// <param name="frame">This frame's raw state.</param>
    /// <param name="windowHeight">Window height in pixels, to flip to the engine's lower-left origin.</param>
    public void Apply(RawInputFrame frame, int windowHeight)
    {
        var point = new Vector2(frame.Mouse.X, windowHeight - frame.Mouse.Y);

        Vector2? hover = frame.MouseOnWindow ? point : null;
        if (hover != _hover)
        {
            _input.FeedHover(hover);
            _hover = hover;
        }

        if (frame.LeftButton && !_down)
        {
            _down = true;
            _pinching = frame.Modifier;
            _pinchCentre = point - new Vector2(PinchSpan / 2f, 0);
            _input.FeedPointerDown(0, point);
            if (_pinching)
                _input.FeedPointerDown(1, Mirror(point));
        }
        else if (frame.LeftButton && point != _last)
        {
            _input.FeedPointerMove(0, point);
            if (_pinching)
                _input.FeedPointerMove(1, Mirror(point));
        }
        else if (!frame.LeftButton && _down)
        {
            _down = false;
            _input.FeedPointerUp(0, point);
            if (_pinching)
                _input.FeedPointerUp(1, Mirror(point));
            _pinching = false;
        }
        _last = point;

        if (frame.Wheel != 0)
            _input.FeedScroll(frame.Wheel);

        foreach (var key in frame.KeysPressed)
        {
            _input.FeedKeyDown(key);
            if (key == Key.Backspace)
                _input.FeedText("\b");
            else if (key == Key.Enter)
                _input.FeedText("\n");
        }
        if (frame.Typed.Length > 0)
            _input.FeedText(frame.Typed);
        foreach (var key in frame.KeysReleased)
            _input.FeedKeyUp(key);
    }

    private Vector2 Mirror(Vector2 point) => 2 * _pinchCentre - point;
}
