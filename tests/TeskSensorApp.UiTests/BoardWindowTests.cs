using Scenic;
using Scenic.Raylib;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;

namespace TeskSensorApp.UiTests;

/// <summary>The main view in the real window, started through the composition root on the simulated
/// devices: a streaming MORV on its board and a TESK whose temperature crosses its threshold.</summary>
public sealed class BoardWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("board-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Connects to one simulated device as the connect dialog and the device list would.</summary>
    private sealed class Connect : Behaviour
    {
        public UiController Ui { get; init; } = null!;
        public string Address { get; init; } = "";
        private bool _asked;

        public override void Update()
        {
            if (Ui.DeviceHandler is not { } handler || _asked)
                return;
            if (handler._deviceModel.BluetoothState == BluetoothLeDeviceState.ShowInitialScreen)
                handler._deviceModel.BluetoothState = BluetoothLeDeviceState.Unknown;
            else if (handler.DiscoveredDeviceList.ContainsKey(Address))
            {
                handler.ConnectToPeripheral(Address);
                _asked = true;
            }
        }
    }

    private (PixelBuffer Shot, BluetoothLeDevice Device) Shoot(string address, int frames)
    {
        using var context = EngineContext.ForTest(Path.Combine(_folder, address.Replace(':', '-')));
        context.Preferences.SetInt(Constants.EulaAcceptanceKey, 1);
        context.Preferences.SetInt(Constants.DontShowAgainKey, 1);
        var app = AppComposition.Build(context, new AppSetup { Radio = RadioKind.Simulated });
        new SceneObject("Connect", context.Scene).AddComponent(new Connect { Ui = app.Controller, Address = address });
        var file = Path.Combine(_folder, "shot.png");
        var exit = RaylibHost.Run(context, new HostOptions { Title = "TESK Sensor App", Frames = frames, ScreenshotPath = file });
        Assert.Equal(0, exit);
        return (PngFile.Load(file), app.Controller.BluetoothDevice!);
    }

    /// <summary>Where the app's own scene puts a named object at 1280 x 720, in whole window pixels.</summary>
    private static (int Left, int Top, int Width, int Height) Place(string name)
    {
        using var layout = new AppLayout();
        var rect = layout.Pixels(name);
        return ((int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
    }

    /// <summary>Pixels in a window rectangle (top-left origin) that pass <paramref name="test"/>.</summary>
    private static int Count(PixelBuffer shot, int left, int top, int width, int height, Func<Color32, bool> test)
    {
        var count = 0;
        for (var y = top; y < top + height; y++)
            for (var x = left; x < left + width; x++)
                if (test(shot.GetPixel(x, y)))
                    count++;
        return count;
    }

    [Fact]
    public void AStreamingMorvShowsItsBoardAmongItsGauges()
    {
        var (shot, device) = Shoot(SimulatedWorld.MorvAddress, 300);
        Assert.True(device is Pelm { IsStreaming: true }, "the MORV streams");
        // The green circuit board in the 3D area between the gauge rows.
        Assert.True(Count(shot, 380, 230, 480, 250, c => c.G > c.R + 50 && c.G > c.B + 30) > 5000, "the board is drawn");
        // The gauge cards: white, above and below it.
        Assert.True(Count(shot, 230, 90, 220, 100, c => c == Color32.White) > 15000, "the accelerometer card");
        var card = Place("pelm/" + SceneNames.Board.ThermometerGauge);
        Assert.True(Count(shot, card.Left + 10, card.Top + 10, 150, 110, c => c.R > 245 && c.G > 245 && c.B > 245) > 10000, "the thermometer card");
        // Dark text on the cards: the values are written.
        Assert.True(Count(shot, 230, 120, 220, 30, c => c.R < 80 && c.G < 80 && c.B < 80) > 150, "the accelerometer's value");
    }

    [Fact]
    public void ATeskTemperatureOverItsThresholdIsWrittenInTheAlarmColour()
    {
        var (shot, device) = Shoot(SimulatedWorld.TeskRunningAddress, 360);
        var tesk = Assert.IsType<TESK>(device);
        Assert.True(tesk.ThresholdViolations.IsTemperatureHighViolated, "the simulated TESK runs warmer than its threshold");
        var alarm = Constants.ChartColorTamixRed;
        // The TESK picture is hidden in a scene that has not started; its thermometer card starts where the MORV board's does.
        var card = Place("pelm/" + SceneNames.Board.ThermometerGauge);
        Assert.True(Count(shot, card.Left, card.Top, card.Width, card.Height, c => Math.Abs(c.R - alarm.R) < 40 && c.G < 60 && Math.Abs(c.B - alarm.B) < 40) > 30, "the temperature in red");
        // The TESK housing, not the MORV board.
        Assert.True(Count(shot, 380, 230, 480, 250, c => c.G > c.R + 50 && c.G > c.B + 30) < 100, "no green board");
    }
}
