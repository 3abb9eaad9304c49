/*
 * Drives the chart screen through ChartFixture and checks its window, its series and its drawn
 * lines and dots. A test chooses channels by name, sets readings on the device model and then runs
 * frames, since sampling, autoscale and input are handled in the frame loop. Frames and Run
 * advance at 60 frames a second; a ManualClock lets a test set the time itself. CurrentMin and
 * CurrentMax are the visible window in data units, while ScreenSize, lines and dots are in plot
 * units. The geometry tests convert between the two with ScreenSize / (max - min).
 */
using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Presentation.Chart;

public sealed class ChartControllerTests
{
    /// <summary>
    /// The caller owns the fixture and must dispose it. Without a device the fixture supplies its
    /// own, which the tests reach through Pelm.
    /// </summary>
    private static ChartFixture Shown(BluetoothLeDevice? device = null, ManualClock? clock = null)
    {
        var app = new ChartFixture(device, clock);
        app.Chart.Show();
        return app;
    }

    [Fact]
    public void TheScreenStartsHiddenAndShowsAFreshChartWithItsGrid()
    {
        using var app = new ChartFixture();
        Assert.False(app.Chart.IsEnabled);
        Assert.Equal("Stop chart", app.Context.Scene.Find("ButtonPlay")!.GetComponentInChildren<Text>()!.Content);
        app.Chart.Show();
        Assert.True(app.Chart.IsEnabled && app.Chart.VisibleUntilExplicitlyClosed);
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1)), (app.Chart.CurrentMin, app.Chart.CurrentMax));
        Assert.Equal((6, 3), (app.Chart.ChartGrid.HLabels.Count, app.Chart.ChartGrid.VLabels.Count));
        // The plot fills its area up to the value panel.
        Assert.Equal(new Vector2(1080 - 360 - 70, 656 - 132 - 56), app.Chart.ScreenSize);
        // Showing the screen a second time must not add a second grid: there are still six lines,
        // as many as HLabels has entries.
        app.Chart.Show();
        app.Frames(1);
        Assert.Equal(6, app.Context.Scene.Find("Grid")!.Children.Count(c => c.Name == "VGridLine"));
    }

    [Fact]
    public void AChannelStretchesTheWindowToItsDeclaredRange()
    {
        using var app = Shown();
        app.Pelm.LightSensor.Lux.Min = 0;
        app.Pelm.LightSensor.Lux.Max = 100;
        // No frame runs after the toggle, so the new window is due to the toggle itself. Only the
        // value axis takes the declared 0 to 100; the time axis keeps its starting 0 to 1.
        app.Chart.ToggleSensor("Light");
        Assert.Equal((new Vector2(0, 0), new Vector2(1, 100)), (app.Chart.CurrentMin, app.Chart.CurrentMax));
        Assert.Equal("(lux)", app.Chart.ChartGrid.ValueUnit);
        Assert.Equal("Time (s)", app.Chart.ChartGrid.TimeUnit);
        Assert.Contains("Toogle chart series: Light", app.Context.Trace.Lines);
    }

    [Theory]
    [InlineData("Accelerometer", true, new[] { "AccX", "AccY", "AccZ", "AccVX", "AccVY", "AccVZ" })]
    [InlineData("Accelerometer", false, new[] { "AccX", "AccY", "AccZ" })]
    [InlineData("Gyro", false, new[] { "GyroX", "GyroY", "GyroZ" })]
    public void AGroupTogglesEachOfItsChannels(string group, bool tesk, string[] names)
    {
        using var app = Shown(tesk ? ChartFixture.StreamingTesk() : null);
        // The group toggle turns each channel over by itself and does not set them all alike.
        // After AccX is disabled, toggling the group again brings AccX back and removes the
        // others. For Gyro the disabled accelerometer channel plays no part, so the second toggle
        // leaves nothing.
        app.Chart.ToggleSensor(group);
        Assert.Equal(names, app.Source.Series.Select(s => s.ChartSeriesName));
        app.Chart.DisableSensor("AccelerometerX");
        app.Chart.ToggleSensor(group);
        Assert.Equal(group == "Gyro" ? [] : new[] { "AccX" }, app.Source.Series.Select(s => s.ChartSeriesName));
    }

    /// <summary>Enable and disable leave a channel on or off whatever it was; toggle turns it over.</summary>
    [Theory]
    [InlineData("e", true)]
    [InlineData("ee", true)]
    [InlineData("d", false)]
    [InlineData("ed", false)]
    [InlineData("de", true)]
    [InlineData("t", true)]
    [InlineData("tt", false)]
    [InlineData("tet", false)]
    public void EnableAndDisableSetAChannelAndToggleTurnsItOver(string calls, bool plotted)
    {
        using var app = Shown();
        // Each letter is one call on the same channel: e enables, d disables, and the rest
        // toggles. For "tet" the channel goes on, stays on and goes off. The cast gives the switch
        // of method groups a delegate type to convert to.
        foreach (var call in calls)
            ((Action<string>)(call switch { 'e' => app.Chart.EnableSensor, 'd' => app.Chart.DisableSensor, _ => app.Chart.ToggleSensor }))("Light");
        Assert.Equal(plotted, app.Source.IsSensorEnabled(ChartSensorType.Light));
        Assert.Equal(plotted ? ["Light"] : [], app.Source.Series.Select(s => s.ChartSeriesName));
    }

    [Fact]
    public void TheValueAxisNamesTheUnitsOfThePlottedChannels()
    {
        using var app = Shown();
        app.Chart.ToggleSensor("Noise");
        // A channel without a unit leaves the brackets empty, and it must not leave a stray comma
        // once channels with units join it.
        Assert.Equal("()", app.Chart.ChartGrid.ValueUnit);
        app.Chart.ToggleSensor("Temperature");
        app.Chart.ToggleSensor("Pressure");
        Assert.Equal("(°C, hPa)", app.Chart.ChartGrid.ValueUnit);
        // The grid's ValueUnit changes with the toggle, but the text in the scene is compared only
        // after a frame.
        app.Frames(1);
        Assert.Equal("(°C, hPa)", app.Context.Scene.Find("Grid")!.Children.Single(c => c.Name == "vUnit").GetComponent<Text>()!.Content);
    }

    [Fact]
    public void AnUnknownNameFailsBeforeAnythingChangesAndAHiddenScreenIgnoresToggles()
    {
        using var app = new ChartFixture();
        app.Chart.Show();
        // Names must match in case, and a number is refused as well, although plain enum parsing
        // would accept "3" as a value.
        Assert.Throws<ArgumentException>(() => app.Chart.ToggleSensor("light"));
        Assert.Throws<ArgumentException>(() => app.Chart.ToggleSensor("3"));
        Assert.Empty(app.Source.Series);
        app.Chart.Close();
        app.Chart.ToggleSensor("Light");
        Assert.Empty(app.Source.Series);
    }

    [Fact]
    public void ASensorSwitchedOffOnTheDeviceLeavesTheChart()
    {
        using var app = Shown();
        app.Chart.ToggleSensor("Accelerometer");
        app.Chart.ToggleSensor("Light");
        app.Chart.ToggleSensor("Gyro");
        // The device's selection flags are picked up in the next frame: the three accelerometer
        // channels and the three gyro channels go, while Light stays.
        app.Pelm.IsAcceleroMeterSelected = false;
        app.Pelm.IsGyroScopeSelected = false;
        app.Frames(1);
        Assert.Equal(["Light"], app.Source.Series.Select(s => s.ChartSeriesName));
        app.Pelm.IsEnvironmentSelected = false;
        // The screen is closed before the frame runs, so this also shows that channels are removed
        // while it is hidden.
        app.Chart.Close();
        app.Frames(1);
        Assert.Empty(app.Source.Series);
    }

    [Fact]
    public void SamplesFollowTheDeviceAndAreThinnedToOneASecondWhileFlat()
    {
        using var app = Shown();
        app.Chart.ToggleSensor("Temperature");
        var series = app.SeriesNamed("Temperature");
        app.Pelm.Environment.Temperature.Value = 21.5f;
        app.Run(3);
        // Three points at once, then one a second while the value stays within the threshold.
        Assert.InRange(series.SeriesData.Count, 5, 6);
        Assert.All(series.SeriesData, p => Assert.Equal(21.5f, p.Y));
        // The last point stands at the current 3 s although it may have been added up to a second
        // earlier: merging a flat reading moves that point on in time.
        Assert.Equal(3f, series.SeriesData[^1].X, 0.02f);
        var before = series.SeriesData.Count;
        // A step of 0.5 is beyond the flat threshold, so the very next frame adds a point without
        // waiting for the second to pass.
        app.Pelm.Environment.Temperature.Value = 22f;
        app.Frames(1);
        Assert.Equal(before + 1, series.SeriesData.Count);
        Assert.Equal(22f, series.SeriesData[^1].Y);
    }

    [Fact]
    public void PausingFreezesTheViewAndTheTimeAxisHasNoGap()
    {
        using var app = Shown();
        app.Chart.ToggleSensor("Temperature");
        app.Run(2);
        app.Chart.OnPauseResume();
        Assert.Equal("Start chart", app.Context.Scene.Find("ButtonPlay")!.GetComponentInChildren<Text>()!.Content);
        Assert.Equal(Constants.TamixLightBlue, app.Context.Scene.Find("ButtonPlay")!.GetComponent<Image>()!.Color);
        var series = app.SeriesNamed("Temperature");
        // The label texts are copied into an array and the rest into a tuple, so the later
        // comparison is with the state at the pause and not with objects that may have changed
        // since.
        var (count, last, min, max) = (series.SeriesData.Count, series.SeriesData[^1], app.Chart.CurrentMin, app.Chart.CurrentMax);
        var labels = app.Chart.ChartGrid.HLabels.Select(l => l.Content).ToArray();
        // The changed reading would add a point in the first frame if the chart were still
        // sampling, so an unchanged count proves the pause.
        app.Pelm.Environment.Temperature.Value = 30;
        app.Run(5);
        Assert.Equal((count, last, min, max), (series.SeriesData.Count, series.SeriesData[^1], app.Chart.CurrentMin, app.Chart.CurrentMax));
        Assert.Equal(labels, app.Chart.ChartGrid.HLabels.Select(l => l.Content));

        app.Chart.OnPauseResume();
        app.Frames(1);
        Assert.Equal("Stop chart", app.Context.Scene.Find("ButtonPlay")!.GetComponentInChildren<Text>()!.Content);
        // One frame lasts about 0.017 s, so the next point lies that close to the last one. Had
        // the five paused seconds been counted, the gap would be about 5.
        Assert.InRange(series.SeriesData[^1].X - last.X, 0.01f, 0.05f);
    }

    private static string PlayLabel(ChartFixture app) => app.Context.Scene.Find("ButtonPlay")!.GetComponentInChildren<Text>()!.Content;

    /// <summary>Stop and Start do what the pause button does, and twice in a row no more than once:
    /// stopped, the chart samples nothing and offers Start; started, it offers Stop again and its time
    /// axis leaves the stopped five seconds out.</summary>
    [Fact]
    public void StopAndStartLeaveTheStoppedTimeOutOfTheTimeAxis()
    {
        using var app = Shown();
        app.Chart.ToggleSensor("Temperature");
        app.Run(2);
        app.Chart.OnStop();
        // A second stop that acted as a toggle would start the chart again, which the label check
        // below would catch.
        app.Chart.OnStop();
        Assert.Equal("Start chart", PlayLabel(app));
        var series = app.SeriesNamed("Temperature");
        var (count, last) = (series.SeriesData.Count, series.SeriesData[^1]);
        app.Pelm.Environment.Temperature.Value = 30;
        app.Run(5);
        Assert.Equal(count, series.SeriesData.Count);

        app.Chart.OnStart();
        app.Chart.OnStart();
        Assert.Equal("Stop chart", PlayLabel(app));
        app.Frames(1);
        // The reading went from its old value to 30 while the chart was stopped, so the first
        // frame after the start adds a point and does not merge.
        Assert.Equal(count + 1, series.SeriesData.Count);
        Assert.InRange(series.SeriesData[^1].X - last.X, 0.01f, 0.05f);
    }

    /// <summary>A flat reading merges into the last point until a whole second has passed since the
    /// chart last added one; at one second it adds a point.</summary>
    [Theory]
    [InlineData(999, 3)]
    [InlineData(1000, 4)]
    public void AFlatReadingAddsAPointOnceAWholeSecondHasPassed(int milliseconds, int points)
    {
        var clock = new ManualClock();
        using var app = Shown(clock: clock);
        app.Chart.ToggleSensor("Temperature");
        app.Pelm.Environment.Temperature.Value = 20;
        var series = app.SeriesNamed("Temperature");
        // Frames that take no time of their own: the clock alone says when they run.
        for (var i = 0; i < 3; i++)
        {
            // The first three readings are each added even though the value is flat. They set up
            // the state in which merging begins, with the last addition at 30 ms on the clock.
            clock.Advance(TimeSpan.FromMilliseconds(10));
            app.Context.Player.Tick(0);
        }
        Assert.Equal(3, series.SeriesData.Count);
        // The limit is inclusive: 999 ms after the last added point the reading is merged and the
        // count stays 3, and at 1000 ms it becomes 4.
        clock.Advance(TimeSpan.FromMilliseconds(milliseconds));
        app.Context.Player.Tick(0);
        Assert.Equal(points, series.SeriesData.Count);
    }

    /// <summary>Paused, the view stays still, also while autoscale was still on its way from the
    /// channel's declared range (-20 to 85 °C) to the data.</summary>
    [Fact]
    public void APausedChartStaysStillBeforeAutoscaleHasSettled()
    {
        using var app = Shown();
        app.Chart.ToggleSensor("Temperature");
        app.Pelm.Environment.Temperature.Value = 20;
        app.Frames(1);
        app.Chart.OnPauseResume();
        var (min, max) = (app.Chart.CurrentMin, app.Chart.CurrentMax);
        // This guards the test itself. With a margin of ten, a flat 20 settles at a top of 30, so
        // a top above 40 proves that autoscale was still moving when the chart was paused.
        Assert.True(max.Y > 40, $"autoscale has not settled yet at {max.Y}");
        app.Frames(10);
        Assert.Equal((min, max), (app.Chart.CurrentMin, app.Chart.CurrentMax));
    }

    /// <summary>A closed chart samples nothing, though its channel stays chosen and its reading changes.</summary>
    [Fact]
    public void AClosedChartSamplesNothing()
    {
        using var app = Shown();
        app.Chart.ToggleSensor("Temperature");
        app.Run(0.5);
        app.Chart.Close();
        var series = app.SeriesNamed("Temperature");
        var count = series.SeriesData.Count;
        for (var frame = 0; frame < 30; frame++)
        {
            // A new value in each frame rules out merging, so a chart that went on sampling would
            // gain about one point a frame.
            app.Pelm.Environment.Temperature.Value = 20 + frame;
            app.Frames(1);
        }
        Assert.Equal(count, series.SeriesData.Count);
    }

    /// <summary>Switching the source starts afresh at once, also while paused: no channel, not a dot
    /// or line left of the old ones in the panel, the fresh window, and axes without numbers.</summary>
    [Fact]
    public void SwitchingTheSourceStartsAfreshAndLeavesNothingOfTheOldChannels()
    {
        using var app = Shown();
        app.Frames(1);
        // The number of children before any channel is chosen is the baseline: dots and lines are
        // children of this panel, so one left behind would raise the count.
        var children = app.Panel.ChildCount;
        app.Chart.ToggleSensor("Temperature");
        app.Chart.ToggleSensor("Gyro");
        app.Run(1);
        app.Chart.OnPauseResume();
        app.Chart.OnSwitchSource();
        app.Frames(1);
        Assert.Empty(app.Source.Series);
        Assert.Equal(children, app.Panel.ChildCount);
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1)), (app.Chart.CurrentMin, app.Chart.CurrentMax));
        Assert.All(app.Chart.ChartGrid.HLabels.Concat(app.Chart.ChartGrid.VLabels), l => Assert.Equal("", l.Content));
    }

    /// <summary>Reset before any point is plotted keeps the window as it is, also on a chart never shown.</summary>
    [Fact]
    public void ResetWithoutPointsKeepsTheWindow()
    {
        // This part passes if the call does not throw; the chart has neither been shown nor given
        // a channel.
        using (var never = new ChartFixture())
            never.Chart.OnReset();
        using var app = Shown();
        app.Pelm.Environment.Temperature.Min = -20;
        app.Pelm.Environment.Temperature.Max = 85;
        app.Chart.ToggleSensor("Temperature");
        // No frame has run since the toggle, so there are no points to fit. The window must stay
        // at the declared -20 to 85 and not collapse around an empty range.
        app.Chart.OnReset();
        Assert.Equal((new Vector2(0, -20), new Vector2(1, 85)), (app.Chart.CurrentMin, app.Chart.CurrentMax));
    }

    /// <summary>With the time window off nothing is ever hidden, so a series that changes every frame
    /// is merged down once it passes half as many again as two points per unit of the 650-unit plot
    /// (1,950), keeping its first point, its newest and its whole range.</summary>
    [Fact]
    public void WithoutTheTimeWindowASeriesIsMergedDownToTwoPointsPerPlotUnit()
    {
        using var app = Shown();
        app.Chart.OnToggleRollingWindow();
        app.Chart.ToggleSensor("Temperature");
        var series = app.SeriesNamed("Temperature");
        // The 2,100 frames are 35 s, and the alternating value makes each frame add a point. The
        // count passes 1,950 once, drops to about 2 x 650 = 1,300 and then grows again, which is
        // why the range runs between these two.
        for (var frame = 0; frame < 2100; frame++)
        {
            app.Pelm.Environment.Temperature.Value = frame % 2 == 0 ? 20 : 21;
            app.Frames(1);
        }
        var data = series.SeriesData;
        Assert.InRange(data.Count, 1300, 1950);
        Assert.Equal(0f, data[0].X, 0.02f);
        Assert.Equal(35f, data[^1].X, 0.05f);
        Assert.Equal((20f, 21f), (data.Min(p => p.Y), data.Max(p => p.Y)));
    }

    /// <summary>Only the rolling-window button that offers the other state is there, with its label,
    /// from the screen's start on and after each toggle.</summary>
    [Fact]
    public void OnlyTheRollingWindowButtonOfTheOtherStateIsThere()
    {
        using var app = new ChartFixture();
        // The names are those of the state a button leads to, so the Off button is the one present
        // while the window rolls.
        string[] Present() => new[] { "ButtonRollingWindowOn", "ButtonRollingWindowOff" }.Where(n => app.Context.Scene.Find(n)!.ActiveSelf).ToArray();
        Assert.Equal(["ButtonRollingWindowOff"], Present());
        app.Chart.Show();
        app.Chart.OnToggleRollingWindow();
        Assert.Equal(["ButtonRollingWindowOn"], Present());
        app.Chart.OnToggleRollingWindow();
        Assert.Equal(["ButtonRollingWindowOff"], Present());
    }

    [Fact]
    public void ResumingARunningChartDoesNotMoveItsTimeBack()
    {
        using var app = Shown();
        app.Chart.ToggleSensor("Temperature");
        app.Run(5);
        // Starting a chart that is not stopped must change nothing. If it shifted the time as a
        // resume does, the next point would not stand at 5 s.
        app.Chart.OnStart();
        app.Pelm.Environment.Temperature.Value = 40;
        app.Frames(1);
        Assert.Equal(5f, app.SeriesNamed("Temperature").SeriesData[^1].X, 0.05f);
    }

    [Fact]
    public void TimeKeepsIncreasingAcrossMidnight()
    {
        // The start is ten seconds before midnight in local time, so the 20 s run crosses the
        // change of date. A time axis built from the time of day alone would jump back there.
        var localStart = new DateTime(2026, 3, 14, 23, 59, 50, DateTimeKind.Local);
        using var app = Shown(clock: new ManualClock(localStart.ToUniversalTime()));
        app.Chart.ToggleSensor("Temperature");
        for (var frame = 0; frame < 20 * 60; frame++)
        {
            app.Pelm.Environment.Temperature.Value = frame % 2 == 0 ? 20 : 21;
            app.Frames(1);
        }
        var x = app.SeriesNamed("Temperature").SeriesData.Select(p => p.X).ToArray();
        Assert.All(x.Zip(x.Skip(1)), pair => Assert.True(pair.Second > pair.First, $"{pair.First} then {pair.Second}"));
        Assert.Equal(20f, x[^1], 0.05f);
        // At 20 s the ten-second window begins at about 10, so the window has followed across
        // midnight as well.
        Assert.InRange(app.Chart.CurrentMin.X, 9f, 11f);
    }

    [Fact]
    public void TheRollingWindowKeepsTheLastTenSeconds()
    {
        using var app = Shown();
        app.Chart.ToggleSensor("Accelerometer");
        for (var frame = 0; frame < 30 * 60; frame++)
        {
            app.Pelm.AccelerometerSensor.XAxis.Value = (short)(frame % 40);
            app.Frames(1);
        }
        Assert.Equal(30f, app.Chart.CurrentMax.X, 0.1f);
        Assert.Equal(20f, app.Chart.CurrentMin.X, 0.1f);
        // Nothing of the first 20 s is drawn.
        var series = app.SeriesNamed("AccX");
        // Line i joins points i and i + 1, so a line whose later point lies left of the window is
        // wholly outside it and must be disabled.
        for (var i = 0; i < series.Lines.Count; i++)
            if (series.SeriesData[i + 1].X < 19.9f)
                Assert.False(series.Lines[i].Enabled);
        // The oldest points have been dropped, as the first X is no longer 0, but some points left
        // of the window are still kept.
        Assert.InRange(series.SeriesData[0].X, 0.1f, 19.9f);

        app.Chart.OnToggleRollingWindow();
        Assert.Equal(app.Chart.CurrentMax.X - app.Chart.CurrentMin.X, app.Chart.RollingWindowWidth);
        Assert.Equal("Rolling time window", VisibleWindowButton(app));
        // With the rolling window off, the left edge stays at 20 through five more seconds and
        // does not follow the newest point.
        app.Run(5);
        Assert.Equal(20f, app.Chart.CurrentMin.X, 0.1f);
        app.Chart.OnToggleRollingWindow();
        Assert.Equal(app.Chart.CurrentMax.X - app.Chart.CurrentMin.X, app.Chart.RollingWindowWidth, 0.01f);
        Assert.Equal("Fixed time window", VisibleWindowButton(app));
    }

    /// <summary>
    /// Single throws when both buttons or neither can be seen, so a call also checks that exactly
    /// one is visible.
    /// </summary>
    private static string VisibleWindowButton(ChartFixture app) =>
        new[] { "ButtonRollingWindowOn", "ButtonRollingWindowOff" }.Select(n => app.Context.Scene.Find(n)!)
            .Single(b => b.ActiveSelf && b.GetComponent<Image>()!.Enabled).GetComponentInChildren<Text>()!.Content;

    [Fact]
    public void AutoscaleConvergesOnAFlatSignalWithAMarginOfTen()
    {
        using var app = Shown();
        app.Chart.ToggleSensor("Temperature");
        app.Pelm.Environment.Temperature.Value = 5;
        app.Run(2);
        // The flat value 5 gives 5 - 10 = -5 and 5 + 10 = 15, reached within the two seconds.
        Assert.Equal(-5f, app.Chart.CurrentMin.Y, 0.01f);
        Assert.Equal(15f, app.Chart.CurrentMax.Y, 0.01f);
        app.Chart.OnToggleAutoscale();
        Assert.Equal("Autoscale: off", app.Context.Scene.Find("ButtonAutoscale")!.GetComponentInChildren<Text>()!.Content);
        // With autoscale on, the top would move to 16; switched off, it has to stay at 15.
        app.Pelm.Environment.Temperature.Value = 6;
        app.Run(1);
        Assert.Equal(15f, app.Chart.CurrentMax.Y, 0.01f);
    }

    /// <summary>A segment from (0, 0) to (10, 10) in three windows.</summary>
    [Theory]
    [InlineData(5, 0, 20, 8, true, 5, 5, 8, 8)]
    [InlineData(0, 12, 20, 20, false, 0, 0, 0, 0)]
    [InlineData(11, -5, 20, 20, false, 0, 0, 0, 0)]
    [InlineData(-10, -10, 20, 20, true, 0, 0, 10, 10)]
    public void SegmentsAreClippedToTheWindowOrHidden(float minX, float minY, float maxX, float maxY, bool shown, float x1, float y1, float x2, float y2)
    {
        using var app = Shown();
        // Autoscale, rolling and sampling are switched off so that nothing but SetWindow moves the
        // window, and the series holds only the two points added by hand.
        app.Chart.OnToggleAutoscale();
        app.Chart.OnToggleRollingWindow();
        app.Chart.OnPauseResume();
        app.Chart.ToggleSensor("Temperature");
        var series = app.SeriesNamed("Temperature");
        series.AddDataPoint(new Vector2(0, 0));
        series.AddDataPoint(new Vector2(10, 10));
        var min = new Vector2(minX, minY);
        var max = new Vector2(maxX, maxY);
        // The lines and dots are read straight after this call with no frame between, so SetWindow
        // itself lays them out. In the first row the segment y = x enters the window at x = 5 and
        // leaves it at y = 8, which gives (5, 5) to (8, 8).
        app.Chart.SetWindow(min, max);

        var line = series.Lines[0];
        Assert.Equal(shown, line.Enabled);
        Assert.Equal(shown, series.Dots[0].Enabled);
        Assert.Equal(shown, series.Dots[1].Enabled);
        if (!shown)
            return;
        // The scale is plot units per data unit. A line is an image that starts at its
        // LocalPosition, is Size.X long and is turned by its Z angle in degrees; its far end is
        // found from these and then taken back to data units.
        var scale = app.Chart.ScreenSize / (max - min);
        var start = new Vector2(line.RectTransform.LocalPosition.X, line.RectTransform.LocalPosition.Y);
        var angle = line.RectTransform.LocalZAngle * MathF.PI / 180f;
        var end = start + line.RectTransform.Size.X * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        AssertNear(new Vector2(x1, y1), start / scale + min);
        AssertNear(new Vector2(x2, y2), end / scale + min);
        // The dots sit at the ends of the clipped line, not at the data points, which may lie
        // outside the window.
        AssertNear(start, Position(series.Dots[0]));
        AssertNear(end, Position(series.Dots[1]));
    }

    private static Vector2 Position(Image image) => new(image.RectTransform.LocalPosition.X, image.RectTransform.LocalPosition.Y);

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    public enum Gesture { Reset, PanRight, PinchSpread, WheelUp, PanWhilePaused, PinchSpreadInTwoSteps, PinchThenPanWithTheFingerLeft }

    /// <summary>The window (origin, origin)-(origin + 10, origin + 10) over data from (0, 0) to (20, 40),
    /// paused, moved by one gesture; the segment is laid out again for the new window.</summary>
    [Theory]
    [InlineData(Gesture.Reset, 0, 0, 0, 20, 40)]
    [InlineData(Gesture.PanRight, 0, -1, 0, 9, 10)]
    [InlineData(Gesture.PinchSpread, 0, 2.5, 2.5, 7.5, 7.5)]
    [InlineData(Gesture.WheelUp, 0, 0.5, 0, 9.5, 10)]
    [InlineData(Gesture.PanWhilePaused, 0, 0, -1, 10, 9)]
    [InlineData(Gesture.Reset, 10, 0, 0, 20, 40)]
    [InlineData(Gesture.PanRight, 10, 9, 10, 19, 20)]
    [InlineData(Gesture.PinchSpread, 10, 12.5, 12.5, 17.5, 17.5)]
    [InlineData(Gesture.WheelUp, 10, 10.5, 10, 19.5, 20)]
    [InlineData(Gesture.PanWhilePaused, 10, 10, 9, 20, 19)]
    // The same spread in two steps zooms as far; the finger left pans a tenth of the 5-unit window.
    [InlineData(Gesture.PinchSpreadInTwoSteps, 0, 2.5, 2.5, 7.5, 7.5)]
    [InlineData(Gesture.PinchThenPanWithTheFingerLeft, 0, 2, 2.5, 7, 7.5)]
    public void GesturesMoveTheWindow(Gesture gesture, float origin, float minX, float minY, float maxX, float maxY)
    {
        using var app = new ChartFixture();
        app.ShowStillTemperature(origin);
        var size = app.Chart.ScreenSize;
        var centre = size / 2;
        var input = app.Input;
        switch (gesture)
        {
            case Gesture.Reset:
                app.Chart.OnReset();
                // Reset fits the visible window to the data, 20 units wide, but the width for
                // rolling is 10 and not that 20.
                Assert.Equal(10f, app.Chart.RollingWindowWidth);
                break;
            case Gesture.PanRight:
                // Dragging by a tenth of the plot moves the 10-unit window by 1. The data follow
                // the pointer, so a drag to the right lowers the time limits.
                Drag(app, centre, centre + new Vector2(size.X / 10, 0));
                break;
            case Gesture.PanWhilePaused:
                Drag(app, centre, centre + new Vector2(0, size.Y / 10));
                break;
            case Gesture.PinchSpread:
                // The fingers start an eighth of the plot from the centre on each axis and end a
                // quarter away. Doubling their distance halves the window from 10 to 5 around its
                // centre, which gives 2.5 to 7.5.
                var offset = size / 8;
                input.FeedPointerDown(0, app.PixelsOf(centre - offset));
                input.FeedPointerDown(1, app.PixelsOf(centre + offset));
                app.Frames(1);
                input.FeedPointerMove(0, app.PixelsOf(centre - 2 * offset));
                input.FeedPointerMove(1, app.PixelsOf(centre + 2 * offset));
                app.Frames(1);
                // Zooming also sets the width for rolling, so a chart that goes on afterwards
                // keeps the zoomed width.
                Assert.Equal(app.Chart.CurrentMax.X - app.Chart.CurrentMin.X, app.Chart.RollingWindowWidth);
                break;
            case Gesture.PinchSpreadInTwoSteps:
                var step = size / 8;
                input.FeedPointerDown(0, app.PixelsOf(centre - step));
                input.FeedPointerDown(1, app.PixelsOf(centre + step));
                app.Frames(1);
                // The distance first grows by 1.5 and then by 2 / 1.5, so the window goes from 10
                // to 6.67 and then to 5. Measuring the second step from the original touch again
                // would zoom too far.
                input.FeedPointerMove(0, app.PixelsOf(centre - 1.5f * step));
                input.FeedPointerMove(1, app.PixelsOf(centre + 1.5f * step));
                app.Frames(1);
                input.FeedPointerMove(0, app.PixelsOf(centre - 2 * step));
                input.FeedPointerMove(1, app.PixelsOf(centre + 2 * step));
                app.Frames(1);
                break;
            case Gesture.PinchThenPanWithTheFingerLeft:
                var apart = size / 8;
                input.FeedPointerDown(0, app.PixelsOf(centre - apart));
                input.FeedPointerDown(1, app.PixelsOf(centre + apart));
                app.Frames(1);
                input.FeedPointerMove(0, app.PixelsOf(centre - 2 * apart));
                input.FeedPointerMove(1, app.PixelsOf(centre + 2 * apart));
                app.Frames(1);
                // Lifting one finger must not make the window jump. The final 2 to 7 differs from
                // the pinch's 2.5 to 7.5 only by the 0.5 that the other finger pans afterwards.
                input.FeedPointerUp(0, app.PixelsOf(centre - 2 * apart));
                app.Frames(1);
                input.FeedPointerMove(1, app.PixelsOf(centre + 2 * apart + new Vector2(size.X / 10, 0)));
                app.Frames(1);
                break;
            case Gesture.WheelUp:
                // With the pointer 10 units above the bottom edge of the plot, the wheel zooms the
                // time axis alone: 10 becomes 9 around the middle, and the value axis stays as it
                // was.
                input.FeedHover(app.PixelsOf(new Vector2(size.X / 2, 10)));
                input.FeedScroll(1);
                app.Frames(1);
                break;
        }
        AssertNear(new Vector2(minX, minY), app.Chart.CurrentMin);
        AssertNear(new Vector2(maxX, maxY), app.Chart.CurrentMax);
        // The data lie on y = 2x: the part in the new window runs from x = max(minX, minY / 2) to min(maxX, maxY / 2).
        var (from, to) = (MathF.Max(minX, minY / 2), MathF.Min(maxX, maxY / 2));
        // For PanRight from origin 0 the window is (-1, 0) to (9, 10), so the visible part runs
        // from x = 0 to x = 5. For PinchSpread from origin 10 it would run from 12.5 to 8.75,
        // which is empty, so the line must be disabled.
        var line = app.SeriesNamed("Temperature").Lines[0];
        Assert.Equal(from <= to, line.Enabled);
        if (!line.Enabled)
            return;
        var min = new Vector2(minX, minY);
        var scale = app.Chart.ScreenSize / (new Vector2(maxX, maxY) - min);
        AssertNear(new Vector2(from, 2 * from), Position(line) / scale + min);
        AssertNear(new Vector2(to, 2 * to), (Position(line) + line.RectTransform.Size.X * Direction(line)) / scale + min);
    }

    private static Vector2 Direction(Image line)
    {
        var angle = line.RectTransform.LocalZAngle * MathF.PI / 180f;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    /// <summary>
    /// A frame follows each event so that the chart sees press, move and release as separate steps;
    /// the move has a known starting point only when the press was handled before it.
    /// </summary>
    private static void Drag(ChartFixture app, Vector2 from, Vector2 to)
    {
        app.Input.FeedPointerDown(0, app.PixelsOf(from));
        app.Frames(1);
        app.Input.FeedPointerMove(0, app.PixelsOf(to));
        app.Frames(1);
        app.Input.FeedPointerUp(0, app.PixelsOf(to));
        app.Frames(1);
    }

    [Fact]
    public void AClickBesideThePlotNeitherPansNorStopsSampling()
    {
        using var app = Shown();
        app.Chart.ToggleSensor("Temperature");
        app.Run(1);
        var count = app.SeriesNamed("Temperature").SeriesData.Count;
        var min = app.Chart.CurrentMin;
        // Plot coordinates start at (0, 0) in the lower left corner, so this press and the later
        // move, both at y = -40, lie below the plot.
        app.Input.FeedPointerDown(0, app.PixelsOf(new Vector2(-60, -40)));
        app.Pelm.Environment.Temperature.Value = 50;
        app.Frames(1);
        app.Input.FeedPointerMove(0, app.PixelsOf(new Vector2(100, -40)));
        app.Frames(1);
        // The step to 50 adds one point in the first frame, and the second frame merges its flat
        // reading into it, so exactly one more is expected.
        Assert.Equal(count + 1, app.SeriesNamed("Temperature").SeriesData.Count);
        Assert.Equal(min.X, app.Chart.CurrentMin.X);
    }

    [Fact]
    public void TheValuePanelShowsTheKindsReadings()
    {
        using var app = Shown();
        var pelm = app.Pelm;
        pelm.Environment.Humidity.Value = 45.5f;
        pelm.NoiseSensor.DbSpl.Value = 42;
        pelm.MagnetometerSensor.XAxis.Value = 3;
        pelm.MagnetometerSensor.YAxis.Value = 4;
        // Only humidity is plotted, yet the noise and magnetometer texts are filled too. The
        // magnetometer's fourth row is the magnitude of its three axes: the root of 9 + 16 + 0 is
        // 5.
        app.Chart.ToggleSensor("Humidity");
        Assert.Equal("10.0 %\n90.0 %\n45.5 %\n", app.TextNamed("HygrometerValueText").Content);
        Assert.Equal("42\n", app.TextNamed("NoiseValueText").Content);
        Assert.Equal("3\n4\n0\n5\n", app.TextNamed("MagnetometerValueText").Content);
        // The hygrometer's blue as text: the same hue at 88 %, dark enough to read on the white panel.
        Assert.Equal(new Color32(0, 124, 182, 255), app.TextNamed("HygrometerHeaderText").Color);
        // The green axis label darkened to 69 % to read on white; red and blue read as they are.
        Assert.Equal("<color=#E20015><size=15>X:</size></color>\n<color=#528316><size=15>Y:</size></color>\n<color=#005691><size=15>Z:  </size></color>",
            app.TextNamed("GyroUnitsText").Content);

        using var tesk = Shown(ChartFixture.StreamingTesk());
        // The X variance comes fourth, after the three axis values.
        tesk.Tesk.AccelerometerSensor.XAxisVariance.Value = 7;
        tesk.Chart.ToggleSensor("Accelerometer");
        Assert.Equal("0\n0\n0\n7\n0\n0\n", tesk.TextNamed("AccelerometerValueText").Content);
        // The units text has no line break at its end, unlike the value text; one more break would
        // make Split return seven parts.
        Assert.Equal(6, tesk.TextNamed("AccelerometerUnitsText").Content.Split('\n').Length);
        // The buttons follow the kind of device: this one offers the accelerometer and hides the
        // humidity button.
        Assert.False(tesk.Context.Scene.Find("HumidityChartButton")!.ActiveSelf);
        Assert.True(tesk.Context.Scene.Find("AccelerometerChartButton")!.ActiveSelf);
    }
}
