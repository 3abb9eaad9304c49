using System.Globalization;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Gauges;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The main view's device pictures in the whole app on the simulated devices: what the
/// gauges, LEDs and buttons show while a device streams, and the screens that change them.</summary>
public sealed class GaugeJourneyTests
{
    private static AppHarness Started(string? root = null, RadioKind radio = RadioKind.Simulated)
    {
        var app = new AppHarness(new AppSetup { Radio = radio }, root, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        return app;
    }

    private static Text TextIn(AppHarness app, string board, string name) =>
        app.Find(board).Find(name)!.GetComponentInChildren<Text>(includeInactive: true)!;

    private static SceneObject PartOf(AppHarness app, string board, string name) => app.Find(board).Find(name)!;

    /// <summary>A MORV is asked for its battery every two seconds (three times in six); a TESK,
    /// which reports no battery, never.</summary>
    [Theory]
    [InlineData(SimulatedWorld.MorvAddress, 3)]
    [InlineData(SimulatedWorld.TeskRunningAddress, 0)]
    public void AConnectedMorvIsAskedForItsBatteryEveryTwoSeconds(string address, int requests)
    {
        using var app = Started();
        app.ConnectTo(address);
        app.RunUntil(() => app.Device is Pelm { IsStreaming: true } or TESK { IsStreaming: true }, what: "streaming");
        int Requests() => app.Trace.Count(l => l == "RequestBatteryStatus()");
        var before = Requests();
        app.Frames(6 * 60);
        Assert.Equal(requests, Requests() - before);
    }

    [Fact]
    public void AStreamingMorvDrivesEveryGaugeOfTheShownBoard()
    {
        using var app = Started();
        app.ConnectTo(SimulatedWorld.MorvAddress);
        var pelm = Assert.IsType<Pelm>(app.Device);
        app.RunUntil(() => pelm.IsStreaming && pelm.Environment.Pressure.Value > 0 && pelm.MagnetometerSensor.XAxis.Value != 0, what: "streaming values");
        // Half a second of frames lets every needle reach its place.
        app.Run(TimeSpan.FromSeconds(3));
        Assert.True(app.IsShown("pelm"));
        Assert.False(app.IsShown("pelm.3DModel2"));
        Assert.False(app.IsShown(Pelm3DModelManager.TeskPictureName));
        const string board = "pelm";

        Assert.Equal($"{pelm.AccelerometerSensor.XAxis.Value}, {pelm.AccelerometerSensor.YAxis.Value}, {pelm.AccelerometerSensor.ZAxis.Value} mg",
            TextIn(app, board, SceneNames.Board.AccelerometerGauge).Content);
        Assert.Equal($"{pelm.GyroSensor.XAxis.Value}, {pelm.GyroSensor.YAxis.Value}, {pelm.GyroSensor.ZAxis.Value}",
            TextIn(app, board, SceneNames.Board.GyroText).Content);
        var m = pelm.MagnetometerSensor;
        Assert.Equal($"{m.XAxis.Value}, {m.YAxis.Value}, {m.ZAxis.Value} μT", TextIn(app, board, SceneNames.Board.MagnetometerGauge).Content);
        var field = new System.Numerics.Vector3(m.XAxis.Value, m.YAxis.Value, m.ZAxis.Value).Length();
        Assert.Equal(GaugeController.ScaleValue(field, m.Resistance.Min, m.Resistance.Max, 123),
            PartOf(app, board, SceneNames.Board.MagnetometerIndicator).RectTransform.Size.X);

        var environment = pelm.Environment;
        Assert.Equal($"{environment.Temperature.Value.ToString("F1", CultureInfo.InvariantCulture)} °C", TextIn(app, board, SceneNames.Board.ThermometerGauge).Content);
        Assert.Equal(GaugeController.ScaleValue(environment.Temperature.Value, -20, 85, 96),
            PartOf(app, board, SceneNames.Board.TemperatureIndicator).RectTransform.Size.Y);
        Assert.Equal($"{environment.Pressure.Value.ToString("F1", CultureInfo.InvariantCulture)} hPa", TextIn(app, board, SceneNames.Board.ManometerGauge).Content);
        var pressureAngle = 90 - GaugeController.ScaleValue(environment.Pressure.Value, 300, 1100, 180);
        Assert.Equal(pressureAngle, PartOf(app, board, SceneNames.Board.ManometerNeedle).RectTransform.LocalZAngle, 0);

        foreach (var (gauge, value, unit, series) in new (string, RangeFloatSensorValue, string, string)[]
        {
            (SceneNames.Board.HygrometerGauge, environment.Humidity, "%", HygrometerGaugeController.SpritePattern),
            (SceneNames.Board.LightGauge, pelm.LightSensor.Lux, "lux", LightGaugeController.SpritePattern),
            (SceneNames.Board.NoiseGauge, pelm.NoiseSensor.DbSpl, "", NoiseGaugeController.SpritePattern),
        })
        {
            // Humidity with one decimal; light and noise are whole numbers; noise has no unit.
            var number = value.Value.ToString(unit == "%" ? "F1" : "F0", CultureInfo.InvariantCulture);
            Assert.Equal(unit.Length == 0 ? number : $"{number} {unit}", TextIn(app, board, gauge).Content);
            var level = (int)GaugeController.ScaleValue(value.Value, value.Min, value.Max, 10);
            if (level > 0)
                Assert.Equal(series + level.ToString("00"), PartOf(app, board, gauge).GetComponent<Image>()!.Sprite!.Name);
        }
        app.RunUntil(() => pelm.BatteryStatus.Value > 0, what: "the battery level");
        app.Frames();
        Assert.Equal($"{pelm.BatteryStatus.Value}%", app.TextOf(SceneNames.Board.BatteryGauge));
        Assert.DoesNotContain(app.Trace, l => l.StartsWith("Invalid sprite index", StringComparison.Ordinal));
    }

    [Fact]
    public void LedsAndButtonsFollowTheDevice()
    {
        using var app = Started();
        var unlit = PartOf(app, "pelm", "Led0").GetComponent<MeshPart>()!.Color;
        var released = PartOf(app, "pelm", "Button1").GetComponent<MeshPart>()!.Color;
        var pelm = Assert.IsType<Pelm>(app.Device);
        pelm.Leds[0].IsOn = pelm.Leds[2].IsOn = true;
        app.SearchUntilListed(SimulatedWorld.MorvAddress).GetComponent<Button>()!.Press();
        app.RunUntil(() => app.State == BluetoothLeDeviceState.Connecting, what: "connecting");
        app.Frames();
        Assert.All(new[] { "Led0", "Led1", "Led2" }, led => Assert.Equal(unlit, PartOf(app, "pelm", led).GetComponent<MeshPart>()!.Color));

        app.RunUntil(() => app.State is BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying, what: "the MORV");
        pelm.IsButton1Pressed = true;
        app.Frames();
        foreach (var board in new[] { "pelm", "pelm.3DModel2" })
        {
            Assert.Equal(LedColor.Yellow.ToScenicColor(), PartOf(app, board, "Led0").GetComponent<MeshPart>()!.Color);
            Assert.Equal(unlit, PartOf(app, board, "Led1").GetComponent<MeshPart>()!.Color);
            Assert.Equal(LedColor.Red.ToScenicColor(), PartOf(app, board, "Led2").GetComponent<MeshPart>()!.Color);
            Assert.Equal(Constants.PressedButtonColor, PartOf(app, board, "Button1").GetComponent<MeshPart>()!.Color);
            Assert.Equal(released, PartOf(app, board, "Button2").GetComponent<MeshPart>()!.Color);
        }
        pelm.IsButton1Pressed = false;
        pelm.Leds[0].IsOn = false;
        app.Frames();
        Assert.Equal((unlit, released), (PartOf(app, "pelm", "Led0").GetComponent<MeshPart>()!.Color, PartOf(app, "pelm", "Button1").GetComponent<MeshPart>()!.Color));
    }

    [Fact]
    public void ATeskThresholdViolationShowsInItsGauge()
    {
        using var app = Started();
        app.ConnectTo(SimulatedWorld.TeskRunningAddress);
        var tesk = Assert.IsType<TESK>(app.Device);
        app.RunUntil(() => tesk.IsStreaming && tesk.IsTemperatureSelected && (tesk.ThresholdViolations.IsTemperatureHighViolated || tesk.ThresholdViolations.IsLightHighViolated),
            seconds: 60, what: "a threshold violation");
        app.Frames(2);
        Assert.True(app.IsShown(Pelm3DModelManager.TeskPictureName));
        Assert.False(app.IsShown("pelm"));
        var (gauge, violated) = tesk.ThresholdViolations.IsTemperatureHighViolated
            ? (SceneNames.Board.ThermometerGauge, true)
            : (SceneNames.Board.LightGauge, tesk.IsLightSelected);
        Assert.True(violated);
        Assert.Equal(Constants.ChartColorTamixRed, TextIn(app, Pelm3DModelManager.TeskPictureName, gauge).Color);
        Assert.Equal($"{tesk.TemperatureSensor.Celsius.Value.ToString("F1", CultureInfo.InvariantCulture)} °C", TextIn(app, Pelm3DModelManager.TeskPictureName, SceneNames.Board.ThermometerGauge).Content);
    }

    [Fact]
    public void ACalibrationWindowChangesWhatTheGaugeShows()
    {
        using var app = Started();
        app.ConnectTo(SimulatedWorld.MorvAddress);
        var pelm = Assert.IsType<Pelm>(app.Device);
        app.RunUntil(() => pelm.IsStreaming && pelm.Environment.Temperature.Value != 0, what: "a temperature");
        app.Press(SceneNames.Board.ThermometerGauge);
        app.Frames();
        Assert.True(app.IsShown(SceneNames.Panels.Calibrate));
        var wide = PartOf(app, "pelm", SceneNames.Board.TemperatureIndicator).RectTransform.Size.Y;
        app.Press("SmallRangeButton");
        app.Frames();
        var temperature = pelm.Environment.Temperature;
        Assert.Equal(temperature.Value - 1, temperature.Min, 3);
        var narrow = PartOf(app, "pelm", SceneNames.Board.TemperatureIndicator).RectTransform.Size.Y;
        Assert.Equal(GaugeController.ScaleValue(temperature.Value, temperature.Min, temperature.Max, 96), narrow);
        Assert.NotEqual(wide, narrow);
        Assert.Equal($"{temperature.Value} °C", app.TextOf(SceneNames.Calibrate.CurrentValueLabel));
    }

    /// <summary>On either MORV board each environmental card opens the calibration of its reading,
    /// and the board's "3D settings" button the 3D settings.</summary>
    [Theory]
    [InlineData("pelm")]
    [InlineData("pelm.3DModel2")]
    public void EachBoardsCardsOpenTheirCalibrationAndItsButtonThe3DSettings(string board)
    {
        using var app = Started();
        app.ConnectTo(SimulatedWorld.MorvAddress);
        var pelm = Assert.IsType<Pelm>(app.Device);
        app.RunUntil(() => pelm.IsStreaming && pelm.IsEnvironmentSelected, what: "the environment streaming");
        app.Ui.Pelm3DModelManager!.SetPelm3DModelByName(board);
        app.Frames(2);
        Assert.True(app.IsShown(board));
        var calibrate = app.Get<CalibrateController>(SceneNames.Panels.Calibrate);
        foreach (var (card, reading) in new[]
        {
            (SceneNames.Board.ThermometerGauge, "Temperature"), (SceneNames.Board.LightGauge, "Illuminance"),
            (SceneNames.Board.HygrometerGauge, "Humidity"), (SceneNames.Board.ManometerGauge, "Pressure"), (SceneNames.Board.NoiseGauge, "Noise"),
        })
        {
            PartOf(app, board, card).GetComponent<Button>()!.Press();
            app.Frames();
            Assert.True(calibrate.IsEnabled, card);
            Assert.Equal(reading, app.TextOf("CalibrateLabel"));
            calibrate.Close();
            app.Frames();
        }
        PartOf(app, board, SceneNames.Board.SetPelm3DModelButton).GetComponent<Button>()!.Press();
        app.Frames();
        Assert.True(app.Get<SetPelm3DModelController>(SceneNames.Panels.SetPelm3DModel).IsEnabled);
    }

    [Fact]
    public void TheModelChoiceAndTheFollowingSurviveARestart()
    {
        var root = Path.Combine(Path.GetTempPath(), "gauges-restart-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var app = Started(root))
            {
                app.ConnectTo(SimulatedWorld.MorvAddress);
                app.Ui.ShowSetPelm3ModelDialog();
                app.Frames();
                Assert.True(app.IsShown(SceneNames.Panels.SetPelm3DModel));
                app.Get<Toggle>(SceneNames.SetPelm3DModel.Model2Toggle).IsOn = true;
                app.Get<Toggle>(SceneNames.SetPelm3DModel.FollowOrientationToggle).IsOn = true;
                app.Frames();
                Assert.True(app.IsShown("pelm.3DModel2"));
            }
            using (var again = Started(root))
            {
                Assert.Equal("pelm.3DModel2", again.Context.Preferences.GetString(Pelm3DModelManager.ModelNameKey));
                Assert.Equal("pelm.3DModel2", again.Ui.Pelm3DModelManager!.Pelm3DModel!.Name);
                again.ConnectTo(SimulatedWorld.MorvAddress);
                Assert.True(again.IsShown("pelm.3DModel2"));
                Assert.False(again.IsShown("pelm"));
                again.Ui.ShowSetPelm3ModelDialog();
                again.Frames();
                Assert.True(again.Get<Toggle>(SceneNames.SetPelm3DModel.Model2Toggle).IsOn);
                Assert.True(again.Get<Toggle>(SceneNames.SetPelm3DModel.FollowOrientationToggle).IsOn);
                Assert.True(again.Ui.Pelm3DModelManager!.FollowDeviceOrientation);
            }
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void ARenameShowsTheWaitDialogAndThenTheNewName()
    {
        using var app = Started();
        app.ConnectTo(SimulatedWorld.MorvAddress);
        var rename = app.Get<DeviceRenameController>(SceneNames.Panels.DeviceRename);
        rename.OnShowRenameDialog();
        app.Frames();
        rename.DeviceNameField!.Text = "MORV-Desk";
        app.Frames();
        app.Press(SceneNames.Rename.RenameButton);
        app.Frames();
        Assert.True(app.IsTopmost<WaitController>());
        // The device restarts under its new name; the list shows it when searching again.
        app.RunUntil(() => app.State == BluetoothLeDeviceState.ShowInitialScreen, what: "the reset");
        var entry = app.SearchUntilListed(SimulatedWorld.MorvAddress);
        Assert.Equal("MORV-Desk", entry.Find("DeviceNameText")!.GetComponent<Text>()!.Content);
    }

    [Fact]
    public void SwitchingBetweenAMorvAndATeskSwapsBoardsGaugesAndButtons()
    {
        using var app = Started();
        app.ConnectTo(SimulatedWorld.MorvAddress);
        Assert.True(app.IsShown("pelm"));
        Assert.False(app.IsShown(Pelm3DModelManager.TeskPictureName));
        Assert.True(app.IsShown("HumidityButton"));

        app.Handler.Disconnect();
        app.RunUntil(() => app.State == BluetoothLeDeviceState.ShowInitialScreen, what: "the disconnection");
        app.RunUntil(() => app.IsShown(SceneNames.Panels.Connect), what: "the connect dialog");
        app.ConnectTo(SimulatedWorld.TeskRunningAddress);
        var tesk = Assert.IsType<TESK>(app.Device);
        Assert.True(app.IsShown(Pelm3DModelManager.TeskPictureName));
        Assert.False(app.IsShown("pelm"));
        Assert.False(app.IsShown("HumidityButton"));
        app.RunUntil(() => tesk.LightSensor.Lux.Value > 0, seconds: 30, what: "a TESK light value");
        app.Frames();
        Assert.Equal($"{tesk.LightSensor.Lux.Value.ToString("F0", CultureInfo.InvariantCulture)} lux", TextIn(app, Pelm3DModelManager.TeskPictureName, SceneNames.Board.LightGauge).Content);
        Assert.Equal("", TextIn(app, "pelm", SceneNames.Board.HygrometerGauge).Content);
    }
}
