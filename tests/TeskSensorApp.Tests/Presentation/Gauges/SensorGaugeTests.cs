using Scenic;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers.Gauges;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Presentation.Gauges;

public sealed class SensorGaugeTests
{
    [Theory]
    [InlineData(32.5f, 48f, "32.5 °C")]
    [InlineData(-20f, 0f, "-20.0 °C")]
    [InlineData(100f, 96f, "100.0 °C")]
    public void ThermometerBarRisesWithTheTemperature(float celsius, float height, string shown)
    {
        using var scene = new BoardScene();
        scene.Pelm.Environment.Temperature.Value = celsius;
        scene.Frames();
        Assert.Equal(height, scene.Part(SceneNames.Board.TemperatureIndicator).RectTransform.Size.Y);
        Assert.Equal(shown, scene.TextOf(SceneNames.Board.ThermometerGauge).Content);
    }

    [Theory]
    [InlineData(300f, 90f, "300.0 hPa")]
    [InlineData(700f, 0f, "700.0 hPa")]
    [InlineData(1100f, -90f, "1100.0 hPa")]
    public void ManometerNeedleTurnsGraduallyToItsAngle(float pressure, float angle, string shown)
    {
        using var scene = new BoardScene();
        scene.Pelm.Environment.Pressure.Value = pressure;
        scene.Frames();
        var afterOneFrame = scene.ZAngle(SceneNames.Board.ManometerNeedle);
        if (angle != 0)
            Assert.InRange(MathF.Abs(afterOneFrame), 0.5f, MathF.Abs(angle) - 1f);
        scene.Frames(1, 0.5f);
        Assert.Equal(angle, scene.ZAngle(SceneNames.Board.ManometerNeedle), 3);
        Assert.Equal(shown, scene.TextOf(SceneNames.Board.ManometerGauge).Content);
    }

    [Theory]
    [InlineData(SceneNames.Board.ManometerNeedle)]
    [InlineData(SceneNames.Board.CompassNeedle)]
    public void ANeedleThatReachedItsValueStandsStill(string needle)
    {
        using var scene = new BoardScene();
        // 300 hPa: the manometer's needle at 90 degrees; a field along Y: the compass at -90.
        scene.Pelm.Environment.Pressure.Value = 300f;
        (scene.Pelm.MagnetometerSensor.XAxis.Value, scene.Pelm.MagnetometerSensor.YAxis.Value) = (0, 1000);
        // Five seconds of frames: a thirtieth of the way each frame leaves (29/30)^300 of 90 degrees, 0.0035.
        scene.Frames(300);
        var arrived = scene.Part(needle).RectTransform.LocalRotation;
        scene.Frames(60);
        Assert.Equal(arrived, scene.Part(needle).RectTransform.LocalRotation);
        Assert.Equal(needle == SceneNames.Board.ManometerNeedle ? 90f : -90f, scene.ZAngle(needle), 3);
    }

    [Fact]
    public void MagnetometerBarNeedleAndText()
    {
        using var scene = new BoardScene();
        var magnetometer = scene.Pelm.MagnetometerSensor;
        (magnetometer.XAxis.Value, magnetometer.YAxis.Value, magnetometer.ZAxis.Value) = (1200, 1600, 0);
        scene.Pelm.AccelerometerSensor.ZAxis.Value = 1000;
        scene.Pelm.IsMagnetoMeterSelected = true;
        scene.Frames(1, 0.5f);
        Assert.Equal(MagnetometerGaugeController.IndicatorLength, scene.Part(SceneNames.Board.MagnetometerIndicator).RectTransform.Size.X);
        Assert.Equal("1200, 1600, 0 μT", scene.TextOf(SceneNames.Board.MagnetometerGauge).Content);
        // Heading 53.13 degrees: the needle turns that far clockwise.
        Assert.Equal(-53.13f, scene.ZAngle(SceneNames.Board.CompassNeedle), 1);
        Assert.Equal("icons1_35", scene.ImageOf(SceneNames.Board.CompassNeedle).Sprite!.Name);
        scene.Pelm.IsMagnetoMeterSelected = false;
        scene.Frames();
        Assert.Equal("icons1_74", scene.ImageOf(SceneNames.Board.CompassNeedle).Sprite!.Name);
        Assert.Equal(Constants.DisabledColor, scene.TextOf(SceneNames.Board.MagnetometerGauge).Color);
    }

    /// <summary>A TESK gives no raw acceleration to take a tilt from: its compass needle shows the
    /// plain heading of the horizontal field, a quarter turn clockwise for a field along Y.</summary>
    [Theory]
    [InlineData(0, 100, -90f)]
    [InlineData(100, 100, -45f)]
    [InlineData(-100, 0, 180f)] // half a turn either way
    public void ATeskCompassNeedleShowsThePlainHeading(short x, short y, float angle)
    {
        using var scene = new BoardScene(new TESK());
        var magnetometer = scene.Tesk.MagnetometerSensor;
        (magnetometer.XAxis.Value, magnetometer.YAxis.Value, magnetometer.ZAxis.Value) = (x, y, -400);
        scene.Frames(1, 0.5f);
        // Compared on the circle: half a turn reads 180 or -180.
        Assert.Equal(0, Math.IEEERemainder(scene.ZAngle(SceneNames.Board.CompassNeedle, "tesk") - angle, 360), 1);
    }

    [Fact]
    public void TheOrientationTextShowsOnlyWhileAskedFor()
    {
        using var scene = new BoardScene();
        var label = scene.Part(SceneNames.Board.PositionLabel).GetComponent<Scenic.UI.Text>()!;
        var before = label.Content;
        scene.Pelm.CalculatedAttitude = Rotations.Euler(30, 0, 0);
        scene.Frames();
        Assert.Equal(before, label.Content);
        scene.Pelm.ShowOrientation = true;
        scene.Frames();
        Assert.Equal(scene.Pelm.Orientation.ToString(), label.Content);
        Assert.NotEqual(before, label.Content);
    }

    [Fact]
    public void PelmTextsOfEveryGauge()
    {
        using var scene = new BoardScene();
        var pelm = scene.Pelm;
        (pelm.AccelerometerSensor.XAxis.Value, pelm.AccelerometerSensor.YAxis.Value, pelm.AccelerometerSensor.ZAxis.Value) = (12, -3, 980);
        (pelm.GyroSensor.XAxis.Value, pelm.GyroSensor.YAxis.Value, pelm.GyroSensor.ZAxis.Value) = (0, 1, -2);
        pelm.Environment.Humidity.Value = 45.7f;
        pelm.NoiseSensor.DbSpl.Value = 42;
        pelm.BatteryStatus.Value = 87;
        scene.Frames();
        // The counts are milli-g: a board at rest reads about 1000 on its Z axis.
        Assert.Equal("12, -3, 980 mg", scene.TextOf(SceneNames.Board.AccelerometerGauge).Content);
        Assert.Equal("0, 1, -2", scene.TextOf(SceneNames.Board.GyroText).Content);
        Assert.Equal("45.7 %", scene.TextOf(SceneNames.Board.HygrometerGauge).Content);
        Assert.Equal("42", scene.TextOf(SceneNames.Board.NoiseGauge).Content);
        Assert.Equal("87%", scene.TextOf(SceneNames.Board.BatteryGauge).Content);
        Assert.Equal("battery_icon_08", scene.ImageOf(SceneNames.Board.BatteryGauge).Sprite!.Name);
        Assert.Equal("icons1_Hydro1_04", scene.ImageOf(SceneNames.Board.HygrometerGauge).Sprite!.Name);
    }

    [Fact]
    public void SelectionColoursTheFrameAndTheTextAFrameLater()
    {
        using var scene = new BoardScene();
        var light = scene.TextOf(SceneNames.Board.LightGauge);
        var button = scene.ButtonOf(SceneNames.Board.LightGauge);
        scene.Frames();
        Assert.Equal(Constants.DisabledColor, button.Colors.NormalColor);
        scene.Pelm.IsEnvironmentSelected = true;
        scene.Frames();
        Assert.Equal(Constants.EnabledColor, button.Colors.NormalColor);
        Assert.Equal(Constants.EnabledColor, scene.Part(SceneNames.Board.LightGauge).Find("header")!.GetComponent<Scenic.UI.Text>()!.Color);
        // The text takes the colour the button had at the end of the previous frame.
        Assert.Equal(Constants.DisabledColor, light.Color);
        scene.Frames();
        Assert.Equal(Constants.EnabledColor, light.Color);
        Assert.True(scene.ButtonOf(SceneNames.Board.NoiseGauge).Interactable);
        Assert.True(scene.ButtonOf(SceneNames.Board.GyroGauge).Interactable is false);
    }

    [Fact]
    public void TeskLightViolationShowsRedWhileStreamingAndGreyWhenIdle()
    {
        using var scene = new BoardScene(new TESK());
        var tesk = scene.Tesk;
        tesk.IsLightSelected = true;
        tesk.IsStreaming = true;
        tesk.ThresholdViolations.IsLightHighViolated = true;
        tesk.LightSensor.Lux.Value = 321;
        scene.Frames();
        var text = scene.TextOf(SceneNames.Board.LightGauge, "tesk");
        Assert.Equal(Constants.ChartColorTamixRed, text.Color);
        Assert.Equal("321 lux", text.Content);
        tesk.IsStreaming = false;
        scene.Frames();
        Assert.Equal(Constants.DisabledColor, text.Color);
    }

    /// <summary>A TESK gauge's text: grey while its sensor is off or the device neither streams nor
    /// logs, red while its threshold is crossed, black otherwise.</summary>
    [Theory]
    [InlineData(false, false, true, "grey")]
    [InlineData(false, true, true, "grey")]
    [InlineData(true, false, true, "black")]
    [InlineData(true, true, true, "red")]
    [InlineData(true, true, false, "grey")]
    [InlineData(true, false, false, "grey")]
    public void TeskGaugeTextsShowSelectionAlarmAndIdleness(bool selected, bool violated, bool streaming, string colour)
    {
        var expected = colour switch { "grey" => Constants.DisabledColor, "red" => Constants.ChartColorTamixRed, _ => Constants.EnabledColor };
        foreach (var gauge in (string[])[SceneNames.Board.AccelerometerGauge, SceneNames.Board.LightGauge, SceneNames.Board.ThermometerGauge, SceneNames.Board.MagnetometerGauge])
        {
            using var scene = new BoardScene(new TESK());
            var tesk = scene.Tesk;
            tesk.IsStreaming = streaming;
            var v = tesk.ThresholdViolations;
            switch (gauge)
            {
                case SceneNames.Board.AccelerometerGauge:
                    (tesk.IsAcceleroMeterSelected, v.IsAccelerometerViolated) = (selected, violated);
                    break;
                case SceneNames.Board.LightGauge:
                    (tesk.IsLightSelected, v.IsLightLowViolated) = (selected, violated);
                    break;
                case SceneNames.Board.ThermometerGauge:
                    (tesk.IsTemperatureSelected, v.IsTemperatureHighViolated) = (selected, violated);
                    break;
                default:
                    (tesk.IsMagnetoMeterSelected, v.IsMagnetometerViolated) = (selected, violated);
                    break;
            }
            scene.Frames(2);
            Assert.True(expected == scene.TextOf(gauge, "tesk").Color, $"{gauge}: {scene.TextOf(gauge, "tesk").Color}, not {colour}");
        }
    }

    [Fact]
    public void TeskAccelerometerShowsMeansAndVariancesOnTwoLines()
    {
        using var scene = new BoardScene(new TESK());
        var sensor = scene.Tesk.AccelerometerSensor;
        (sensor.XAxisMean.Value, sensor.YAxisMean.Value, sensor.ZAxisMean.Value) = (1, 2, 3);
        (sensor.XAxisVariance.Value, sensor.YAxisVariance.Value, sensor.ZAxisVariance.Value) = (10, 20, 30);
        scene.Tesk.IsAcceleroMeterSelected = true;
        scene.Tesk.IsLogging = true;
        scene.Tesk.ThresholdViolations.IsAccelerometerViolated = true;
        scene.Frames();
        var text = scene.TextOf(SceneNames.Board.AccelerometerGauge, "tesk");
        Assert.Equal("Mean: 1, 2, 3  g\nVariance: 10, 20, 30  g²", text.Content);
        Assert.Equal(Constants.ChartColorTamixRed, text.Color);
    }

    [Fact]
    public void TeskTemperatureWithOneDecimalAndItsViolation()
    {
        using var scene = new BoardScene(new TESK());
        var tesk = scene.Tesk;
        tesk.TemperatureSensor.Celsius.Value = 23.44f;
        tesk.IsTemperatureSelected = true;
        tesk.IsStreaming = true;
        tesk.ThresholdViolations.IsTemperatureLowViolated = true;
        scene.Frames();
        var text = scene.TextOf(SceneNames.Board.ThermometerGauge, "tesk");
        Assert.Equal("23.4 °C", text.Content);
        Assert.Equal(Constants.ChartColorTamixRed, text.Color);
        Assert.Equal(39f, scene.Part(SceneNames.Board.TemperatureIndicator, "tesk").RectTransform.Size.Y);
    }

    [Fact]
    public void EveryGaugeShowsADashBeforeItsFirstReading()
    {
        using var scene = new BoardScene();
        scene.Frames();
        foreach (var gauge in (string[])[SceneNames.Board.ThermometerGauge, SceneNames.Board.ManometerGauge, SceneNames.Board.MagnetometerGauge,
                     SceneNames.Board.AccelerometerGauge, SceneNames.Board.GyroText, SceneNames.Board.HygrometerGauge,
                     SceneNames.Board.NoiseGauge, SceneNames.Board.LightGauge, SceneNames.Board.BatteryGauge])
            Assert.Equal("-", scene.TextOf(gauge).Content);
        scene.Pelm.BatteryStatus.Value = 0;
        scene.Pelm.Environment.Temperature.Value = 0;
        scene.Frames();
        Assert.Equal("0%", scene.TextOf(SceneNames.Board.BatteryGauge).Content);
        Assert.Equal("0.0 °C", scene.TextOf(SceneNames.Board.ThermometerGauge).Content);
        scene.Pelm.Environment.Temperature.Clear();
        scene.Frames();
        Assert.Equal("-", scene.TextOf(SceneNames.Board.ThermometerGauge).Content);
    }

    [Theory]
    [InlineData(24.710938f, 1, "24.7")]
    [InlineData(1013.2549f, 1, "1013.3")]
    [InlineData(-0.04f, 1, "0.0")]
    [InlineData(350f, 0, "350")]
    [InlineData(199999.9f, 0, "200000")]
    [InlineData(123456.7f, 1, "123456.7")]
    [InlineData(1234567.8f, 1, "1234568")]
    [InlineData(3.0e9f, 0, "3E+09")]
    public void NumbersKeepTheirDecimalsWithinSevenSignificantDigits(float value, int decimals, string shown) =>
        Assert.Equal(shown, GaugeTexts.Number(value, decimals));

    [Fact]
    public void ATeskEmptiesTheMorvOnlyGaugesAndLeavesGyroAndManometerAsTheyWere()
    {
        using var scene = new BoardScene();
        scene.Pelm.Environment.Humidity.Value = 80;
        scene.Pelm.Environment.Pressure.Value = 1000;
        scene.Pelm.BatteryStatus.Value = 50;
        scene.Frames(1, 0.5f);
        var needle = scene.ZAngle(SceneNames.Board.ManometerNeedle);
        var gyro = scene.TextOf(SceneNames.Board.GyroText).Content;
        scene.Swap(new TESK());
        scene.Frames(1, 0.5f);
        Assert.Equal("", scene.TextOf(SceneNames.Board.HygrometerGauge).Content);
        Assert.Equal("", scene.TextOf(SceneNames.Board.NoiseGauge).Content);
        Assert.Equal("", scene.TextOf(SceneNames.Board.BatteryGauge).Content);
        Assert.Equal("icons1_Hydro1_00", scene.ImageOf(SceneNames.Board.HygrometerGauge).Sprite!.Name);
        Assert.Equal(needle, scene.ZAngle(SceneNames.Board.ManometerNeedle));
        Assert.Equal(gyro, scene.TextOf(SceneNames.Board.GyroText).Content);
    }
}
