using System.Globalization;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Gauges;
using TeskSensorApp.Utils;

namespace TeskSensorApp.UiTests;

/// <summary>The main view in the real window, started through the composition root on the simulated
/// devices: a streaming MORV on its board and a TESK whose temperature crosses its threshold. The
/// person searches, clicks the device and reads the gauges.</summary>
public sealed class BoardWindowTests
{
    private static Text GaugeText(WindowJourney journey, string board, string gauge) =>
        journey.Object(board).Find(gauge)!.GetComponentInChildren<Text>(includeInactive: true)!;

    private static Rect Pixels(WindowJourney journey, string board, string part) =>
        journey.Context.Screen.CanvasToPixels(journey.Object(board).Find(part)!.RectTransform.WorldRect);

    [Fact]
    public void AStreamingMorvShowsItsBoardAmongItsGauges()
    {
        using var journey = new WindowJourney();
        Pelm? Morv() => journey.App.Controller.BluetoothDevice as Pelm;
        string Reading(float value, string unit) => value.ToString(CultureInfo.InvariantCulture) + " " + unit;
        journey.ClickLabelled("Search devices")
            .ClickLabelled("MORV-51C8")
            .WaitFor("the MORV streaming", () => Morv() is { IsStreaming: true } morv && morv.Environment.Temperature.Value != 0)
            .WaitFor("the thermometer reading the MORV's temperature", () =>
                GaugeText(journey, "pelm", SceneNames.Board.ThermometerGauge).Content == Reading(Morv()!.Environment.Temperature.Value, "°C"))
            .WaitFor("the manometer reading its pressure", () =>
                GaugeText(journey, "pelm", SceneNames.Board.ManometerGauge).Content == Reading(Morv()!.Environment.Pressure.Value, "hPa"))
            .Run();

        Assert.True(journey.IsShown("pelm"), "the bare board is shown");
        Assert.False(journey.IsShown(Pelm3DModelManager.TeskPictureName));
        // The 3D area between the rows of cards, all inside the 1280 x 720 window.
        var board = journey.Pixels("pelm");
        var accelerometer = Pixels(journey, "pelm", SceneNames.Board.AccelerometerGauge);
        var thermometer = Pixels(journey, "pelm", SceneNames.Board.ThermometerGauge);
        Assert.True(accelerometer.Y + accelerometer.Height <= board.Y, $"the accelerometer card {accelerometer} above the board {board}");
        Assert.True(thermometer.Y >= board.Y + board.Height, $"the thermometer card {thermometer} below the board {board}");
        Assert.True(accelerometer.Y >= 0 && thermometer.Y + thermometer.Height <= 720, "both rows inside the window");
        Assert.Equal(Constants.EnabledColor, GaugeText(journey, "pelm", SceneNames.Board.ThermometerGauge).Color);
    }

    [Fact]
    public void ATeskTemperatureOverItsThresholdIsWrittenInTheAlarmColour()
    {
        using var journey = new WindowJourney();
        TESK? Tesk() => journey.App.Controller.BluetoothDevice as TESK;
        journey.ClickLabelled("Search devices")
            .ClickLabelled("TESK-7B02")
            .WaitFor("the TESK over its temperature threshold", () => Tesk() is { IsStreaming: true, ThresholdViolations.IsTemperatureHighViolated: true })
            .WaitFor("the thermometer in the alarm colour", () =>
                GaugeText(journey, Pelm3DModelManager.TeskPictureName, SceneNames.Board.ThermometerGauge).Color == Constants.ChartColorTamixRed)
            .Run();

        var thermometer = GaugeText(journey, Pelm3DModelManager.TeskPictureName, SceneNames.Board.ThermometerGauge);
        Assert.EndsWith(" °C", thermometer.Content);
        Assert.True(journey.IsShown(Pelm3DModelManager.TeskPictureName), "the TESK housing is shown");
        Assert.False(journey.IsShown("pelm"), "not the MORV board");
    }
}
