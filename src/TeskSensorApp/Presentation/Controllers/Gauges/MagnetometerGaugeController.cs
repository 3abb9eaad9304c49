using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>The magnetometer: a compass needle turned to the heading, a bar as long as the field is
/// strong, and the three axes as text. The same members serve PELM and TESK models.</summary>
public sealed class MagnetometerGaugeController : GaugeController
{
    public const string SelectedNeedleSpriteName = "icons1_35";
    public const string UnselectedNeedleSpriteName = "icons1_74";

    /// <summary>The bar's length at the top of the field range, in layout units.</summary>
    public const float IndicatorLength = 123f;

    private const float DegreesPerRadian = 57.29578f;

    private readonly Image? _indicator;
    private readonly Image? _compassNeedle;
    private readonly Text? _gaugeText;
    private readonly Sprite? _enabledSprite;
    private readonly Sprite? _disbledSprite;
    private readonly CachedText<(short X, short Y, short Z)> _axesText = new(GaugeTexts.MagneticField);

    public MagnetometerGaugeController(BluetoothLeDevice? bluetoothDevice, IEnumerable<Sprite> sprites, SceneObject? board = null)
        : base(bluetoothDevice, null, SceneNames.Board.MagnetometerGauge, board)
    {
        _indicator = Find(SceneNames.Board.MagnetometerIndicator)?.GetComponent<Image>();
        _compassNeedle = Find(SceneNames.Board.CompassNeedle)?.GetComponent<Image>();
        _gaugeText = TargetViewObject?.GetComponentInChildren<Text>(includeInactive: true);
        foreach (var sprite in sprites)
        {
            if (sprite.Name == SelectedNeedleSpriteName)
                _enabledSprite = sprite;
            else if (sprite.Name == UnselectedNeedleSpriteName)
                _disbledSprite = sprite;
        }
        UseTiltCompensation = true;
    }

    public bool UseTiltCompensation { get; set; }

    public override void UpdateStatus()
    {
        var (magnetometer, selected, violated) = BluetoothDevice switch
        {
            Pelm pelm => (pelm.MagnetometerSensor, pelm.IsMagnetoMeterSelected, false),
            TESK t => (t.MagnetometerSensor, t.IsMagnetoMeterSelected, t.ThresholdViolations.IsMagnetometerViolated),
            _ => (null, false, false),
        };
        if (magnetometer is null)
            return;

        if (_button is { Interactable: false })
        {
            if (_indicator is not null)
                _indicator.Enabled = true;
            _button.Interactable = true;
        }

        // A TESK reports no raw acceleration to take the tilt from: its needle shows the plain heading
        // rather than stand still at the tilt-compensated heading's 0.
        if (_compassNeedle is not null)
            TurnNeedle(_compassNeedle.RectTransform, UseTiltCompensation && BluetoothDevice is Pelm ? GetTiltCompensatedHeading() : GetHeadingAngle());

        var field = new Vector3(magnetometer.XAxis.Value, magnetometer.YAxis.Value, magnetometer.ZAxis.Value).Length();
        var resistance = magnetometer.Resistance;
        _indicator?.RectTransform.SetSizeWithCurrentAnchors(Axis.Horizontal, ScaleValue(field, resistance.Min, resistance.Max, IndicatorLength));

        UpdateButtonColor(selected, violated);
        if (_button is not null)
        {
            var frame = FrameColor(selected);
            if (_gaugeText is not null)
                _gaugeText.Color = frame;
            if (_indicator is not null)
                _indicator.Color = frame;
            if (_compassNeedle is not null)
                _compassNeedle.Color = frame;
        }
        if (_compassNeedle is not null && (selected ? _enabledSprite : _disbledSprite) is { } needleSprite)
            _compassNeedle.Sprite = needleSprite;
        if (BluetoothDevice is TESK tesk && selected && _gaugeText is not null)
            _gaugeText.Color = TeskTextColor(tesk, violated);
        if (_gaugeText is not null)
            _gaugeText.Content = magnetometer.XAxis.HasReading ? _axesText.For((magnetometer.XAxis.Value, magnetometer.YAxis.Value, magnetometer.ZAxis.Value)) : GaugeTexts.NoReading;
    }

    /// <summary>The heading from the horizontal axes, negated so the needle turns clockwise as it grows.</summary>
    public float GetHeadingAngle()
    {
        var magnetometer = BluetoothDevice switch
        {
            Pelm pelm => pelm.MagnetometerSensor,
            TESK tesk => tesk.MagnetometerSensor,
            _ => null,
        };
        if (magnetometer is null)
            return -0f;
        // In floating point: a whole-number quotient would snap the heading to a few directions.
        float x = magnetometer.XAxis.Value, y = magnetometer.YAxis.Value;
        float h;
        if (y > 0)
            h = 90f - MathF.Atan(x / y) * DegreesPerRadian;
        else if (y < 0)
            h = 270f - MathF.Atan(x / y) * DegreesPerRadian;
        else
            h = x < 0 ? 180f : 0f;
        return -h;
    }

    /// <summary>The heading with the board's tilt (from the accelerometer) taken out, in [-360, 0): the
    /// angle from the board's nose (its X axis) to the field, both seen from above.</summary>
    public float GetTiltCompensatedHeading()
    {
        if (BluetoothDevice is not Pelm pelm)
            return 0f;
        var a = new Vector3(pelm.AccelerometerSensor.XAxis.Value, pelm.AccelerometerSensor.YAxis.Value, pelm.AccelerometerSensor.ZAxis.Value);
        var m = new Vector3(pelm.MagnetometerSensor.XAxis.Value, pelm.MagnetometerSensor.YAxis.Value, pelm.MagnetometerSensor.ZAxis.Value);
        // Up is where the accelerometer feels gravity from; a board that has not reported yet lies flat.
        // The nose seen from above needs no angles, so no order of roll and pitch can turn it on the
        // way: a board pitched and rolled about its nose keeps its heading. The field's part along
        // up adds to neither term of the angle, so the field needs no projecting.
        var up = a.LengthSquared() > 0 ? Vector3.Normalize(a) : Vector3.UnitZ;
        var nose = Vector3.UnitX - up * up.X;
        var h = MathF.Atan2(Vector3.Dot(Vector3.Cross(nose, m), up), Vector3.Dot(nose, m)) * DegreesPerRadian;
        if (h > 0)
            h -= 360f;
        h += 360f;
        return -h;
    }
}
