using System.Numerics;
using Scenic;
using Scenic.UI;

namespace TeskSensorApp.Presentation.Controllers.Chart;

/// <summary>The window's rolling and scaling, and the layout of every segment in the panel's space.</summary>
public sealed partial class ChartController
{
    /// <summary>Sets the visible window and lays out at once (tests and benchmarks start from a known window).</summary>
    internal void SetWindow(Vector2 min, Vector2 max)
    {
        (_currentMin, _currentMax) = (min, max);
        RescaleAll(ScreenSize);
    }

    private void RescaleAll(Vector2 screenSize)
    {
        if (_rollingWindowEnabled)
            _currentMin.X = MathF.Max(_currentMin.X, _currentMax.X - _rollingWindowWidth);
        // A window over none of the data keeps its value range and is still laid out, so nothing stale stays drawn.
        if (_autoScaleY)
            AutoScale();
        if (_dataSource is null)
            return;
        var span = _currentMax - _currentMin;
        // A window without width or height has no screen mapping (a fresh start before its first channel).
        if (!(span.X > 0f && span.Y > 0f))
            return;
        var scale = screenSize / span;
        foreach (var series in _dataSource.Series)
            LayOut(series, scale);
    }

    /// <summary>Moves the value range halfway toward the visible data plus a tenth of its span;
    /// without a point in the time window it stays as it is.</summary>
    private void AutoScale()
    {
        var top = float.NegativeInfinity;
        var bottom = float.PositiveInfinity;
        if (_dataSource is not null)
        {
            foreach (var series in _dataSource.Series)
            {
                var data = series.SeriesData;
                for (var i = 0; i < data.Count; i++)
                {
                    var point = data[i];
                    if (point.X < _currentMin.X || point.X > _currentMax.X)
                        continue;
                    top = MathF.Max(top, point.Y);
                    bottom = MathF.Min(bottom, point.Y);
                }
            }
        }
        if (float.IsNegativeInfinity(top))
            return;
        var margin = top == bottom ? 10f : (top - bottom) / 10f;
        _currentMax.Y += MinMaxLerpSpeed * (top + margin - _currentMax.Y);
        _currentMin.Y += MinMaxLerpSpeed * (bottom - margin - _currentMin.Y);
    }

    private void LayOut(ChartSeries series, Vector2 scale)
    {
        var data = series.SeriesData;
        var lines = series.Lines;
        var dots = series.Dots;
        if (lines.Count == 0)
            return;
        // Dots and lines share the templates' point anchors, so one offset turns panel positions into anchored ones.
        var origin = AnchorOrigin(lines[0].RectTransform);
        var last = lines.Count - 1;
        for (var i = 0; i <= last; i++)
        {
            var p1 = data[i];
            var p2 = data[i + 1];
            if (!ClipToWindow(ref p1, ref p2))
            {
                Show(dots[i], false);
                Show(lines[i], false);
                if (i == last)
                    Show(dots[i + 1], false);
                continue;
            }

            var s1 = (p1 - _currentMin) * scale;
            var s2 = (p2 - _currentMin) * scale;
            var delta = s2 - s1;
            var line = lines[i];
            var transform = line.RectTransform;
            transform.AnchoredPosition = s1 - origin;
            transform.SizeDelta = new Vector2(delta.Length(), 1f);
            transform.LocalZAngle = MathF.Atan2(delta.Y, delta.X) * 180f / 3.1415927f;
            Show(line, true);
            Place(dots[i], s1 - origin);
            if (i == last)
                Place(dots[i + 1], s2 - origin);
        }
    }

    private static void Place(Image dot, Vector2 anchored)
    {
        Show(dot, true);
        dot.RectTransform.AnchoredPosition = anchored;
    }

    /// <summary>A hidden segment's object is switched off as well, so the draw walk passes over it
    /// at once instead of placing it (a rolling window keeps hundreds hidden per series). The two
    /// flags go together, so only a change touches the object (thousands are laid out a frame).</summary>
    private static void Show(Image image, bool shown)
    {
        if (image.Enabled == shown)
            return;
        image.Enabled = shown;
        image.SceneObject.SetActive(shown);
    }

    /// <summary>Where anchored position zero lies in the panel's space for an object with point anchors.</summary>
    private static Vector2 AnchorOrigin(RectTransform transform)
    {
        var local = transform.LocalPosition;
        return new Vector2(local.X, local.Y) - transform.AnchoredPosition;
    }

    /// <summary>Cuts the segment to the part inside the window, edges included (Liang-Barsky); false
    /// when none of it is inside, also when it only passes beside a corner.</summary>
    private bool ClipToWindow(ref Vector2 p1, ref Vector2 p2)
    {
        var d = p2 - p1;
        var (enter, leave) = (0f, 1f);
        if (!Edge(-d.X, p1.X - _currentMin.X, ref enter, ref leave) || !Edge(d.X, _currentMax.X - p1.X, ref enter, ref leave)
            || !Edge(-d.Y, p1.Y - _currentMin.Y, ref enter, ref leave) || !Edge(d.Y, _currentMax.Y - p1.Y, ref enter, ref leave))
            return false;
        (p1, p2) = (p1 + enter * d, p1 + leave * d);
        return true;
    }

    /// <summary>Narrows the segment's parameter range [enter, leave] by one edge: <paramref name="q"/> is how
    /// far the start lies inside it, <paramref name="p"/> how fast the segment moves out through it.</summary>
    private static bool Edge(float p, float q, ref float enter, ref float leave)
    {
        if (p == 0f)
            return q >= 0f;
        var t = q / p;
        if (p < 0f)
        {
            if (t > leave)
                return false;
            enter = MathF.Max(enter, t);
        }
        else
        {
            if (t < enter)
                return false;
            leave = MathF.Min(leave, t);
        }
        return true;
    }
}
