using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers.Gauges;

/// <summary>A gauge: a framed button with a text and a graphic; <see cref="ScaleValue(float, float, float, float)"/>
/// is the one rule that turns a reading into a level, an angle or a length.</summary>
public abstract class GaugeController : UpdateControllerBase
{
    protected Button? _button;

    protected GaugeController(BluetoothLeDevice? bluetoothDevice, Sprite[]? sprites, string gaugeName, SceneObject? board = null)
        : base(bluetoothDevice, gaugeName, board)
    {
        Sprites = sprites ?? [];
        _button = TargetViewObject?.GetComponent<Button>();
    }

    public Sprite[] Sprites { get; }

    /// <summary>The level index over the whole sprite series.</summary>
    public float ScaleValue(float val, float min, float max) => ScaleValue(val, min, max, Sprites.Length - 1);

    /// <summary>The reading clamped into [min, max] and mapped onto 0..scaleMax, floored.</summary>
    public static float ScaleValue(float val, float min, float max, float scaleMax)
    {
        // A window without width has only its lowest level: show that rather than divide by zero.
        if (max == min)
            return 0f;
        var clamped = val.Limit(min, max);
        return MathF.Floor((clamped - min) * scaleMax / (max - min));
    }

    /// <summary>The button's normal colour while <paramref name="active"/>, its disabled colour otherwise;
    /// white without a button.</summary>
    protected Color32 FrameColor(bool active) =>
        _button is null ? Color32.White : active ? _button.Colors.NormalColor : _button.Colors.DisabledColor;

    /// <summary>The button's colours for the sensor's selection (a violation does not change them).</summary>
    protected void UpdateButtonColor(bool selected, bool violated = false)
    {
        if (_button is not null)
            ViewHelpers.UpdateButtonColor(_button, selected, violated);
    }

    /// <summary>A TESK reading's text colour: the brand red while its threshold is violated, black
    /// otherwise, grey whenever the device neither streams nor logs.</summary>
    protected static Color32 TeskTextColor(TESK tesk, bool violated)
    {
        if (!tesk.IsStreaming && !tesk.IsLogging)
            return Constants.DisabledColor;
        return violated ? Constants.ChartColorTamixRed : Constants.EnabledColor;
    }

    /// <summary>Moves a needle toward <paramref name="angleDegrees"/> about the axis out of the screen:
    /// a share of 2 x the last frame's duration of the way each frame, the whole way from half a second
    /// on, and the rest of the way once it is within <see cref="NeedleArrivedDegrees"/>.</summary>
    protected static void TurnNeedle(RectTransform needle, float angleDegrees)
    {
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angleDegrees * MathF.PI / 180f);
        var fraction = Math.Min(1f, 2f * EngineContext.Current.Time.DeltaTime);
        var next = Quaternion.Slerp(needle.LocalRotation, target, fraction);
        // The turn still to go, from its axis part (precise for small turns, where the dot product is not).
        var rest = Quaternion.Concatenate(Quaternion.Inverse(next), target);
        var restDegrees = 2f * MathF.Asin(Math.Min(1f, new Vector3(rest.X, rest.Y, rest.Z).Length())) * 180f / MathF.PI;
        // A needle that has arrived stands still, so it asks the window for no more frames.
        needle.LocalRotation = restDegrees < NeedleArrivedDegrees ? target : next;
    }

    /// <summary>Closer than this a needle has arrived: under a tenth of a pixel at the tip of the
    /// longest needle (some 40 layout units from its pivot).</summary>
    private const float NeedleArrivedDegrees = 0.05f;

    /// <summary>The first text on or below the named object of this gauge's board.</summary>
    protected Text? FindText(string objectName) => Find(objectName)?.GetComponentInChildren<Text>(includeInactive: true);
}
