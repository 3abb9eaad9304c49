using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>The gyroscope's three axes, on the board's own object; with the orientation text switched
/// on, also the orientation diagnostic under it. A TESK has no gyroscope: nothing changes.</summary>
public sealed class GyroGaugeController : GaugeController
{

    private readonly Text? _gaugeText;
    private readonly Text? _positionText;
    private readonly CachedText<(short X, short Y, short Z)> _axesText = new(GaugeTexts.Rotation);

    public GyroGaugeController(BluetoothLeDevice? bluetoothDevice, string threeDModelName, SceneObject? board = null)
        : base(bluetoothDevice, null, threeDModelName, board)
    {
        _button = Find(SceneNames.Board.GyroGauge)?.GetComponent<Button>();
        _gaugeText = FindText(SceneNames.Board.GyroText);
        _positionText = Find(SceneNames.Board.PositionLabel)?.GetComponent<Text>();
    }

    public override void UpdateStatus()
    {
        if (BluetoothDevice is not Pelm pelm)
            return;
        if (_button is not null)
        {
            _button.Interactable = pelm.IsGyroScopeSelected;
            UpdateButtonColor(pelm.IsGyroScopeSelected);
        }
        // A diagnostic text while the 3D settings ask for it; it costs a string per frame then.
        if (pelm.ShowOrientation && _positionText is not null)
            _positionText.Content = pelm.Orientation.ToString();
        if (_gaugeText is null)
            return;
        if (_button is not null)
            _gaugeText.Color = FrameColor(_button.Interactable);
        var axes = pelm.GyroSensor;
        _gaugeText.Content = axes.XAxis.HasReading ? _axesText.For((axes.XAxis.Value, axes.YAxis.Value, axes.ZAxis.Value)) : GaugeTexts.NoReading;
    }
}
