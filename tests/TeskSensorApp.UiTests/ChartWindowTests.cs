using System.Globalization;
using System.Numerics;
using System.Text;
using Scenic;
using Scenic.Raylib;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.UiTests;

/// <summary>The chart in the real window on the simulated MORV: the mouse connects, opens the chart
/// and switches every channel on; the picture shows each channel in its own colour over the grid.</summary>
public sealed class ChartWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("chart-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Window pixels (top-left origin) of the named objects, from the app's scene built headless
    /// on the same simulator; the device list entry is taken once the MORV is listed.</summary>
    private static Dictionary<string, Vector2> Places(IEnumerable<string> names)
    {
        using var context = EngineContext.ForTest();
        context.Preferences.SetInt(Constants.EulaAcceptanceKey, 1);
        context.Preferences.SetInt(Constants.DontShowAgainKey, 1);
        var app = AppComposition.Build(context, new AppSetup { Radio = RadioKind.Simulated });
        context.Player.Tick(1 / 60f);
        var places = names.ToDictionary(n => n, n => Pixels(context.Scene.Find(n)!.RectTransform.WorldRect.Center));
        context.Scene.Find(ConnectScreen.ConnectButtonName)!.GetComponent<Scenic.UI.Button>()!.Press();
        var list = context.Scene.Find(SceneNames.Panels.DeviceList)!.GetComponent<DeviceListController>()!;
        for (var frame = 0; frame < 600 && !list.ListedDevices.Any(d => d.Address == SimulatedWorld.MorvAddress); frame++)
            context.Player.Tick(1 / 60f);
        var morv = list.ListedDevices.First(d => d.Address == SimulatedWorld.MorvAddress);
        places["MorvEntry"] = Pixels(list.EntryOf(morv)!.RectTransform.WorldRect.Center);
        context.Player.Quit();
        return places;
    }

    private static Vector2 Pixels(Vector2 canvas) => new(canvas.X, RectTransform.ReferenceHeight - canvas.Y);

    [Fact]
    public void Every_MORV_channel_draws_in_its_own_colour()
    {
        string[] channels = ["Temperature", "Light", "Magnetometer", "Accelerometer", "Humidity", "Pressure", "Noise", "Gyro"];
        var places = Places([ConnectScreen.ConnectButtonName, "ChartButton", SceneNames.Panels.Chart, .. channels.Select(c => c + SceneNames.Chart.ChannelButtonSuffix)]);
        var script = new StringBuilder();
        var frame = 10;
        void Click(string name)
        {
            var at = places[name];
            script.AppendLine(CultureInfo.InvariantCulture, $"{frame} move {at.X:0} {at.Y:0}");
            script.AppendLine(CultureInfo.InvariantCulture, $"{frame + 1} press");
            script.AppendLine(CultureInfo.InvariantCulture, $"{frame + 2} release");
            frame += 10;
        }
        Click(ConnectScreen.ConnectButtonName);
        frame = 150;
        Click("MorvEntry");
        frame = 480;
        Click("ChartButton");
        foreach (var channel in channels)
            Click(channel + SceneNames.Chart.ChannelButtonSuffix);
        var scriptFile = Path.Combine(_folder, "chart.script");
        File.WriteAllText(scriptFile, script.ToString());
        var config = Path.Combine(_folder, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"), """{ "Integers": { "EulaResult": 1, "DontShowAgain": 1 }, "Texts": {} }""");
        var shot = Path.Combine(_folder, "chart.png");

        var run = AppProcess.Run(["--radio", "simulated", "--config-dir", config, "--data-dir", Path.Combine(_folder, "data"),
            "--input-script", scriptFile, "--screenshot", shot, "--frames", (frame + 300).ToString(CultureInfo.InvariantCulture)]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        var picture = PngFile.Load(shot);
        var plot = places[SceneNames.Panels.Chart];
        // The plot spans 650 by 472 units around its centre at 1280 x 720.
        var colours = new Dictionary<string, Color32>
        {
            ["temperature"] = Constants.ChartColorTamixRed, ["light"] = Constants.ChartColorLight, ["field"] = Constants.ChartColorMagnetometer,
            ["pressure"] = Constants.ChartColorManometer, ["humidity"] = Constants.ChartColorHygrometer, ["acceleration X"] = Constants.ChartColorAccelerometerX,
        };
        foreach (var (channel, colour) in colours)
        {
            var count = 0;
            for (var y = (int)plot.Y - 230; y < (int)plot.Y + 230; y++)
                for (var x = (int)plot.X - 320; x < (int)plot.X + 320; x++)
                    if (Near(picture.GetPixel(x, y), colour))
                        count++;
            Assert.True(count > 100, $"the {channel} channel shows {count} pixels of its colour");
        }
    }

    private static bool Near(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) < 24;
}
