using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.Presentation.Chart;

/// <summary>The chart screen from the view, in the main area beside the menu rail, shown by a
/// test layout over a device model whose sensors are all selected and streaming.</summary>
internal sealed class ChartFixture : IDisposable
{
    public const float FrameSeconds = 1 / 60f;

    public ChartFixture(BluetoothLeDevice? device = null, ManualClock? clock = null)
    {
        Context = EngineContext.ForTest(clock: clock);
        Chart = ChartScreen.Build(Context.Scene);
        Chart.LayoutController = Layout;
        Chart.BluetoothDevice = device ?? StreamingPelm();
        Frames(1);
    }

    public EngineContext Context { get; }
    public TestLayout Layout { get; } = new();
    public ChartController Chart { get; }
    public ChartDataSource Source => Chart.DataSource!;
    public Pelm Pelm => Assert.IsType<Pelm>(Chart.BluetoothDevice);
    public TESK Tesk => Assert.IsType<TESK>(Chart.BluetoothDevice);
    public SceneObject Panel => Chart.SceneObject;
    public Input Input => Context.Input;

    public static Pelm StreamingPelm() => new()
    {
        IsStreaming = true,
        IsAcceleroMeterSelected = true,
        IsGyroScopeSelected = true,
        IsMagnetoMeterSelected = true,
        IsEnvironmentSelected = true,
    };

    public static TESK StreamingTesk() => new()
    {
        IsStreaming = true,
        IsAcceleroMeterSelected = true,
        IsLightSelected = true,
        IsMagnetoMeterSelected = true,
        IsTemperatureSelected = true,
    };

    public ChartSeries SeriesNamed(string name) => Source.Series.Single(s => s.ChartSeriesName == name);

    /// <summary>Shows the chart paused, autoscale and the time window off, with temperature plotted
    /// from (0, 0) to (20, 40) and the window from <paramref name="origin"/> to 10 beyond it on both
    /// axes: gestures then move only the window.</summary>
    public void ShowStillTemperature(float origin)
    {
        Chart.Show();
        Chart.OnToggleAutoscale();
        Chart.OnToggleRollingWindow();
        Chart.ToggleSensor("Temperature");
        Chart.OnPauseResume();
        var series = SeriesNamed("Temperature");
        series.AddDataPoint(new Vector2(0, 0));
        series.AddDataPoint(new Vector2(20, 40));
        Chart.SetWindow(new Vector2(origin), new Vector2(origin + 10));
    }

    public Text TextNamed(string name) => Context.Scene.Find(name)!.GetComponent<Text>()!;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Context.Player.Tick(FrameSeconds);
    }

    public void Run(double seconds) => Frames((int)Math.Round(seconds / FrameSeconds));

    /// <summary>Window pixels of a point of the plotting area (panel space, origin lower-left).</summary>
    public Vector2 PixelsOf(Vector2 panelPoint) =>
        Context.Screen.CanvasToTouch(new Vector2(200 + 70, 56) + panelPoint);

    public void Dispose() => Context.Dispose();
}
