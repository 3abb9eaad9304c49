using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The sensor tiles of the main window's right column on the simulated devices: the live
/// reading in the gauges' units, grey while the sensor is off, and what a click on a tile does.</summary>
public sealed class SensorTileJourneyTests
{
    private static AppHarness Streaming(string address)
    {
        var app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated }, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        app.ConnectTo(address);
        app.RunUntil(() => app.Device switch
        {
            Pelm p => p.IsStreaming && p.Environment.Pressure.Value > 0 && p.MagnetometerSensor.XAxis.Value != 0,
            TESK t => t.IsStreaming && t.LightSensor.Lux.Value > 0,
            _ => false,
        }, what: "streaming values");
        app.Frames();
        return app;
    }

    private static Text ValueOf(AppHarness app, string tile) => app.Find(tile).Find(SceneNames.SensorTile.ValueText)!.GetComponent<Text>()!;
    private static Image IconOf(AppHarness app, string tile) => app.Find(tile).Find(SceneNames.SensorTile.Icon)!.GetComponent<Image>()!;
    private static Text HeaderOf(AppHarness app, string tile) => app.Find(tile).Find(SceneNames.Header)!.GetComponent<Text>()!;

    /// <summary>The reading as the gauge cards write it.</summary>
    private static string Expected(BluetoothLeDevice device, string tile) => (device, tile) switch
    {
        (Pelm p, "TemperatureButton") => $"{F(p.Environment.Temperature.Value, 1)} °C",
        (Pelm p, "LightButton") => $"{F(p.LightSensor.Lux.Value, 0)} lux",
        (Pelm p, "AccelerometerButton") => $"{p.AccelerometerSensor.XAxis.Value}, {p.AccelerometerSensor.YAxis.Value}, {p.AccelerometerSensor.ZAxis.Value} mg",
        (Pelm p, "MagnetometerButton") => $"{p.MagnetometerSensor.XAxis.Value}, {p.MagnetometerSensor.YAxis.Value}, {p.MagnetometerSensor.ZAxis.Value} μT",
        (Pelm p, "HumidityButton") => $"{F(p.Environment.Humidity.Value, 1)} %",
        (Pelm p, "PressureButton") => $"{F(p.Environment.Pressure.Value, 1)} hPa",
        (Pelm p, "NoiseButton") => F(p.NoiseSensor.DbSpl.Value, 0),
        (Pelm p, "GyrometerButton") => $"{p.GyroSensor.XAxis.Value}, {p.GyroSensor.YAxis.Value}, {p.GyroSensor.ZAxis.Value}",
        (TESK t, "TemperatureButton") => $"{F(t.TemperatureSensor.Celsius.Value, 1)} °C",
        (TESK t, "LightButton") => $"{F(t.LightSensor.Lux.Value, 0)} lux",
        (TESK t, "AccelerometerButton") => $"{t.AccelerometerSensor.XAxisMean.Value}, {t.AccelerometerSensor.YAxisMean.Value}, {t.AccelerometerSensor.ZAxisMean.Value} g",
        (TESK t, "MagnetometerButton") => $"{t.MagnetometerSensor.XAxis.Value}, {t.MagnetometerSensor.YAxis.Value}, {t.MagnetometerSensor.ZAxis.Value} μT",
        _ => throw new ArgumentException($"{tile} on a {device.GetType().Name}"),
    };

    private static string F(float value, int decimals) => value.ToString("F" + decimals, System.Globalization.CultureInfo.InvariantCulture);

    public static TheoryData<string, string> Tiles()
    {
        var data = new TheoryData<string, string>();
        foreach (var tile in SensorCatalog.Rows.Select(r => r.Tile))
            data.Add(SimulatedWorld.MorvAddress, tile);
        foreach (var tile in new[] { "TemperatureButton", "LightButton", "AccelerometerButton", "MagnetometerButton" })
            data.Add(SimulatedWorld.TeskRunningAddress, tile);
        return data;
    }

    [Theory]
    [MemberData(nameof(Tiles))]
    public void ATileShowsItsLiveReadingOnlyWhileADeviceIsThere(string address, string tile)
    {
        using var app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated }, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        Assert.Equal(SensorTilesController.NoReading, ValueOf(app, tile).Content);
        Assert.False(app.Get<Button>(tile).Interactable);
        // Without a device the tile keeps the colours the view gave it.
        Assert.Equal((Theme.Muted, Theme.Accent, Theme.Tile), (ValueOf(app, tile).Color, IconOf(app, tile).Color, app.Get<Image>(tile).Color));

        app.ConnectTo(address);
        app.RunUntil(() => ValueOf(app, tile).Content != SensorTilesController.NoReading, what: "a reading on the tile");
        app.Run(TimeSpan.FromSeconds(2));
        Assert.True(app.IsShown(tile));
        Assert.Equal(Expected(app.Device, tile), ValueOf(app, tile).Content);
        Assert.NotEqual(Constants.DisabledColor, ValueOf(app, tile).Color);
        Assert.NotEqual(Constants.DisabledColor, HeaderOf(app, tile).Color);
        Assert.Equal(Theme.Accent, IconOf(app, tile).Color);

        app.Click("DisconnectBtn");
        app.Click(SceneNames.Panels.Disconnect + "/" + DisconnectScreen.DisconnectButtonName);
        app.RunUntil(() => ValueOf(app, tile).Content == SensorTilesController.NoReading, what: "the tile's \"-\" after disconnecting");
    }

    [Fact]
    public void ATeskTileSwitchesItsSensorAndTurnsGreyWhileItIsOff()
    {
        using var app = Streaming(SimulatedWorld.TeskRunningAddress);
        var tesk = Assert.IsType<TESK>(app.Device);
        Assert.True(tesk.IsLightSelected);
        Assert.True(app.Get<Button>("LightButton").Interactable);

        app.Click("LightButton");
        app.RunUntil(() => !tesk.IsLightSelected, what: "the light sensor off");
        app.Frames();
        Assert.Equal(Constants.DisabledColor, ValueOf(app, "LightButton").Color);
        Assert.Equal(Constants.DisabledColor, HeaderOf(app, "LightButton").Color);
        Assert.Equal(Constants.DisabledColor, IconOf(app, "LightButton").Color);
        Assert.NotEqual(Constants.DisabledColor, HeaderOf(app, "TemperatureButton").Color);
        Assert.NotEqual(Constants.DisabledColor, IconOf(app, "TemperatureButton").Color);
        // A TESK's tile only switches its sensor: it opens no calibration.
        Assert.False(app.IsShown(SceneNames.Panels.Calibrate));

        // The switch waits until the device has taken the first change.
        app.RunUntil(() => app.Get<Button>("LightButton").Interactable, what: "the light switch usable again");
        app.Click("LightButton");
        app.RunUntil(() => tesk.IsLightSelected, what: "the light sensor on again");
        app.Frames();
        Assert.NotEqual(Constants.DisabledColor, ValueOf(app, "LightButton").Color);
    }

    [Fact]
    public void While_a_tesks_configuration_is_being_read_its_sensor_switches_look_disabled_and_say_why()
    {
        using var app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated }, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        // The configuration's first read is lost on the way: the TESK stays at reading it.
        app.Simulator.NeverComplete(SimulatedTesk.SteConfiguration);
        app.SearchUntilListed(SimulatedWorld.TeskNewAddress).GetComponent<Button>()!.Press();
        app.RunUntil(() => app.State == BluetoothLeDeviceState.ReadingSteConfiguration && !app.IsShown(SceneNames.Panels.Wait), what: "the main view while the configuration is read");
        app.Frames();
        var light = app.Get<Button>("LightButton");
        Assert.True(app.IsShown("LightButton"));
        Assert.False(light.Interactable);

        app.Click("LightButton");
        Assert.Equal("The TESK's configuration is still being read or written; try again in a moment.", ToastMessage.MessageToShow);
        Assert.Equal(BluetoothLeDeviceState.ReadingSteConfiguration, app.State);
    }

    [Fact]
    public void AnIdleTeskShowsItsLastValuesGreyWhileItsSensorsStayOn()
    {
        using var app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated }, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        app.ConnectTo(SimulatedWorld.TeskNewAddress);
        var tesk = Assert.IsType<TESK>(app.Device);
        app.RunUntil(() => tesk.IsTemperatureSelected, what: "the fresh TESK's configuration");
        app.Frames();
        Assert.False(tesk.IsStreaming || tesk.IsLogging);
        Assert.Equal(Expected(tesk, "TemperatureButton"), ValueOf(app, "TemperatureButton").Content);
        Assert.Equal(Constants.DisabledColor, ValueOf(app, "TemperatureButton").Color);
        Assert.NotEqual(Constants.DisabledColor, HeaderOf(app, "TemperatureButton").Color);
    }

    /// <summary>A TESK logging only its accelerometer and magnetometer reports zeros for the
    /// temperature and the light it does not measure: no reading, so their tiles and gauges show "-".</summary>
    [Fact]
    public void A_tesk_logging_some_sensors_shows_no_reading_for_the_others()
    {
        using var app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated }, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        app.ConnectTo(SimulatedWorld.TeskNewAddress);
        var tesk = Assert.IsType<TESK>(app.Device);
        app.RunUntil(() => tesk.SteConfigDataReceived is not null, what: "the fresh TESK's configuration");
        app.Ui.ShowLogView();
        app.Frames(2);
        app.Get<Dropdown>("AccelerometerSelection").Value = 1;
        app.Get<Dropdown>("MagnetometerSelection").Value = 1;
        app.RunUntil(() => app.Get<Button>(LogScreen.LogButtonName).IsInteractable(), what: "the configuration read again");
        app.Press(LogScreen.LogButtonName);
        app.Frames(2);
        app.Press("StartLogWarningPanel/OkButton");
        app.RunUntil(() => tesk.IsLogging && tesk.MagnetometerSensor.XAxis.HasReading, 20, "the TESK logging and reporting");
        app.Run(TimeSpan.FromSeconds(3));
        app.Ui.Show3DModelView();
        app.Frames(2);

        Assert.False(tesk.IsTemperatureSelected || tesk.IsLightSelected);
        Assert.Equal(("-", "-"), (ValueOf(app, "TemperatureButton").Content, ValueOf(app, "LightButton").Content));
        Assert.Equal(("-", "-"), (GaugeText(app, SceneNames.Board.ThermometerGauge), GaugeText(app, SceneNames.Board.LightGauge)));
        Assert.Equal(Expected(tesk, "AccelerometerButton"), ValueOf(app, "AccelerometerButton").Content);
        Assert.Equal(Expected(tesk, "MagnetometerButton"), ValueOf(app, "MagnetometerButton").Content);
        Assert.NotEqual("0, 0, 0 μT", ValueOf(app, "MagnetometerButton").Content);
    }

    private static string GaugeText(AppHarness app, string gauge) =>
        app.Find(Pelm3DModelManager.TeskPictureName).Find(gauge)!.GetComponentInChildren<Text>(includeInactive: true)!.Content;

    /// <summary>A TESK's latched alarms: the banner names each reading in alarm in a few words, its
    /// tiles lie on the alarm tint with their value in red; once the flags are reset all of it goes.</summary>
    [Theory]
    [InlineData("TH", "Temperature high", "TemperatureButton")]
    [InlineData("TL LH", "Temperature low, light high", "TemperatureButton LightButton")]
    [InlineData("LL A M", "Light low, acceleration, magnetic field", "LightButton AccelerometerButton MagnetometerButton")]
    [InlineData("TH TL LH LL A M", "Temperature high, temperature low, light high, light low, acceleration, magnetic field",
        "TemperatureButton LightButton AccelerometerButton MagnetometerButton")]
    public void ATeskAlarmNamesItsReadingsInTheBannerAndTintsTheirTiles(string flags, string banner, string tiles)
    {
        using var app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated }, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        app.ConnectTo(SimulatedWorld.TeskNewAddress);
        var tesk = Assert.IsType<TESK>(app.Device);
        app.RunUntil(() => tesk.IsTemperatureSelected && tesk.IsLightSelected && tesk.IsAcceleroMeterSelected && tesk.IsMagnetoMeterSelected,
            what: "the fresh TESK's configuration");
        app.Frames();
        Assert.False(app.IsShown(SceneNames.MainWindow.AlarmBanner));
        var all = new[] { "TemperatureButton", "LightButton", "AccelerometerButton", "MagnetometerButton" };
        var face = app.Get<Image>("TemperatureButton").Color;

        var v = tesk.ThresholdViolations;
        var set = flags.Split(' ');
        (v.IsTemperatureHighViolated, v.IsTemperatureLowViolated, v.IsLightHighViolated, v.IsLightLowViolated, v.IsAccelerometerViolated, v.IsMagnetometerViolated) =
            (set.Contains("TH"), set.Contains("TL"), set.Contains("LH"), set.Contains("LL"), set.Contains("A"), set.Contains("M"));
        tesk.IsStreaming = true;
        app.Frames();

        Assert.True(app.IsShown(SceneNames.MainWindow.AlarmBanner));
        Assert.Equal(banner, app.TextOf(SceneNames.MainWindow.AlarmBanner + "/" + SceneNames.MainWindow.AlarmText));
        foreach (var tile in all)
        {
            var alarmed = tiles.Split(' ').Contains(tile);
            Assert.Equal(alarmed ? Constants.AlarmTint : face, app.Get<Image>(tile).Color);
            Assert.Equal(alarmed, ValueOf(app, tile).Color == Constants.ChartColorTamixRed);
        }

        (v.IsTemperatureHighViolated, v.IsTemperatureLowViolated, v.IsLightHighViolated, v.IsLightLowViolated, v.IsAccelerometerViolated, v.IsMagnetometerViolated) =
            (false, false, false, false, false, false);
        app.Frames();
        Assert.False(app.IsShown(SceneNames.MainWindow.AlarmBanner));
        Assert.All(all, tile => Assert.Equal(face, app.Get<Image>(tile).Color));

        // Alarms of a TESK that is gone are not shown.
        v.IsTemperatureHighViolated = true;
        app.Frames();
        Assert.True(app.IsShown(SceneNames.MainWindow.AlarmBanner));
        app.Handler.Disconnect();
        app.RunUntil(() => app.State == BluetoothLeDeviceState.ShowInitialScreen, what: "the disconnection");
        app.Frames();
        Assert.False(app.IsShown(SceneNames.MainWindow.AlarmBanner));
        Assert.Equal(face, app.Get<Image>("TemperatureButton").Color);
    }

    [Theory]
    [InlineData("TemperatureButton", "Temperature")]
    [InlineData("LightButton", "Illuminance")]
    [InlineData("HumidityButton", "Humidity")]
    [InlineData("PressureButton", "Pressure")]
    [InlineData("NoiseButton", "Noise")]
    [InlineData("AccelerometerButton", null)]
    [InlineData("MagnetometerButton", null)]
    [InlineData("GyrometerButton", null)]
    public void OnAMorvAnEnvironmentalTileOpensItsCalibrationAndAMotionTileOnlyShows(string tile, string? calibration)
    {
        using var app = Streaming(SimulatedWorld.MorvAddress);
        Assert.Equal(calibration is not null, app.Get<Button>(tile).Interactable);
        app.Click(tile);
        app.Frames();
        Assert.Equal(calibration is not null, app.IsShown(SceneNames.Panels.Calibrate));
        if (calibration is not null)
            Assert.Equal(calibration, app.TextOf("CalibrateLabel"));
    }
}
