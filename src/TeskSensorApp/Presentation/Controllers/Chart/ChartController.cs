using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Core;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers.Chart;

/// <summary>The chart screen on "ChartPanel": samples every plotted channel each frame while
/// running, moves the visible window (time and value ranges) after the data, lays out every
/// segment in the panel's space (origin at the plotting area's lower-left corner) and writes the
/// value panel. The user pauses and resumes, switches channels, toggles the rolling window and the
/// automatic value scaling, resets the window to all data, pans with one finger, zooms with two,
/// and zooms the time axis with the mouse wheel.</summary>
public sealed partial class ChartController : DialogControllerBase, IChartScreen
{

    /// <summary>Share of the way the window moves toward its target in one step.</summary>
    public const float MinMaxLerpSpeed = 0.5f;

    /// <summary>Seconds of the rolling window after a fresh start or a reset.</summary>
    public const float DefaultRollingWindowWidth = 10f;

    /// <summary>Points a series keeps per layout unit of the plot's width while the time window is off.</summary>
    public const int PointsPerPlotUnit = 2;

    private ChartGrid? _grid;
    private ChartDataSource? _dataSource;
    private Vector2 _currentMin = new(0f, 1f);
    private Vector2 _currentMax = new(0f, 1f);
    private bool _autoScaleY = true;
    private bool _rollingWindowEnabled = true;
    private float _rollingWindowWidth = DefaultRollingWindowWidth;
    private bool _isPaused;
    private DateTime _globalMeasurmentStart;
    private DateTime _pauseStart;
    private TimeSpan _pauseDuration;

    private ChartGrid Grid => _grid ??= new ChartGrid(SceneObject.Scene);

    /// <summary>The plotting area: the panel's own rectangle, in layout units.</summary>
    public Vector2 ScreenSize => RectTransform.Size;

    public ChartDataSource? DataSource => _dataSource;
    public Vector2 CurrentMin => _currentMin;
    public Vector2 CurrentMax => _currentMax;
    public bool IsPaused => _isPaused;
    public bool AutoScaleY => _autoScaleY;
    public bool RollingWindowEnabled => _rollingWindowEnabled;
    public float RollingWindowWidth => _rollingWindowWidth;
    public ChartGrid ChartGrid => Grid;

    private static IClock Clock => EngineContext.Current.Clock;

    public override void Start()
    {
        base.Start();
        UpdateButtonStatus();
    }

    public void Show()
    {
        VisibleUntilExplicitlyClosed = true;
        ShowDialog();
        InitiateChartDisplay();
        SetValueColors();
    }

    private void InitiateChartDisplay()
    {
        ResizeChartPanel();
        if (Grid.HLabels.Count > 0 || Grid.VLabels.Count > 0)
            Grid.ClearGrid();
        Grid.Generate(ScreenSize);
        InitializeSeries();
    }

    /// <summary>Leaves room for the value panel at the parent's right, then fills the parent from
    /// the panel's own position to the parent's upper-right corner.</summary>
    private void ResizeChartPanel()
    {
        if (SceneObject.Parent?.RectTransform is not { } parent)
            return;
        parent.OffsetMax = new Vector2(Constants.ChartRightOffset, parent.OffsetMax.Y);
        var parentSize = parent.Size;
        var own = RectTransform;
        own.SetSizeWithCurrentAnchors(Axis.Horizontal, parentSize.X - own.AnchoredPosition.X);
        own.SetSizeWithCurrentAnchors(Axis.Vertical, parentSize.Y - own.AnchoredPosition.Y);
    }

    /// <summary>Starts the chart afresh: no channels, the window (0, 1) to (0, 1), time zero now.</summary>
    public void InitializeSeries()
    {
        _dataSource ??= new ChartDataSource(SceneObject);
        _dataSource.ClearAll();
        _globalMeasurmentStart = _pauseStart = Clock.UtcNow;
        _pauseDuration = TimeSpan.Zero;
        _currentMin = _currentMax = new Vector2(0f, 1f);
        _rollingWindowWidth = DefaultRollingWindowWidth;
        RescaleAll(ScreenSize);
        UpdateLabels();
    }

    public void OnPauseResume()
    {
        _isPaused = !_isPaused;
        UpdateGraphRunningStatus(wasPaused: !_isPaused);
    }

    public void OnStart()
    {
        var wasPaused = _isPaused;
        _isPaused = false;
        UpdateGraphRunningStatus(wasPaused);
    }

    public void OnStop()
    {
        var wasPaused = _isPaused;
        _isPaused = true;
        UpdateGraphRunningStatus(wasPaused);
    }

    /// <summary>A pause starts its clock; a resume after a pause takes the paused time off the
    /// sampling clock. Resuming a chart that runs changes nothing, or its time would jump back.</summary>
    private void UpdateGraphRunningStatus(bool wasPaused)
    {
        UpdateButtonStatus();
        var now = Clock.UtcNow;
        if (_isPaused)
        {
            if (!wasPaused)
                _pauseStart = now;
        }
        else if (wasPaused)
        {
            _pauseDuration += now - _pauseStart;
        }
    }

    public void UpdateButtonStatus()
    {
        if (GetComponent<Image>(SceneNames.Chart.ButtonPlay) is { } play)
        {
            play.Color = _isPaused ? Constants.TamixLightBlue : Constants.TamixDarkBlue;
            if (play.SceneObject.GetComponentInChildren<Text>(includeInactive: true) is { } label)
                label.Content = _isPaused ? "Start chart" : "Stop chart";
        }
        ShowButton(SceneNames.Chart.ButtonRollingWindowOff, _rollingWindowEnabled);
        ShowButton(SceneNames.Chart.ButtonRollingWindowOn, !_rollingWindowEnabled);
        if (SceneObject.Scene.Find(SceneNames.Chart.ButtonAutoscale)?.GetComponentInChildren<Text>(includeInactive: true) is { } autoscale)
            autoscale.Content = _autoScaleY ? "Autoscale: on" : "Autoscale: off";
    }

    /// <summary>Each rolling-window button offers the opposite of the current state; the one not
    /// offered is hidden with its label.</summary>
    private void ShowButton(string name, bool shown)
    {
        if (GetComponent<Image>(name) is not { } image)
            return;
        image.Enabled = shown;
        image.SceneObject.SetActive(shown);
    }

    public void OnToggleAutoscale()
    {
        _autoScaleY = !_autoScaleY;
        UpdateButtonStatus();
    }

    public void OnToggleRollingWindow()
    {
        _rollingWindowEnabled = !_rollingWindowEnabled;
        _rollingWindowWidth = _currentMax.X - _currentMin.X;
        UpdateButtonStatus();
    }

    /// <summary>Fits the window to every point of every plotted series; without points nothing changes.</summary>
    public void OnReset()
    {
        if (_dataSource is null)
            return;
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        foreach (var series in _dataSource.Series)
        {
            foreach (var point in series.SeriesData)
            {
                min = Vector2.Min(min, point);
                max = Vector2.Max(max, point);
            }
        }
        if (float.IsPositiveInfinity(min.X))
            return;
        _currentMin = min;
        _currentMax = max;
        _rollingWindowWidth = DefaultRollingWindowWidth;
        RescaleAll(ScreenSize);
    }

    public void OnSwitchSource()
    {
        UpdateButtonStatus();
        InitializeSeries();
    }

    public override void Update()
    {
        if (_dataSource is not null)
            UpdateSensorSelections();
        if (!IsEnabled)
            return;
        var size = ScreenSize;
        var touches = ChartTouches();
        if (touches == 1)
        {
            HandlePan(size);
        }
        else if (touches == 2)
        {
            HandlePinchToZoom(size);
        }
        else
        {
            // More than two fingers make no gesture; the fingers left afterwards start one afresh.
            if (touches > 2)
                ForgetFingers();
            var zoomed = HandleWheelZoom(size);
            if (_isPaused && !zoomed)
                return;
            if (!_isPaused)
                AddNewPelmDataPoint();
        }
        RescaleAll(size);
        UpdateLabels();
    }

    /// <summary>Samples every plotted channel into its series at the time elapsed since the fresh
    /// start (paused time left out) and moves the window halfway toward each new point.</summary>
    private void AddNewPelmDataPoint()
    {
        if (_dataSource is null)
            return;
        var now = Clock.UtcNow;
        var x = (float)(now - _pauseDuration - _globalMeasurmentStart).TotalSeconds;
        var device = BluetoothDevice;
        var series = _dataSource.Series;
        for (var i = 0; i < series.Count; i++)
        {
            var one = series[i];
            if (!TryRead(one, device, out var v))
                continue;
            var p = new Vector2(x, v);
            var data = one.SeriesData;
            if (data.Count >= 3 && MathF.Abs(data[^1].Y - v) < one.Sensitivity && one.LastSeriesPoint > now - TimeSpan.FromSeconds(1))
            {
                one.UpdateLastPoint(p);
            }
            else
            {
                one.AddDataPoint(p);
                one.LastSeriesPoint = now;
                // Without the rolling window nothing is ever hidden, so nothing would be shed.
                if (!_rollingWindowEnabled)
                    one.ThinTo(PointsPerPlotUnit * (int)ScreenSize.X);
            }
            _currentMax += MinMaxLerpSpeed * (Vector2.Max(_currentMax, p) - _currentMax);
            _currentMin += MinMaxLerpSpeed * (Vector2.Min(_currentMin, p) - _currentMin);
        }
    }

    private static bool TryRead(ChartSeries series, BluetoothLeDevice? device, out float value)
    {
        switch (device)
        {
            case Pelm pelm when series.MorvDataSelector is { } morv:
                value = morv(pelm);
                return true;
            case TESK tesk when series.TeskDataSelector is { } teskSelector:
                value = teskSelector(tesk);
                return true;
            default:
                value = 0f;
                return false;
        }
    }
}
