using Scenic;
using Scenic.Raylib;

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

    // Window pixels of a 1280 x 720 window: the connect dialog's search button, the device list's
    // nearest entry and its MORV entry, the menu, the log card's controls and a confirmation's OK.
    private const string Search = "826 492", NearestDevice = "640 192", MorvEntry = "640 348", SettingsMenu = "66 216", LogMenu = "46 272",
        CloseCard = "1044 116", AccelerometerList = "514 332", Rate1600Hz = "514 492", LogAction = "868 228", Download = "868 288",
        ConfirmOk = "826 422", RecordButton = "291 540";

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
        AssertNear(LoggingStrip, PngFile.Load(Shot("log-logging")), 243, 588, "the logging strip's icon");
        AssertNear(Accent, PngFile.Load(Shot("log-during")), 684, 453, "the progress bar's fill");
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

        AssertNear(RecordingTint, PngFile.Load(Shot("recording")), 355, 526, "the record button while recording");
        var recording = Assert.Single(DataFiles("MORV_Rec_MORV-51C8_*_UTC.xml"));
        Assert.Contains("<TeskSensorData>", File.ReadAllText(recording));
    }

    private static void AssertNear(Color32 expected, PixelBuffer shot, int x, int y, string what)
    {
        var actual = shot.GetPixel(x, y);
        Assert.True(Math.Abs(actual.R - expected.R) + Math.Abs(actual.G - expected.G) + Math.Abs(actual.B - expected.B) < 40,
            $"{what}: expected about {expected} at ({x}, {y}), found {actual}");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
