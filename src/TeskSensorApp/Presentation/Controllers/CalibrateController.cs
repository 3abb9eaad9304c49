/*
 * Opening runs through Open: the device must be a Pelm and must be streaming, then the chosen
 * reading becomes _currentValue, the texts, icon and sliders are filled from it, and the dialog is
 * shown. From then on the preset buttons, the reset and the slider handlers write straight to that
 * reading and redraw what depends on it, so there is no confirm or cancel step. _isUpdatingSlider
 * separates slider moves made by this code from those of the user. UpdateStatus refreshes the live
 * value and does nothing before the first opening or while the controller is disabled.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers.Gauges;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Presentation.Controllers;

/// <summary>The display window of one environmental MORV reading: preset windows around the live
/// value, two sliders for the bounds, and a reset. It works on the model's own reading, so the
/// gauges and charts follow at once.</summary>
public sealed class CalibrateController : DialogControllerBase, IUpdateController
{
    public const string IconsPath = "Sprites/icons1";
    public const string ScreenTitle = "calibration";

    private RangeFloatSensorValue? _currentValue;
    private Func<float, string> _formatValue;
    private Func<float, string> _formatCurrentValue;
    private bool _isUpdatingSlider;
    /// <summary>
    /// Looked up on the first UpdateStatus that finds it, then kept.
    /// </summary>
    private Text? _currentValueLabel;
    private readonly CachedText<(float Value, string? Unit)> _liveText;

    public CalibrateController()
    {
        _formatValue = FormatFloatValue;
        _formatCurrentValue = _formatValue;
        // The lambda reads _formatCurrentValue at call time, so a formatter assigned later in Open
        // takes effect. Unit is not passed on, but as part of the key it makes a changed unit
        // produce a new text.
        _liveText = new CachedText<(float Value, string? Unit)>(v => _formatCurrentValue(v.Value));
    }

    /// <summary>The reading being calibrated, or none before the first opening.</summary>
    public RangeFloatSensorValue? CurrentValue => _currentValue;

    /// <summary>
    /// The title is also the search word for the icon in UpdateIcon, so rewording it can lose the
    /// picture.
    /// </summary>
    public void OnShowTemperatureCalibration() => Open(p => p.Environment.Temperature, "Temperature");
    public void OnShowHumidityCalibration() => Open(p => p.Environment.Humidity, "Humidity");

    public void OnShowPressureCalibration()
    {
        Trace.Log("Pressure called");
        Open(p => p.Environment.Pressure, "Pressure");
    }

    public void OnShowLightCalibration() => Open(p => p.LightSensor.Lux, "Illuminance");
    public void OnShowNoiseCalibration() => Open(p => p.NoiseSensor.DbSpl, "Noise");

    /// <summary>The current probe's reading is whole-numbered and no gauge or chart draws it inside a
    /// window, so there is nothing to calibrate: the user is told so.</summary>
    public void OnShowElectricCurrentCalibration()
    {
        // IsMorv has already shown its own message when it returns false, so the user gets one
        // toast and not two.
        if (!IsMorv())
            return;
        ToastMessage.ShowToast(Constants.Messages.NoCurrentProbeReading, 5);
    }

    public void SetSmallRange() => SetRange(RangeKind.Small);
    public void SetMediumRange() => SetRange(RangeKind.Medium);
    public void SetBigRange() => SetRange(RangeKind.Big);

    public void Reset()
    {
        if (_currentValue is null)
            return;
        _currentValue.Reset();
        UpdateUI();
    }

    public void OnMinChanged(Slider slider)
    {
        if (_isUpdatingSlider || _currentValue is not { } reading)
            return;
        // Bounds set by slider are whole numbers: 18.4 is stored as 18.
        reading.Min = MathF.Round(slider.Value);
        // Keeps the window at least 1 wide. With Max at 30, a slider value of 30.3 rounds to 30,
        // which is not below Max, so Min becomes 29.
        if (reading.Min >= reading.Max)
        {
            reading.Min = reading.Max - 1;
            UpdateMaxSlider();
        }
        UpdateMinMaxLabels();
    }

    public void OnMaxChanged(Slider slider)
    {
        if (_isUpdatingSlider || _currentValue is not { } reading)
            return;
        reading.Max = MathF.Round(slider.Value);
        // Mirror of the rule for Min: with Min at 20, a slider value of 19.6 rounds to 20 and Max
        // becomes 21.
        if (reading.Max <= reading.Min)
        {
            reading.Max = reading.Min + 1;
            UpdateMinSlider();
        }
        UpdateMinMaxLabels();
    }

    /// <summary>The live value while the dialog is shown.</summary>
    public void UpdateStatus()
    {
        if (_currentValue is null || !IsEnabled)
            return;
        _currentValueLabel ??= GetComponent<Text>(SceneNames.Calibrate.CurrentValueLabel);
        if (_currentValueLabel is not null)
            _currentValueLabel.Content = _liveText.For((_currentValue.Value, _currentValue.Unit));
    }

    /// <summary>
    /// Takes the unit from _currentValue, so the reading must be set before anything is formatted.
    /// Without a unit the number is followed by a lone space.
    /// </summary>
    private string FormatFloatValue(float value) => string.Format("{0} {1}", value, _currentValue?.Unit);

    private bool IsMorv()
    {
        if (BluetoothDevice is Pelm)
            return true;
        ToastMessage.ShowToast(string.Format(Constants.Messages.MorvOnlyScreen, ScreenTitle), 5);
        return false;
    }

    private void Open(Func<Pelm, RangeFloatSensorValue> reading, string title)
    {
        // The order matters: on another kind of device only the device message appears, and the
        // cast below relies on IsMorv having passed.
        if (!IsMorv() || !VerifyStreaming())
            return;
        _currentValue = reading((Pelm)BluetoothDevice!);
        _formatValue = FormatFloatValue;
        _formatCurrentValue = _formatValue;
        // Needs _currentValue, which the methods it calls dereference without a null check.
        InitUI(title);
        ShowDialog();
    }

    private bool VerifyStreaming()
    {
        if (IsDeviceStreaming())
            return true;
        ToastMessage.ShowToast(Constants.Messages.NoDataStreaming, 5);
        return false;
    }

    private void InitUI(string title)
    {
        SetUiComponentText(title, SceneNames.Calibrate.Title);
        UpdateRangeButton(RangeKind.Small, SceneNames.Calibrate.SmallRangeButton);
        UpdateRangeButton(RangeKind.Medium, SceneNames.Calibrate.MediumRangeButton);
        UpdateRangeButton(RangeKind.Big, SceneNames.Calibrate.BigRangeButton);
        UpdateIcon(title);
        UpdateUI();
    }

    /// <summary>
    /// The caption's scene name is the button's name plus a suffix. A range value of 5 with unit
    /// "C" gives "± 5 C".
    /// </summary>
    private void UpdateRangeButton(RangeKind rangeKind, string buttonName) =>
        SetUiComponentText(string.Format("{0} {1}", "±", _formatValue(_currentValue!.GetRangeValue(rangeKind))), buttonName + SceneNames.Calibrate.RangeTextSuffix);

    private void UpdateIcon(string title)
    {
        if (GetComponent<Image>(SceneNames.Calibrate.Icon) is not { } icon)
            return;
        var wanted = title.ToLowerInvariant();
        // Takes the first sprite whose name contains the title, ignoring case: "Humidity" matches
        // a sprite named "icon_humidity". With no match the sprite is set to null, so the previous
        // reading's icon does not linger.
        icon.Sprite = EngineContext.Current.Resources.LoadAll<Sprite>(IconsPath)
            .FirstOrDefault(s => s.Name.ToLowerInvariant().Contains(wanted, StringComparison.Ordinal));
        icon.Color = Color32.Black;
    }

    private void SetRange(RangeKind rangeKind)
    {
        if (_currentValue is null)
            return;
        _currentValue.SetRange(rangeKind);
        UpdateUI();
    }

    /// <summary>
    /// Rereads everything from the model, so it has to run after the reading has changed its
    /// bounds. Callers make sure that _currentValue is set.
    /// </summary>
    private void UpdateUI()
    {
        SetUiComponentText(_formatValue(_currentValue!.Value), SceneNames.Calibrate.CurrentValueLabel);
        UpdateMinMaxLabels();
        UpdateMaxSlider();
        UpdateMinSlider();
    }

    private void UpdateMinMaxLabels()
    {
        SetUiComponentText(_formatValue(_currentValue!.Min), SceneNames.Calibrate.MinValueLabel);
        SetUiComponentText(_formatValue(_currentValue.Max), SceneNames.Calibrate.MaxValueLabel);
    }

    private void UpdateMinSlider() => UpdateSlider(SceneNames.Calibrate.MinSlider, _currentValue!.Min);
    private void UpdateMaxSlider() => UpdateSlider(SceneNames.Calibrate.MaxSlider, _currentValue!.Max);

    private void UpdateSlider(string sliderName, float value)
    {
        if (GetComponent<Slider>(sliderName) is not { } slider)
            return;
        // While this is set, OnMinChanged and OnMaxChanged return at once. Otherwise a change
        // raised by these assignments would write the rounded slider value back, turning a bound
        // of 18.4 into 18. The finally block clears it even after an exception, or the sliders
        // would stay dead to the user.
        _isUpdatingSlider = true;
        try
        {
            // The slider spans the reading's default range, not its current window, so a narrowed
            // window can be widened again.
            slider.MinValue = _currentValue!.DefaultMin;
            slider.MaxValue = _currentValue.DefaultMax;
            slider.Value = value;
        }
        finally
        {
            _isUpdatingSlider = false;
        }
    }
}
