/*
 * Exercises the calibration dialog on a bare scene: opening it for a reading, narrowing the limits
 * with the range buttons or the sliders, and refusing devices it cannot serve. The constructor
 * builds the screen, gives it a layout that enables whatever comes on top, and connects a
 * streaming Pelm. Tests then call the controller's commands or move sliders by their scene names,
 * and compare three things that must agree: the limits in the model, the labels and the slider
 * positions. Refusals are read from the toast text, so a toast component has to exist in the
 * scene.
 */
using System.Globalization;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Utils;
using TeskSensorApp.View;
using TeskSensorApp.View.Art;

namespace TeskSensorApp.Tests.Presentation.Screens;

public sealed class CalibrateControllerTests : IDisposable
{
    private readonly EngineContext _context = EngineContext.ForTest();
    /// <summary>
    /// Read by a field initialiser, which runs before the constructor body changes the culture, so
    /// Dispose can put the right one back.
    /// </summary>
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly Pelm _pelm = new() { IsStreaming = true };
    private readonly CalibrateController _calibrate;

    public CalibrateControllerTests()
    {
        // The expected labels have a decimal point, as in "22.5 °C"; under a culture with a
        // decimal comma the comparisons would fail.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        AppArt.Register(_context.Resources);
        // Receives the refusal messages that the tests read back through
        // ToastMessage.MessageToShow.
        new SceneObject(ToastMessage.MessageBoxObjectName, _context.Scene).AddComponent<ToastMessage>();
        _calibrate = CalibrateScreen.Build(_context.Scene);
        _calibrate.LayoutController = new TestLayout();
        // The same Pelm is held by the test, so setting a reading or reading a limit on it
        // bypasses the screen.
        _calibrate.BluetoothDevice = _pelm;
        _context.Player.Tick(0);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        _context.Dispose();
    }

    private string Text(string name) => _context.Scene.Find(name)!.GetComponentInChildren<Text>()!.Content;
    private Slider Slider(string name) => _context.Scene.Find(name)!.GetComponent<Slider>()!;

    [Fact]
    public void MediumWindowAroundTheTemperature()
    {
        // Set before opening, since the medium range is centred on this value: 22.5 - 5 = 17.5 and
        // 22.5 + 5 = 27.5.
        _pelm.Environment.Temperature.Value = 22.5f;
        _calibrate.OnShowTemperatureCalibration();
        Assert.True(_calibrate.IsEnabled);
        Assert.Equal("Temperature", Text("CalibrateLabel"));
        // The reading shows at once, before the dialog's first frame.
        Assert.Equal("22.5 °C", Text(SceneNames.Calibrate.CurrentValueLabel));
        Assert.Equal("± 5 °C", Text("MediumRangeButtonText"));
        Assert.Equal("icons1_temperature", _context.Scene.Find("PopupIcon")!.GetComponent<Image>()!.Sprite!.Name);
        _calibrate.SetMediumRange();
        Assert.Equal(("17.5 °C", "27.5 °C"), (Text("MinValueLabel"), Text("MaxValueLabel")));
        var (min, max) = (Slider(SceneNames.Calibrate.MinSlider), Slider(SceneNames.Calibrate.MaxSlider));
        // The slider's own ends stay at the full range of -20 to 85; the button moves the position
        // and the limit, not the scale.
        Assert.Equal((-20f, 85f, 17.5f), (min.MinValue, min.MaxValue, min.Value));
        Assert.Equal((-20f, 85f, 27.5f), (max.MinValue, max.MaxValue, max.Value));
        Assert.Equal((17.5f, 27.5f), (_pelm.Environment.Temperature.Min, _pelm.Environment.Temperature.Max));

        // Dragged past the maximum: one below it; the slider stays where the user left it.
        min.Value = 30;
        // The position 30 lies above the maximum of 27.5, so the limit becomes 27.5 - 1 = 26.5. It
        // keeps the half because it is derived from the maximum and not from the slider.
        Assert.Equal(26.5f, _pelm.Environment.Temperature.Min);
        Assert.Equal("26.5 °C", Text("MinValueLabel"));
        Assert.Equal(30f, min.Value);

        _calibrate.Reset();
        Assert.Equal((-20f, 85f), (_pelm.Environment.Temperature.Min, _pelm.Environment.Temperature.Max));
    }

    /// <summary>
    /// Ties go to the even neighbour: 20.5 gives 20 and 21.5 gives 22, where rounding halves up
    /// would give 21 and 22. The maximum is still 85, so the rule that keeps the limits apart plays
    /// no part here.
    /// </summary>
    [Theory]
    [InlineData(20.5f, 20f)]
    [InlineData(21.5f, 22f)]
    [InlineData(-3.4f, -3f)]
    public void SliderPositionsRoundHalvesToEven(float position, float min)
    {
        _calibrate.OnShowTemperatureCalibration();
        Slider(SceneNames.Calibrate.MinSlider).Value = position;
        Assert.Equal(min, _pelm.Environment.Temperature.Min);
    }

    [Fact]
    public void MaximumBelowTheMinimumGoesOneAboveIt()
    {
        _calibrate.OnShowHumidityCalibration();
        Slider(SceneNames.Calibrate.MinSlider).Value = 50;
        Slider(SceneNames.Calibrate.MaxSlider).Value = 40;
        // The minimum is 50 by the time the maximum is dragged to 40, so the maximum becomes 50 +
        // 1 = 51 and the minimum is left alone. The limit being dragged is the one that gives way.
        Assert.Equal((50f, 51f), (_pelm.Environment.Humidity.Min, _pelm.Environment.Humidity.Max));
        Assert.Equal(50f, Slider(SceneNames.Calibrate.MinSlider).Value);
    }

    /// <summary>
    /// Each row names a reading and the half widths its three buttons offer; the unit follows the
    /// reading.
    /// </summary>
    [Theory]
    [InlineData("Light", "± 1 lux", "± 10 lux", "± 100 lux")]
    // Noise has no unit; opening the dialog redraws its texts, which drops the blank after the number.
    [InlineData("Noise", "± 1", "± 5", "± 20")]
    [InlineData("Pressure", "± 20 hPa", "± 100 hPa", "± 300 hPa")]
    public void RangeButtonsShowTheHalfWidths(string reading, string small, string medium, string big)
    {
        (reading switch { "Light" => (Action)_calibrate.OnShowLightCalibration, "Noise" => _calibrate.OnShowNoiseCalibration, _ => _calibrate.OnShowPressureCalibration })();
        // Opening the dialog is enough to fill the button texts; no range has been set at this
        // point.
        Assert.Equal((small, medium, big), (Text("SmallRangeButtonText"), Text("MediumRangeButtonText"), Text("BigRangeButtonText")));
        // The trace notes the pressure's opening, and only that one.
        Assert.Equal(reading == "Pressure", _context.Trace.Lines.Contains("Pressure called"));
    }

    [Fact]
    public void TheLiveValueShowsOnlyWhileOpen()
    {
        _calibrate.OnShowLightCalibration();
        _pelm.LightSensor.Lux.Value = 321;
        _calibrate.UpdateStatus();
        Assert.Equal("321 lux", Text(SceneNames.Calibrate.CurrentValueLabel));
        // After closing, UpdateStatus must leave the label alone, so the later 400 lux does not
        // appear and the last text shown stays.
        _calibrate.Close();
        _pelm.LightSensor.Lux.Value = 400;
        _calibrate.UpdateStatus();
        Assert.Equal("321 lux", Text(SceneNames.Calibrate.CurrentValueLabel));
    }

    /// <summary>
    /// Three refusals in turn, each arranged so that a single reason remains. Each one leaves the
    /// dialog closed and replaces the toast text of the one before.
    /// </summary>
    [Fact]
    public void WithoutStreamingOrOnATeskNothingOpensAndTheUserIsTold()
    {
        _pelm.IsStreaming = false;
        _calibrate.OnShowNoiseCalibration();
        Assert.False(_calibrate.IsEnabled);
        Assert.Null(_calibrate.CurrentValue);
        Assert.Equal(Constants.Messages.NoDataStreaming, ToastMessage.MessageToShow);

        // This device does stream, so the refusal can only come from its type.
        _calibrate.BluetoothDevice = new TESK { IsStreaming = true };
        _calibrate.OnShowTemperatureCalibration();
        Assert.False(_calibrate.IsEnabled);
        Assert.Equal("The calibration screen is for MORV devices only. Nothing was changed.", ToastMessage.MessageToShow);

        _calibrate.BluetoothDevice = _pelm;
        // With the right device and streaming back on, what is left to refuse is the missing
        // reading of the current probe.
        _pelm.IsStreaming = true;
        _calibrate.OnShowElectricCurrentCalibration();
        Assert.False(_calibrate.IsEnabled);
        Assert.Equal(Constants.Messages.NoCurrentProbeReading, ToastMessage.MessageToShow);
    }
    [Fact]
    public void FullRangeShowsTheWholeRangeAgainOnLabelsAndSliders()
    {
        _pelm.Environment.Temperature.Value = 22.5f;
        _calibrate.OnShowTemperatureCalibration();
        // Narrows the limits first, so that Reset has something to widen on both the labels and
        // the sliders.
        _calibrate.SetSmallRange();
        _calibrate.Reset();
        Assert.Equal(("-20 °C", "85 °C"), (Text("MinValueLabel"), Text("MaxValueLabel")));
        Assert.Equal((-20f, 85f), (Slider(SceneNames.Calibrate.MinSlider).Value, Slider(SceneNames.Calibrate.MaxSlider).Value));
    }

    /// <summary>Humidity's sliders dragged one after the other: the limits kept apart by at least one,
    /// both labels following. The slider dragged last stays where the user left it; the other shows
    /// its limit, whole, also when it was left between two whole numbers and the limits met.</summary>
    [Theory]
    [InlineData(true, 60, 60, 59, 60)] // the maximum first, then the minimum onto it
    [InlineData(false, 50, 50, 50, 51)] // the minimum first, then the maximum onto it
    [InlineData(false, 50, 70, 50, 70)]
    [InlineData(true, 60.4f, 61, 59, 60)]
    [InlineData(false, 50.3f, 49, 50, 51)]
    public void TheLimitsStayApartAndTheLabelsFollowTheSliders(bool maximumFirst, float first, float second, float min, float max)
    {
        // Humidity opens with limits wide enough that the first drag of each row is taken as it
        // is, apart from rounding. In the fourth row the maximum goes to 60.4 and becomes 60; the
        // minimum dragged to 61 then becomes 60 - 1 = 59.
        _calibrate.OnShowHumidityCalibration();
        var (minSlider, maxSlider) = (Slider(SceneNames.Calibrate.MinSlider), Slider(SceneNames.Calibrate.MaxSlider));
        (maximumFirst ? maxSlider : minSlider).Value = first;
        (maximumFirst ? minSlider : maxSlider).Value = second;
        Assert.Equal((min, max), (_pelm.Environment.Humidity.Min, _pelm.Environment.Humidity.Max));
        Assert.Equal(($"{min} %", $"{max} %"), (Text("MinValueLabel"), Text("MaxValueLabel")));
        // The slider dragged second is expected at its raw position and the other at its limit. In
        // the last row the minimum's slider moves from 50.3 to 50, while the maximum's stays at 49
        // although its limit is 51.
        Assert.Equal(maximumFirst ? (second, max) : (min, second), (minSlider.Value, maxSlider.Value));
    }

    /// <summary>
    /// Without an opened reading there is no value to centre a range on, so the buttons must return
    /// without touching the device's limits.
    /// </summary>
    [Fact]
    public void TheRangeButtonsDoNothingBeforeAReadingIsChosen()
    {
        _calibrate.Reset();
        _calibrate.SetSmallRange();
        _calibrate.SetBigRange();
        Assert.Null(_calibrate.CurrentValue);
        Assert.Equal((-20f, 85f), (_pelm.Environment.Temperature.Min, _pelm.Environment.Temperature.Max));
    }

    /// <summary>
    /// The device type is checked ahead of the probe reading: a TESK gets the message about the
    /// device, where a Pelm without a probe reading gets the one about the probe.
    /// </summary>
    [Fact]
    public void TheCurrentProbeOfATeskIsRefusedAsMorvOnly()
    {
        _calibrate.BluetoothDevice = new TESK { IsStreaming = true };
        _calibrate.OnShowElectricCurrentCalibration();
        Assert.Equal("The calibration screen is for MORV devices only. Nothing was changed.", ToastMessage.MessageToShow);
    }
}
