using Scenic;
using Scenic.Raylib;
using Scenic.UI;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.View;

namespace TeskSensorApp.UiTests;

/// <summary>The settings, log and record screens in the real window on the simulated devices,
/// driven by an input script that clicks where a person would: one run for a TESK (settings,
/// logging, a download with its pictures), one for a MORV (settings, a recording).</summary>
public sealed class DataScreensWindowTests : IDisposable
{
    private static readonly Color32 Accent = new(0, 86, 145);
    private static readonly Color32 RecordingTint = new(253, 232, 232);
    private static readonly Color32 LoggingStrip = new(120, 190, 32);

    private readonly string _folder = Directory.CreateTempSubdirectory("data-screens-").FullName;

    // Where a person clicks, from the app's own scene built headless at the window's size: the
    // connect dialog's search button, the device list's nearest entry and its second entry (the
    // MORV), the menu, the cards' controls and a confirmation's OK.
    private readonly AppLayout _layout = new();
    private string Search => _layout.Centre(ConnectScreen.ConnectButtonName);
    private string NearestDevice => _layout.Centre(SceneNames.DeviceList.NearestDevice);
    private string MorvEntry => _layout.ListEntry(1);
    private string SettingsMenu => _layout.Centre("SettingsButton");
    private string LogMenu => _layout.Centre("LogButton");
    private string CloseCard => _layout.Centre(SceneNames.Panels.Settings + "/CloseButton");
    private string AccelerometerList => _layout.Centre("AccelerometerSelection");
    private string Rate1600Hz => _layout.Item("AccelerometerSelection", 3);
    private string LogAction => _layout.Centre(LogScreen.LogButtonName);
    private string Download => _layout.Centre(LogScreen.DownloadButtonName);
    private string ConfirmOk => _layout.Centre("StartLogWarningPanel/OkButton");
    private string RecordButton => _layout.Centre(RecordButtons.RecordButtonName);

    private string Shot(string name) => Path.Combine(_folder, name + ".png");

    private AppProcess.Result Run(string name, IEnumerable<(int Frame, string Command)> steps, int frames)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "config"));
        // Terms accepted and the introduction seen, as after an earlier run.
        File.WriteAllText(Path.Combine(_folder, "config", "preferences.json"), """{"Integers":{"EulaResult":1,"DontShowAgain":1},"Texts":{}}""");
        var script = Path.Combine(_folder, name + ".txt");
        File.WriteAllLines(script, steps.Select(s => $"{s.Frame} {s.Command}"));
        var run = AppProcess.Run(["--input-script", script, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_folder, "data"), "--config-dir", Path.Combine(_folder, "config")]);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError[^Math.Min(2000, run.StandardError.Length)..]}");
        return run;
    }

    private static IEnumerable<(int, string)> Click(int frame, string at) => [(frame, "move " + at), (frame + 1, "press"), (frame + 3, "release")];

    private string[] DataFiles(string pattern) => Directory.GetFiles(Path.Combine(_folder, "data"), pattern);

    [Fact]
    public void ATeskIsSetUpLoggedAndDownloadedInTheWindow()
    {
        var steps = new List<(int, string)>();
        steps.AddRange(Click(30, Search));
        steps.AddRange(Click(200, NearestDevice));
        steps.AddRange(Click(420, SettingsMenu));
        steps.Add((450, "screenshot " + Shot("settings-tesk")));
        steps.AddRange(Click(460, CloseCard));
        steps.AddRange(Click(480, LogMenu));
        steps.Add((510, "screenshot " + Shot("log-before")));
        steps.AddRange(Click(520, AccelerometerList));
        steps.AddRange(Click(540, Rate1600Hz));
        steps.AddRange(Click(560, LogAction));
        steps.AddRange(Click(580, ConfirmOk));
        steps.Add((640, "screenshot " + Shot("log-logging")));
        steps.AddRange(Click(680, LogAction));
        steps.AddRange(Click(700, ConfirmOk));
        steps.AddRange(Click(760, Download));
        steps.AddRange(Click(780, ConfirmOk));
        steps.Add((830, "screenshot " + Shot("log-during")));
        steps.Add((1290, "screenshot " + Shot("log-after")));

        Run("tesk", steps, 1300);

        Assert.All(["settings-tesk", "log-before", "log-logging", "log-during", "log-after"], n => Assert.True(File.Exists(Shot(n)), n));
        AssertNear(LoggingStrip, PngFile.Load(Shot("log-logging")), _layout.Point(LogScreen.WarningStripName + "/Icon", 0.1f, 0.5f), "the logging strip's icon");
        AssertNear(Accent, PngFile.Load(Shot("log-during")), _layout.Point(LogScreen.ProgressTrackName, 0.01f, 0.5f), "the progress bar's fill");
        var report = Assert.Single(DataFiles("TESK_Log_TESK-3A41_*.csv"));
        Assert.Equal("-----------------------------End of report-----------------------------------", File.ReadLines(report).Last());
    }

    [Fact]
    public void AMorvIsSetUpAndRecordedInTheWindow()
    {
        var steps = new List<(int, string)>();
        steps.AddRange(Click(30, Search));
        steps.AddRange(Click(200, MorvEntry));
        steps.AddRange(Click(450, SettingsMenu));
        steps.Add((480, "screenshot " + Shot("settings-morv")));
        steps.AddRange(Click(490, CloseCard));
        steps.AddRange(Click(520, RecordButton));
        steps.Add((600, "screenshot " + Shot("recording")));
        steps.AddRange(Click(610, RecordButton));

        Run("morv", steps, 640);

        AssertNear(RecordingTint, PngFile.Load(Shot("recording")), _layout.Point(RecordButtons.RecordButtonName, 0.95f, 0.2f), "the record button while recording");
        var recording = Assert.Single(DataFiles("MORV_Rec_MORV-51C8_*_UTC.xml"));
        Assert.Contains("<TeskSensorData>", File.ReadAllText(recording));
    }

    private static void AssertNear(Color32 expected, PixelBuffer shot, (int X, int Y) at, string what)
    {
        var (x, y) = at;
        var actual = shot.GetPixel(x, y);
        Assert.True(Math.Abs(actual.R - expected.R) + Math.Abs(actual.G - expected.G) + Math.Abs(actual.B - expected.B) < 40,
            $"{what}: expected about {expected} at ({x}, {y}), found {actual}");
    }

    public void Dispose()
    {
        _layout.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The app's scene built headless in a 1280 x 720 window: window pixels (origin top-left) of its objects.</summary>
    private sealed class AppLayout : IDisposable
    {
        private readonly EngineContext _context = EngineContext.ForTest();

        public AppLayout() => AppComposition.Build(_context, new AppSetup { Radio = RadioKind.Simulated });

        public void Dispose() => _context.Dispose();

        private Rect Pixels(string name)
        {
            var slash = name.IndexOf('/');
            var node = slash < 0 ? _context.Scene.Find(name) : _context.Scene.Find(name[..slash])?.Find(name[(slash + 1)..]);
            return _context.Screen.CanvasToPixels((node ?? throw new InvalidOperationException("No " + name)).RectTransform.WorldRect);
        }

        public (int X, int Y) Point(string name, float x, float y)
        {
            var rect = Pixels(name);
            return ((int)(rect.X + rect.Width * x), (int)(rect.Y + rect.Height * y));
        }

        public string Centre(string name) => Text(Point(name, 0.5f, 0.5f));

        public string Item(string dropdown, int index)
        {
            var rect = _context.Screen.CanvasToPixels(_context.Scene.Find(dropdown)!.GetComponent<Dropdown>()!.GetItemWorldRect(index));
            return Text(((int)rect.Center.X, (int)rect.Center.Y));
        }

        /// <summary>Entry <paramref name="index"/> of the device list, laid out one and a fifth entries apart from the template.</summary>
        public string ListEntry(int index)
        {
            var (x, y) = Point(DeviceListScreen.TemplateName, 0.5f, 0.5f);
            return Text((x, y + (int)(index * Pixels(DeviceListScreen.TemplateName).Height * 1.2f)));
        }

        private static string Text((int X, int Y) point) => $"{point.X} {point.Y}";
    }
}
