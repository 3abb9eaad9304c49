using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Scenic;
using Scenic.Raylib;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.UiTests;

/// <summary>A scripted run of the app in the real window: input played frame by frame, pictures
/// taken on the way, in a fresh data and configuration folder. With TESK_SHOTS_DIR set, the
/// pictures are kept there for a person to look at.</summary>
public abstract class ScriptedRun : IDisposable
{
    public const string KeepShotsVariable = "TESK_SHOTS_DIR";

    private readonly StringBuilder _script = new();

    protected ScriptedRun(string name) => Folder = Directory.CreateTempSubdirectory(name + "-").FullName;

    public string Folder { get; }
    public string DataDirectory => Path.Combine(Folder, "data");
    public string ConfigDirectory => Path.Combine(Folder, "config");
    public AppProcess.Result Run { get; private set; } = null!;

    /// <summary>The trace the app wrote to its data folder.</summary>
    public string Trace => File.ReadAllText(Path.Combine(DataDirectory, "trace.log"));

    public string ShotPath(string name) => Path.Combine(Folder, name + ".png");

    public PixelBuffer Shot(string name) => PngFile.Load(ShotPath(name));

    protected void At(int frame, string command) => _script.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(command).Append('\n');

    protected void Screenshot(int frame, string name) => At(frame, "screenshot " + ShotPath(name));

    protected void Play(int frames, params string[] arguments)
    {
        var script = Path.Combine(Folder, "script.txt");
        File.WriteAllText(script, _script.ToString());
        Run = AppProcess.Run(["--input-script", script, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--data-dir", DataDirectory, "--config-dir", ConfigDirectory, "--stats", .. arguments]);
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable(KeepShotsVariable) is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            foreach (var shot in Directory.GetFiles(Folder, "*.png"))
                File.Copy(shot, Path.Combine(keep, Path.GetFileName(Folder).Split('-')[0] + "-" + Path.GetFileName(shot)), overwrite: true);
        }
        Directory.Delete(Folder, recursive: true);
    }
}

/// <summary>The journey of a first start: terms, introduction, search, a MORV, disconnection, a TESK, a resize.</summary>
public sealed class FirstStartJourney : ScriptedRun
{
    public const int Frames = 900;

    public FirstStartJourney() : base("journey")
    {
        using var layout = new AppLayout();
        Screenshot(5, "terms");
        var text = layout.Centre(TermsScreen.ScrollName);
        At(6, $"move {text.X:0} {text.Y:0}");
        for (var frame = 7; frame < 13; frame++)
            At(frame, "wheel -10");
        Screenshot(14, "terms-end");
        At(20, "tap Accept");
        Screenshot(40, "help");
        At(41, "tap Next");
        At(45, "tap Next");
        Screenshot(50, "help-page3");
        At(51, "tap ×");
        Screenshot(60, "connect");
        At(61, "tap Search devices");
        // Every device advertises about once a second.
        Screenshot(240, "devices");
        At(241, "tap MORV-51C8");
        // The wait lasts from the tap until the device is ready, a few hundred milliseconds.
        Screenshot(246, "wait");
        Screenshot(400, "morv");
        At(401, "tap Disconnect");
        Screenshot(420, "disconnect");
        At(421, "tap Disconnect");
        Screenshot(460, "connect-again");
        At(461, "tap Search devices");
        At(650, "tap TESK-7B02");
        Screenshot(820, "tesk");
        At(830, "resize 1000 700");
        Screenshot(840, "resized");
        // The simulated devices, whether or not this computer has a Bluetooth adapter.
        Play(Frames, "--radio", "simulated");
    }
}

/// <summary>A device that is listed but never answers: the wait ends after 10 s with the failure toast.
/// The plug-in's messages come from a replayed log on the mock radio, so the run is exact.</summary>
public sealed class TimeOutJourney : ScriptedRun
{
    public const string DeviceName = "MORV-Silent";

    /// <summary>One of the toast's first two frames (the replay's pace may move it by one).</summary>
    public const int ToastFrame = 61 + 600 + 1;

    public TimeOutJourney() : base("time-out")
    {
        Directory.CreateDirectory(ConfigDirectory);
        File.WriteAllText(Path.Combine(ConfigDirectory, "preferences.json"),
            $"{{\"Integers\": {{\"{Constants.EulaAcceptanceKey}\": 1, \"{Constants.DontShowAgainKey}\": 1}}}}");
        var log = Path.Combine(Folder, "session.log");
        File.WriteAllLines(log,
        [
            "[300]Initialized",
            $"[500]DiscoveredPeripheral~AA:BB:CC:DD:EE:01~{DeviceName}~-60~{Convert.ToBase64String(new byte[12])}",
        ]);
        Screenshot(60, "list");
        At(61, "tap " + DeviceName);
        Screenshot(70, "waiting");
        // Ten seconds after the tap, plus a few frames for the toast to show.
        Screenshot(ToastFrame, "toast-start");
        Screenshot(ToastFrame + 1, "toast-start-next");
        Screenshot(61 + 600 + 30, "toast");
        Screenshot(ToastFrame + 120, "toast-fading");
        Play(ToastFrame + 130, "--replay", log);
    }
}

public sealed class AppJourneyTests(FirstStartJourney journey) : IClassFixture<FirstStartJourney>
{
    private static readonly Regex StatsLine = new(@"^Frames: (\d+), work per frame \(tick \+ draw\): p50 \d+\.\d\d ms, p99 \d+\.\d\d ms, max \d+\.\d\d ms\b", RegexOptions.Multiline);
    private readonly AppLayout _layout = new();

    [Fact]
    public void The_run_ends_cleanly_and_prints_its_frame_statistics()
    {
        Assert.True(journey.Run.ExitCode == 0, journey.Run.StandardError);
        var stats = StatsLine.Match(journey.Run.StandardOutput);
        Assert.True(stats.Success, journey.Run.StandardOutput);
        Assert.Equal(FirstStartJourney.Frames, int.Parse(stats.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.DoesNotContain("Input script", journey.Run.StandardError);
        Assert.DoesNotContain("Exception", journey.Trace);
    }

    [Fact]
    public void The_journey_reached_the_morv_and_then_the_tesk()
    {
        var trace = journey.Trace;
        var morv = trace.IndexOf("Connected to " + SimulatedWorld.MorvAddress, StringComparison.Ordinal);
        var tesk = trace.IndexOf("Connected to " + SimulatedWorld.TeskRunningAddress, StringComparison.Ordinal);
        Assert.True(morv >= 0 && tesk > morv, trace);
    }

    [Fact]
    public void The_accept_button_turns_usable_at_the_end_of_the_terms()
    {
        var accept = _layout.Pixels(SceneNames.Eula.AcceptButton);
        var before = GalleryLayout.At(accept, 0.08f, 0.5f);
        AssertNear(Over(Color32.White, Constants.TamixDarkBlue, Theme.ButtonColors.DisabledColor.A), Pixel(journey.Shot("terms"), before), "accept before");
        AssertNear(Constants.TamixDarkBlue, Pixel(journey.Shot("terms-end"), before), "accept after");
    }

    [Fact]
    public void The_introduction_marks_its_current_page()
    {
        var help = journey.Shot("help-page3");
        var row = _layout.Pixels(SceneNames.Panels.Help + "/" + SceneNames.Help.PaginationPanelPath);
        var y = row.Center.Y;
        var centre = row.Center.X;
        for (var page = 0; page < 11; page++)
        {
            var colour = Pixel(help, new Vector2(centre + 48 * (page - 5), y));
            AssertNear(page == 2 ? Constants.TamixDarkBlue : Constants.DisabledColor, colour, $"dot {page}");
        }
    }

    [Fact]
    public void The_device_list_shows_the_four_sensors_one_under_the_other()
    {
        var list = journey.Shot("devices");
        var template = _layout.Pixels(DeviceListScreen.TemplateName);
        // Four entries at their spacing (the MORV and the three TESKs), each with a name on it (dark text on the light tile).
        for (var k = 0; k < 4; k++)
        {
            var name = new Rect(template.X + 76, template.Y + 6 + k * template.Height * 1.2f, 200, 30);
            Assert.True(DarkPixels(list, name) > 40, $"entry {k} has no name");
        }
        var fifth = new Rect(template.X + 76, template.Y + 6 + 4 * template.Height * 1.2f, 200, 30);
        Assert.True(DarkPixels(list, fifth) < 5, "a fifth entry (the heart-rate band) is listed");
    }

    [Fact]
    public void The_wait_dialog_shows_while_connecting()
    {
        var wait = journey.Shot("wait");
        AssertNear(Color32.White, Pixel(wait, _layout.Pixels(SceneNames.Panels.Wait + "/Title").Center + new Vector2(200, 0)), "wait card");
        Assert.True(DarkPixels(wait, _layout.Pixels(SceneNames.Panels.Wait + "/Title")) > 100);
        var card = _layout.Pixels(SceneNames.Panels.Wait);
        Assert.True(Count(journey.Shot("morv"), card, p => p == Color32.White) < card.Width * card.Height / 2, "the wait dialog is still up");
    }

    [Fact]
    public void The_morv_main_window_has_its_name_stream_switch_and_sensor_column()
    {
        var morv = journey.Shot("morv");
        Assert.True(DarkPixels(morv, _layout.Pixels("DeviceNameTxt")) > 150);
        AssertNear(Color32.White, Pixel(morv, _layout.Pixels("StreamButton/Knob").Center + new Vector2(40, 0)), "knob on the right");
        AssertNear(Theme.Badge, Pixel(morv, GalleryLayout.At(_layout.Pixels(MainWindow.SimulatedDevicesLabelName), 0.05f, 0.5f)), "badge");
        foreach (var name in SensorCatalog.Rows.Select(r => r.Tile))
            Assert.True(CountNear(morv, IconRect(name), Constants.TamixDarkBlue) > 100, name);
    }

    [Fact]
    public void The_tesk_main_window_shows_its_picture_and_only_its_four_sensors()
    {
        var tesk = journey.Shot("tesk");
        Assert.True(DarkPixels(tesk, _layout.Pixels("DeviceNameTxt")) > 150);
        // The TESK's board stands in the middle of the main view: neither the surface nor the circle behind it.
        var middle = _layout.Pixels("MainView");
        var board = new Rect(middle.Center.X - 150, middle.Center.Y - 60, 300, 120);
        // Its light grey top (about 620 in R + G + B) is darker than the circle (about 694) and the surface (736).
        Assert.True(Count(tesk, board, p => p.R + p.G + p.B < 660) > 10000, "the TESK picture");
        foreach (var name in SensorCatalog.Rows.Select(r => r.Tile).Take(4))
            Assert.True(CountNear(tesk, IconRect(name), Constants.TamixDarkBlue) > 100, name);
        // The last tiles' places lie below the TESK's own buttons: empty.
        foreach (var name in SensorCatalog.Rows.Select(r => r.Tile).Skip(6))
            Assert.True(CountNear(tesk, IconRect(name), Constants.TamixDarkBlue) < 5, name);
    }

    [Fact]
    public void The_disconnect_dialog_and_the_way_back_to_connect()
    {
        var disconnect = journey.Shot("disconnect");
        Assert.True(DarkPixels(disconnect, _layout.Pixels(SceneNames.Disconnect.WithoutStream)) > 100);
        var again = journey.Shot("connect-again");
        Assert.True(DarkPixels(again, _layout.Pixels(SceneNames.Panels.Connect + "/Title")) > 100);
    }

    [Fact]
    public void A_resized_window_keeps_the_whole_canvas_in_view()
    {
        var resized = journey.Shot("resized");
        Assert.Equal((1000, 700), (resized.Width, resized.Height));
        // 1280 x 720 scaled by 1000 / 1280: the top bar's white starts below the letterbox band.
        var band = (700 - 720 * 1000f / 1280) / 2;
        // Canvas x 1050 lies between the log indicator and the stream switch: bare top bar.
        AssertNear(Color32.White, Pixel(resized, new Vector2(1050 * 1000f / 1280, band + 10)), "top bar");
        Assert.True(DarkPixels(resized, new Rect(15, band + 5, 200, 40)) > 100, "the header text");
    }

    private Rect IconRect(string sensorButton) => _layout.Pixels(sensorButton + "/Icon");

    /// <summary><paramref name="top"/> drawn with <paramref name="alpha"/> over <paramref name="below"/>.</summary>
    private static Color32 Over(Color32 below, Color32 top, byte alpha)
    {
        static byte Mix(byte under, byte over, float a) => (byte)Math.Round(under + (over - under) * a);
        var a = alpha / 255f;
        return new Color32(Mix(below.R, top.R, a), Mix(below.G, top.G, a), Mix(below.B, top.B, a));
    }

    internal static Color32 Pixel(PixelBuffer shot, Vector2 point) => shot.GetPixel((int)point.X, (int)point.Y);

    internal static int DarkPixels(PixelBuffer shot, Rect area) => Count(shot, area, p => p.R + p.G + p.B < 300);

    private static int CountNear(PixelBuffer shot, Rect area, Color32 colour) => Count(shot, area, p => Distance(p, colour) < 40);

    private static int Count(PixelBuffer shot, Rect area, Func<Color32, bool> test)
    {
        var count = 0;
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
            for (var x = (int)area.X; x < (int)area.XMax; x++)
                if (test(shot.GetPixel(x, y)))
                    count++;
        return count;
    }

    private static int Distance(Color32 a, Color32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);

    internal static void AssertNear(Color32 expected, Color32 actual, string what, int tolerance = 45) =>
        Assert.True(Distance(expected, actual) <= tolerance, $"{what}: expected about {expected}, got {actual}");
}

public sealed class TimeOutJourneyTests(TimeOutJourney journey) : IClassFixture<TimeOutJourney>
{
    [Fact]
    public void A_device_that_never_answers_ends_in_the_failure_toast()
    {
        Assert.True(journey.Run.ExitCode == 0, journey.Run.StandardError);
        Assert.DoesNotContain("Input script", journey.Run.StandardError);
        using var layout = new AppLayout();
        var waiting = journey.Shot("waiting");
        Assert.True(AppJourneyTests.DarkPixels(waiting, layout.Pixels(SceneNames.Panels.Wait + "/Title")) > 100, "the wait dialog");

        // The toast box: over the main view between its top gauges and the board, where no control
        // lies (220 in, 236 down, 760 by 100), text in black inside a frame.
        var toast = journey.Shot("toast");
        var box = new Rect(220, 236, 760, 100);
        Assert.True(AppJourneyTests.DarkPixels(toast, box) > 500, "the toast's text");
        // The box fades from white over what lies beneath.
        var background = AppJourneyTests.Pixel(toast, new Vector2(230, 241));
        Assert.True(background.R > 200 && background.G > 200 && background.B > 200, background.ToString());
    }

    [Theory]
    [InlineData("toast-start", 245)]
    [InlineData("toast-start-next", 245)]
    [InlineData("toast-fading", 240)]
    public void The_toast_box_fades_from_white_and_is_never_darker_than_the_light_scene_beneath(string shot, int least)
    {
        // From the toast's second frame on, the fade has begun: the failure holds the app for half a second.
        foreach (var point in new[] { new Vector2(230, 241), new Vector2(260, 331), new Vector2(970, 331) })
        {
            var pixel = AppJourneyTests.Pixel(journey.Shot(shot), point);
            Assert.True(pixel.R >= least && pixel.G >= least && pixel.B >= least, $"{shot} at {point}: {pixel}");
        }
    }
}
