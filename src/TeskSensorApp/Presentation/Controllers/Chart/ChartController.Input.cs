using System.Numerics;
using Scenic;

namespace TeskSensorApp.Presentation.Controllers.Chart;

/// <summary>Pan with one finger, zoom with two, zoom the time axis with the wheel. Positions are
/// taken in the panel's own space, so the content follows the finger whatever the window's scale.
/// Only fingers that came down on the plotting area count: a click on a button beside the chart
/// neither pans it nor stops its sampling.</summary>
public sealed partial class ChartController
{
    /// <summary>Share of the time range left after one wheel step toward the start of a list (zoom in).</summary>
    public const float WheelZoomStep = 0.9f;

    private readonly List<int> _chartFingers = new();
    private readonly Touch[] _chartTouches = new Touch[2];
    private Vector2 _touchZeroPrevPos;
    private Vector2 _touchOnePrevPos;

    /// <summary>The fingers on the chart this frame (the first two are kept in order).</summary>
    private int ChartTouches()
    {
        var touches = EngineContext.Current.Input.Touches;
        var count = 0;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var known = _chartFingers.Contains(touch.FingerId);
            if (touch.Phase == TouchPhase.Began && !known && ContainsPixel(touch.Position))
            {
                _chartFingers.Add(touch.FingerId);
                known = true;
            }
            if (!known)
                continue;
            if (count < _chartTouches.Length)
                _chartTouches[count] = touch;
            count++;
            if (Lifted(touch))
                _chartFingers.Remove(touch.FingerId);
        }
        return count;
    }

    private bool ContainsPixel(Vector2 pixels) =>
        RectTransform.ContainsWorldPoint(EngineContext.Current.Screen.TouchToCanvas(pixels));

    /// <summary>A touch position in the panel's space (origin at the plotting area's lower-left corner).</summary>
    private Vector2 ToPanel(Vector2 pixels)
    {
        var canvas = EngineContext.Current.Screen.TouchToCanvas(pixels);
        var local = RectTransform.WorldToLocal(canvas) ?? canvas;
        return local - RectTransform.LocalRect.Min;
    }

    /// <summary>The content follows the finger: dragging to the right shows earlier times.</summary>
    private void HandlePan(Vector2 screenSize)
    {
        var touch = _chartTouches[0];
        if (Lifted(touch))
        {
            _touchZeroPrevPos = Vector2.Zero;
            return;
        }
        var position = ToPanel(touch.Position);
        if (touch.Phase != TouchPhase.Began && _touchZeroPrevPos != Vector2.Zero)
        {
            var d = (_touchZeroPrevPos - position) * (_currentMax - _currentMin) / screenSize;
            _currentMin += d;
            _currentMax += d;
        }
        _touchZeroPrevPos = position;
    }

    /// <summary>Spreading the fingers zooms in about their middle, on both axes.</summary>
    private void HandlePinchToZoom(Vector2 screenSize)
    {
        var touch0 = _chartTouches[0];
        var touch1 = _chartTouches[1];
        var position0 = ToPanel(touch0.Position);
        var position1 = ToPanel(touch1.Position);
        if (touch0.Phase == TouchPhase.Began || touch1.Phase == TouchPhase.Began || _touchZeroPrevPos == Vector2.Zero || _touchOnePrevPos == Vector2.Zero)
        {
            (_touchZeroPrevPos, _touchOnePrevPos) = (position0, position1);
            return;
        }
        var distance = Vector2.Distance(position0, position1);
        // Fingers on one point give no ratio: that step is left out, so the window neither collapses nor blows up.
        if (distance > 0f && Vector2.Distance(_touchZeroPrevPos, _touchOnePrevPos) > 0f)
        {
            var centre = ((position0 + position1) / 2f + (_touchZeroPrevPos + _touchOnePrevPos) / 2f) / 2f;
            var ratio = Vector2.Distance(_touchZeroPrevPos, _touchOnePrevPos) / distance;
            var a = centre + (screenSize - centre) * ratio;
            var b = centre * (1f - ratio);
            // Both corners from the span before the step, so the point between the fingers stays put.
            var span = _currentMax - _currentMin;
            _currentMax = _currentMin + a * span / screenSize;
            _currentMin += b * span / screenSize;
        }
        // A lifted finger leaves the other to pan on from where that one is, not from the lifted one.
        _touchZeroPrevPos = !Lifted(touch0) ? position0 : Lifted(touch1) ? Vector2.Zero : position1;
        _touchOnePrevPos = position1;
        _rollingWindowWidth = _currentMax.X - _currentMin.X;
    }

    private void ForgetFingers() => _touchZeroPrevPos = _touchOnePrevPos = Vector2.Zero;

    private static bool Lifted(Touch touch) => touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;

    /// <summary>The wheel zooms the time axis about the pointer; true when it did.</summary>
    private bool HandleWheelZoom(Vector2 screenSize)
    {
        var input = EngineContext.Current.Input;
        if (input.ScrollDelta == 0f || input.PointerPosition is not { } pointer || !ContainsPixel(pointer))
            return false;
        var fraction = Math.Clamp(ToPanel(pointer).X / screenSize.X, 0f, 1f);
        var width = _currentMax.X - _currentMin.X;
        var at = _currentMin.X + fraction * width;
        var zoomed = width * MathF.Pow(WheelZoomStep, input.ScrollDelta);
        _currentMin.X = at - fraction * zoomed;
        _currentMax.X = _currentMin.X + zoomed;
        _rollingWindowWidth = zoomed;
        return true;
    }
}
