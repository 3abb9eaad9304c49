/*
 * Drives the chart with fed pointer events and checks that the visible window stays put during
 * touches that are not a valid pan or pinch. One theory runs all cases: it shows a still chart,
 * picks a sequence of steps by enum value, and compares the window with the last baseline at the
 * end. Events take effect through the frames ticked between them, so the place of each frame
 * decides which touches the chart sees together. Cases that pan or pinch on purpose take a new
 * baseline afterwards.
 */
using System.Numerics;

namespace TeskSensorApp.Tests.Presentation.Chart;

/// <summary>Touches that must not move the chart's window: fingers that came down beside the plot,
/// a third finger, the finger left after a pinch, a new finger after one, and fingers that meet.</summary>
public sealed class ChartGestureTests
{
    /// <summary>
    /// A new value needs both an InlineData line and a switch case; without the case the theory
    /// would touch nothing and still pass.
    /// </summary>
    public enum Touches
    {
        DownBesideThenDraggedIntoThePlot,
        ThreeFingersMoving,
        LiftedThenDownBesideAndDraggedIntoThePlot,
        NewFingerAfterAPinch,
        FingerLeftAfterAPinchThenASecondAgain,
        FingersMeetOnOnePointAndPartAgain,
        NewFingerAfterThreeLifted,
        FingerLeftAfterThreeStillThenPinchingAgain,
    }

    /// <summary>A paused chart without autoscale or rolling window over the window (0, 0)-(10, 10);
    /// each case runs its steps, and from each mark on the window stays where it was. No step fails.</summary>
    [Theory]
    [InlineData(Touches.DownBesideThenDraggedIntoThePlot)]
    [InlineData(Touches.ThreeFingersMoving)]
    [InlineData(Touches.LiftedThenDownBesideAndDraggedIntoThePlot)]
    [InlineData(Touches.NewFingerAfterAPinch)]
    [InlineData(Touches.FingerLeftAfterAPinchThenASecondAgain)]
    [InlineData(Touches.FingersMeetOnOnePointAndPartAgain)]
    [InlineData(Touches.NewFingerAfterThreeLifted)]
    [InlineData(Touches.FingerLeftAfterThreeStillThenPinchingAgain)]
    public void TheseTouchesLeaveTheWindowWhereItIs(Touches touches)
    {
        using var app = new ChartFixture();
        app.ShowStillTemperature(origin: 0);
        // Points are in plot space with the origin at the lower left. On a 650 x 468 plot the
        // centre is (325, 234) and the offset (81.25, 58.5), so even centre + 3 * offset, the
        // farthest point used, stays inside at (568.75, 409.5).
        var centre = app.Chart.ScreenSize / 2;
        var offset = app.Chart.ScreenSize / 8;
        // Both coordinates are negative, which puts the point left of and below the plot.
        var beside = new Vector2(-60, -40);
        var window = (app.Chart.CurrentMin, app.Chart.CurrentMax);

        void Down(int finger, Vector2 at) => app.Input.FeedPointerDown(finger, app.PixelsOf(at));
        void Move(int finger, Vector2 to) => app.Input.FeedPointerMove(finger, app.PixelsOf(to));
        void Up(int finger, Vector2 at) => app.Input.FeedPointerUp(finger, app.PixelsOf(at));
        void Frame() => app.Frames(1);
        // Assigns the captured variable that Unmoved reads, so movement before this call is
        // accepted and only later movement fails.
        void Mark() => window = (app.Chart.CurrentMin, app.Chart.CurrentMax);
        void Unmoved() => Assert.Equal(window, (app.Chart.CurrentMin, app.Chart.CurrentMax));
        // Ticks a frame before moving, so that the chart sees the starting points and then a
        // spread from 2 to 4 offsets. Both fingers stay down at centre ± 2 * offset, where callers
        // must lift them.
        void Pinch()
        {
            Down(0, centre - offset);
            Down(1, centre + offset);
            Frame();
            Move(0, centre - 2 * offset);
            Move(1, centre + 2 * offset);
            Frame();
        }

        switch (touches)
        {
            case Touches.DownBesideThenDraggedIntoThePlot:
                Down(0, beside);
                Frame();
                Move(0, centre);
                Frame();
                // The second move starts and ends inside the plot, so it shows that a touch is
                // judged by where it came down, not by where it is now.
                Move(0, centre + offset);
                Frame();
                break;
            case Touches.ThreeFingersMoving:
                Down(0, centre - offset);
                Down(1, centre);
                Down(2, centre + offset);
                Frame();
                Move(0, centre - 2 * offset);
                Move(1, centre + new Vector2(0, offset.Y));
                Move(2, centre + 2 * offset);
                Frame();
                break;
            case Touches.LiftedThenDownBesideAndDraggedIntoThePlot:
                Down(0, centre);
                Frame();
                Up(0, centre);
                Frame();
                // The same finger number landed on the plot before, so a start remembered from
                // that touch would wrongly let this one pan.
                Down(0, beside);
                Frame();
                Move(0, centre);
                Frame();
                Move(0, centre + offset);
                Frame();
                break;
            case Touches.NewFingerAfterAPinch:
                Pinch();
                Up(0, centre - 2 * offset);
                Up(1, centre + 2 * offset);
                Frame();
                Mark();
                // The new finger lands away from both places where the pinch ended; a position
                // kept from the pinch would show as a jump.
                Down(0, centre + new Vector2(offset.X, 0));
                Frame();
                Frame();
                break;
            case Touches.FingerLeftAfterAPinchThenASecondAgain:
                Pinch();
                Up(0, centre - 2 * offset);
                Frame();
                Mark();
                // The finger left on the plot stays still; then it pans, and a second one comes down beside it.
                Frame();
                // Checked before the deliberate pan below, because the next Mark discards the old
                // baseline.
                Unmoved();
                Move(1, centre + 3 * offset);
                Frame();
                Mark();
                // The fingers are now 3 offsets apart, while the pinch ended at 4; measuring
                // against the old distance would zoom the window.
                Down(0, centre);
                Frame();
                Frame();
                break;
            case Touches.NewFingerAfterThreeLifted:
                Pinch();
                Down(2, centre);
                Frame();
                // All three lift before a single frame, so the chart goes from three touches to
                // none without seeing two or one.
                Up(0, centre - 2 * offset);
                Up(1, centre + 2 * offset);
                Up(2, centre);
                Frame();
                Mark();
                Down(0, centre + new Vector2(offset.X, 0));
                Frame();
                Frame();
                break;
            case Touches.FingerLeftAfterThreeStillThenPinchingAgain:
                Pinch();
                Down(2, centre);
                Frame();
                // The baseline is taken with three fingers down, so dropping to one finger must
                // not move the window either.
                Mark();
                Up(0, centre - 2 * offset);
                Up(1, centre + 2 * offset);
                Frame();
                Frame();
                Unmoved();
                // This pair starts 1 offset apart against the pinch's last 4, so a distance left
                // over from before would show as a zoom.
                Down(0, centre - offset);
                Frame();
                Frame();
                break;
            case Touches.FingersMeetOnOnePointAndPartAgain:
                Down(0, centre - offset);
                Down(1, centre + offset);
                Frame();
                // The distance between the fingers becomes zero here, where a zoom computed as a
                // ratio of distances would divide by zero. They part to their starting points, and
                // the window must equal the one from before the touches.
                Move(0, centre);
                Move(1, centre);
                Frame();
                Move(0, centre - offset);
                Move(1, centre + offset);
                Frame();
                break;
        }
        Unmoved();
        // An unmoved window is not enough: a step that left an exception in the trace also fails
        // the case.
        Assert.DoesNotContain(app.Context.Trace.Lines, line => line.Contains("Exception", StringComparison.Ordinal));
    }
}
