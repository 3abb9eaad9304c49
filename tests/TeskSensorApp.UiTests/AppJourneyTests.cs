using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;
using Image = Scenic.UI.Image;

namespace TeskSensorApp.UiTests;

/// <summary>What a person sees on a shown part of the window: its text, where it is drawn (window
/// pixels) and in which colour.</summary>
public sealed record Seen(bool Shown, string Text, Rect Pixels, Color32 Colour);

/// <summary>The journey of a first start in the real window: terms, introduction, search, a MORV,
/// disconnection, a TESK, a resize. Each step waits for what a person waits for, and what the
/// window shows is read back from the named parts at that moment.</summary>
public sealed class FirstStartJourney : IDisposable
{
    private readonly WindowJourney _journey = new(firstStart: true);

    public FirstStartJourney()
    {
        var j = _journey;
        Button Accept() => j.Find<Button>(SceneNames.Eula.AcceptButton);
        Seen AcceptSeen() => new(Accept().IsInteractable(), j.TextOf(SceneNames.Panels.Eula + "/" + SceneNames.Eula.Hint), j.Pixels(SceneNames.Eula.AcceptButton), Accept().CurrentColor);
        HelpController Help() => j.Find<HelpController>(SceneNames.Panels.Help);
        DeviceListController List() => j.Find<DeviceListController>(SceneNames.Panels.DeviceList);

        j.WaitFor("the terms shown", () => j.IsShown(SceneNames.Panels.Eula) && j.IsShown(SceneNames.Eula.AcceptButton))
            .Do("read the accept button", () => AcceptBefore = AcceptSeen())
            .Until("the terms scrolled to their end", () => Accept().IsInteractable(), () =>
            {
                j.Context.Input.FeedHover(j.Context.Screen.CanvasToTouch(j.Object(TermsScreen.ScrollName).RectTransform.WorldRect.Center));
                j.Context.Input.FeedScroll(-10);
            })
            .Do("read the accept button again", () => AcceptAfter = AcceptSeen())
            .Click(SceneNames.Eula.AcceptButton)
            .WaitFor("the introduction shown", () => j.IsShown(SceneNames.Panels.Help) && !j.IsShown(SceneNames.Panels.Eula))
            .Do("read the first page", () => FirstHelpPage = Help().CurrentIndex)
            .ClickLabelled("Next")
            .WaitFor("the second page", () => Help().CurrentIndex == 1)
            .ClickLabelled("Next")
            .WaitFor("the third page", () => Help().CurrentIndex == 2)
            .Do("read the page dots", () =>
            {
                PaginationRow = j.Pixels(SceneNames.Panels.Help + "/" + SceneNames.Help.PaginationPanelPath);
                Dots = Help().NavigationImages.Select(dot => new Seen(WindowJourney.IsShown(dot.SceneObject),
                    dot.Sprite?.Name ?? "", j.Context.Screen.CanvasToPixels(dot.RectTransform.WorldRect), dot.Color)).ToArray();
            })
            .Click(SceneNames.Panels.Help + "/" + SceneNames.Dialog.CloseButton)
            .WaitFor("the connect card", () => j.IsShown(SceneNames.Panels.Connect) && !j.IsShown(SceneNames.Panels.Help))
            .Do("read the connect card", () => ConnectTitle = j.TextOf(SceneNames.Panels.Connect + "/Title"))
            .ClickLabelled("Search devices")
            .WaitFor("four sensors listed", () => List().ListedDevices.Count() >= 4)
            // Every device advertises about once a second: two more seconds let the heart-rate band be heard too.
            .Wait("two more seconds of advertising", 2)
            .Do("read the list", () =>
            {
                Template = j.Pixels(DeviceListScreen.TemplateName);
                Entries = List().ListedDevices.Select(d => List().EntryOf(d)!).Where(WindowJourney.IsShown)
                    .Select(e => new Seen(true, e.Find(SceneNames.DeviceList.EntryName)!.GetComponent<Text>()!.PlainText,
                        j.Context.Screen.CanvasToPixels(e.RectTransform.WorldRect), default))
                    .OrderBy(e => e.Pixels.Y).ToArray();
            })
            .ClickLabelled("MORV-51C8")
            .WaitFor("the wait dialog", () => j.IsShown(SceneNames.Panels.Wait))
            .Do("read the wait dialog", () => WaitTitle = j.TextOf(SceneNames.Panels.Wait + "/Title"))
            .WaitFor("the MORV streaming", () => j.App.Controller.BluetoothDevice is Pelm { IsStreaming: true })
            .WaitFor("the MORV named in the header", () => j.TextOf(SceneNames.MainWindow.DeviceNameText) == "MORV-51C8")
            .Do("read the MORV's main view", () =>
            {
                WaitWithMorv = j.IsShown(SceneNames.Panels.Wait);
                Morv = MainView(j);
                Knob = (j.Pixels(SceneNames.MainWindow.StreamButton + "/" + SceneNames.MainWindow.StreamKnob),
                    j.Find<Image>(SceneNames.MainWindow.StreamButton + "/" + SceneNames.MainWindow.StreamKnob).Color);
                StreamSwitch = j.Pixels(SceneNames.MainWindow.StreamButton);
                Badge = new Seen(j.IsShown(MainWindow.SimulatedDevicesLabelName), j.TextOf(MainWindow.SimulatedDevicesLabelName),
                    j.Pixels(MainWindow.SimulatedDevicesLabelName), j.Find<Image>(MainWindow.SimulatedDevicesLabelName).Color);
            })
            .Click(SceneNames.MainWindow.DisconnectButton)
            .WaitFor("the disconnect dialog", () => j.IsShown(SceneNames.Panels.Disconnect))
            .Do("read the disconnect dialog", () => DisconnectText = ShownText(j, SceneNames.Panels.Disconnect + "/" + SceneNames.Disconnect.WithoutStream))
            .Click(SceneNames.Panels.Disconnect + "/" + DisconnectScreen.DisconnectButtonName)
            .WaitFor("the connect card again", () => j.IsShown(SceneNames.Panels.Connect) && !j.IsShown(SceneNames.Panels.Disconnect))
            .Do("read the connect card again", () => ConnectAgainTitle = j.TextOf(SceneNames.Panels.Connect + "/Title"))
            .ClickLabelled("Search devices")
            .ClickLabelled("TESK-7B02")
            .WaitFor("the TESK on the main view", () => j.App.Controller.BluetoothDevice is TESK { IsStreaming: true }
                && !j.IsShown(SceneNames.Panels.Wait) && j.TextOf(SceneNames.MainWindow.DeviceNameText) == "TESK-7B02")
            .Do("read the TESK's main view", () =>
            {
                Tesk = MainView(j);
                TeskPicture = j.IsShown(Pelm3DModelManager.TeskPictureName);
                MorvBoardWithTesk = j.IsShown("pelm");
            })
            .Do("resize the window to 1000 x 700", () => Raylib.SetWindowSize(1000, 700))
            .WaitFor("the window at 1000 x 700", () => (j.Context.Screen.Width, j.Context.Screen.Height) == (1000, 700))
            .Do("read the resized window", () =>
            {
                ResizedCanvas = j.Pixels(MainWindow.RootName);
                ResizedTopBar = j.Pixels(MainWindow.TopBarName);
                ResizedHeader = ShownText(j, SceneNames.MainWindow.DeviceNameText);
                ResizedStreamSwitch = j.Pixels(SceneNames.MainWindow.StreamButton);
            });
        j.Run();
        TraceLines = [.. j.Context.Trace.Lines];
    }

    public Seen AcceptBefore { get; private set; } = null!;
    public Seen AcceptAfter { get; private set; } = null!;
    public int FirstHelpPage { get; private set; } = -1;
    public Rect PaginationRow { get; private set; }
    public Seen[] Dots { get; private set; } = [];
    public string ConnectTitle { get; private set; } = "";
    public Rect Template { get; private set; }
    public Seen[] Entries { get; private set; } = [];
    public string WaitTitle { get; private set; } = "";
    public bool WaitWithMorv { get; private set; } = true;
    public Dictionary<string, Seen> Morv { get; private set; } = [];
    public (Rect Pixels, Color32 Colour) Knob { get; private set; }
    public Rect StreamSwitch { get; private set; }
    public Seen Badge { get; private set; } = null!;
    public Seen DisconnectText { get; private set; } = null!;
    public string ConnectAgainTitle { get; private set; } = "";
    public Dictionary<string, Seen> Tesk { get; private set; } = [];
    public bool TeskPicture { get; private set; }
    public bool MorvBoardWithTesk { get; private set; }
    public Rect ResizedCanvas { get; private set; }
    public Rect ResizedTopBar { get; private set; }
    public Seen ResizedHeader { get; private set; } = null!;
    public Rect ResizedStreamSwitch { get; private set; }
    public string[] TraceLines { get; }

    /// <summary>Each sensor tile of the right column: shown, its title, and its icon's colour.</summary>
    private static Dictionary<string, Seen> MainView(WindowJourney j) => SensorCatalog.Rows.ToDictionary(r => r.Tile, r =>
    {
        var icon = j.Object(r.Tile).Find(SceneNames.SensorTile.Icon)!;
        var picture = icon.GetComponent<Image>()!;
        return new Seen(j.IsShown(r.Tile) && j.IsShown(r.Tile + "/" + SceneNames.SensorTile.Icon) && picture.Sprite is not null,
            j.Object(r.Tile).Find(SceneNames.Header)?.GetComponent<Text>()?.PlainText ?? "", j.Pixels(r.Tile + "/" + SceneNames.SensorTile.Icon), picture.Color);
    });

    private static Seen ShownText(WindowJourney j, string name)
    {
        var text = j.Object(name).GetComponentInChildren<Text>()!;
        return new Seen(j.IsShown(name) && text.Enabled, text.PlainText, j.Pixels(name), text.Color);
    }

    public void Dispose() => _journey.Dispose();
}

public sealed class AppJourneyTests(FirstStartJourney journey) : IClassFixture<FirstStartJourney>
{
    private static readonly Color32 DarkBlue = new(0, 86, 145);
    private static readonly Color32 DotGrey = new(191, 192, 194);
    private static readonly Color32 BadgeYellow = new(255, 236, 179);

    [Fact]
    public void The_journey_reached_the_morv_and_then_the_tesk_without_an_exception()
    {
        var trace = string.Join('\n', journey.TraceLines);
        var morv = trace.IndexOf("Connected to " + SimulatedWorld.MorvAddress, StringComparison.Ordinal);
        var tesk = trace.IndexOf("Connected to " + SimulatedWorld.TeskRunningAddress, StringComparison.Ordinal);
        Assert.True(morv >= 0 && tesk > morv, trace);
        Assert.DoesNotContain("Exception", trace);
    }

    [Fact]
    public void The_accept_button_turns_usable_at_the_end_of_the_terms()
    {
        // Faded before: the dark blue face at the disabled tint's alpha (110 of 255); full after.
        Assert.Equal(new Seen(false, EulaController.ScrollHint, journey.AcceptBefore.Pixels, DarkBlue with { A = 110 }), journey.AcceptBefore);
        Assert.Equal(new Seen(true, EulaController.AcceptHint, journey.AcceptBefore.Pixels, DarkBlue), journey.AcceptAfter);
        Assert.Equal("Scroll to the end of the terms to accept them.", EulaController.ScrollHint);
    }

    [Fact]
    public void The_introduction_marks_its_current_page()
    {
        Assert.Equal(0, journey.FirstHelpPage);
        // Eleven dots 48 pixels apart, centred on the row; the third one (the page shown) in dark blue.
        Assert.Equal(11, journey.Dots.Length);
        for (var page = 0; page < 11; page++)
        {
            var dot = journey.Dots[page];
            Assert.True(dot.Shown, $"dot {page} hidden");
            Assert.Equal(journey.PaginationRow.Center.X + 48 * (page - 5), dot.Pixels.Center.X, 1f);
            Assert.Equal(journey.PaginationRow.Center.Y, dot.Pixels.Center.Y, 1f);
            Assert.True(dot.Colour == (page == 2 ? DarkBlue : DotGrey), $"dot {page}: {dot.Colour}");
        }
    }

    [Fact]
    public void The_device_list_shows_the_four_sensors_one_under_the_other()
    {
        Assert.Equal(["MORV-51C8", "TESK-3A41", "TESK-5E90", "TESK-7B02"], journey.Entries.Select(e => e.Text).Order(StringComparer.Ordinal));
        // The heart-rate band advertises too, but is no sensor of ours.
        var template = journey.Template;
        for (var k = 0; k < journey.Entries.Length; k++)
        {
            var entry = journey.Entries[k].Pixels;
            Assert.Equal(template.X, entry.X, 1f);
            Assert.Equal(template.Height, entry.Height, 1f);
            // One entry's height and a fifth between two.
            Assert.Equal(template.Y + k * template.Height * 1.2f, entry.Y, 1f);
        }
    }

    [Fact]
    public void The_wait_dialog_shows_while_connecting_and_goes_with_the_main_view()
    {
        Assert.Equal("Please wait", journey.WaitTitle);
        Assert.False(journey.WaitWithMorv, "the wait dialog still up over the streaming MORV");
    }

    [Fact]
    public void The_morv_main_window_has_its_name_stream_switch_and_sensor_column()
    {
        // The knob sits 20 pixels right of the switch's centre (on) and is white (usable).
        Assert.Equal(journey.StreamSwitch.Center.X + 20, journey.Knob.Pixels.Center.X, 1f);
        Assert.Equal(Color32.White, journey.Knob.Colour);
        Assert.Equal(new Seen(true, "Simulated devices", journey.Badge.Pixels, BadgeYellow), journey.Badge);
        Assert.True(journey.Badge.Pixels.XMax <= journey.StreamSwitch.X, "the badge left of the stream switch");
        foreach (var (tile, seen) in journey.Morv)
        {
            Assert.True(seen.Shown, $"{tile} not shown");
            Assert.Equal(DarkBlue, seen.Colour);
        }
        Assert.Equal(SensorCatalog.Rows.Count, journey.Morv.Count);
    }

    [Fact]
    public void The_tesk_main_window_shows_its_picture_and_only_its_four_sensors()
    {
        Assert.True(journey.TeskPicture, "the TESK picture");
        Assert.False(journey.MorvBoardWithTesk, "the MORV board with a TESK");
        var tiles = SensorCatalog.Rows.Select(r => r.Tile).ToArray();
        foreach (var tile in tiles.Take(4))
        {
            Assert.True(journey.Tesk[tile].Shown, $"{tile} not shown");
            Assert.Equal(DarkBlue, journey.Tesk[tile].Colour);
        }
        // The other tiles stay empty: their places lie below the TESK's own buttons.
        foreach (var tile in tiles.Skip(4))
            Assert.False(journey.Tesk[tile].Shown, $"{tile} shown for a TESK");
    }

    [Fact]
    public void The_disconnect_dialog_and_the_way_back_to_connect()
    {
        Assert.True(journey.DisconnectText.Shown, "the disconnect dialog's text");
        Assert.False(string.IsNullOrWhiteSpace(journey.DisconnectText.Text));
        Assert.Equal(("Connect a sensor", "Connect a sensor"), (journey.ConnectTitle, journey.ConnectAgainTitle));
    }

    [Fact]
    public void A_resized_window_keeps_the_whole_canvas_in_view()
    {
        // 1280 x 720 scaled by 1000 / 1280 = 0.78125 is 1000 x 562.5, centred between bands of 68.75.
        AssertRect(new Rect(0, 68.75f, 1000, 562.5f), journey.ResizedCanvas, "the canvas");
        AssertRect(new Rect(0, 68.75f, 1000, 50), journey.ResizedTopBar, "the top bar");
        // The switch's 84 x 28 at canvas (1172, 18) from the top-left.
        AssertRect(new Rect(915.625f, 68.75f + 14.0625f, 65.625f, 21.875f), journey.ResizedStreamSwitch, "the stream switch");
        Assert.True(journey.ResizedHeader.Shown, "the header text");
        Assert.Equal("TESK-7B02", journey.ResizedHeader.Text);
        Assert.True(journey.ResizedHeader.Pixels.X >= 15 && journey.ResizedHeader.Pixels.Y >= 68.75f - 0.5f
            && journey.ResizedHeader.Pixels.YMax <= 68.75f + 50 + 0.5f, $"the header at {journey.ResizedHeader.Pixels}");
    }

    private static void AssertRect(Rect expected, Rect actual, string what) =>
        Assert.True(Math.Abs(expected.X - actual.X) < 0.5f && Math.Abs(expected.Y - actual.Y) < 0.5f
            && Math.Abs(expected.Width - actual.Width) < 0.5f && Math.Abs(expected.Height - actual.Height) < 0.5f,
            $"{what}: expected {expected}, got {actual}");
}

/// <summary>A scripted run with its frame statistics: the input script's taps play and the run ends cleanly after its frames.</summary>
public sealed class ScriptedStatsTests : IDisposable
{
    private static readonly Regex StatsLine = new(@"^Frames: (\d+), work per frame \(tick \+ draw\): p50 \d+\.\d\d ms, p99 \d+\.\d\d ms, max \d+\.\d\d ms\b", RegexOptions.Multiline);
    private readonly string _folder = Directory.CreateTempSubdirectory("scripted-stats-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_scripted_run_ends_cleanly_and_prints_its_frame_statistics()
    {
        var script = Path.Combine(_folder, "script.txt");
        File.WriteAllText(script, "30 tap Search devices\n200 tap MORV-51C8\n");
        Directory.CreateDirectory(Path.Combine(_folder, "config"));
        File.WriteAllText(Path.Combine(_folder, "config", "preferences.json"),
            $"{{\"Integers\": {{\"{Constants.EulaAcceptanceKey}\": 1, \"{Constants.DontShowAgainKey}\": 1}}}}");
        var data = Path.Combine(_folder, "data");
        var run = AppProcess.Run(["--input-script", script, "--frames", "240", "--stats", "--radio", "simulated",
            "--data-dir", data, "--config-dir", Path.Combine(_folder, "config")]);

        Assert.True(run.ExitCode == 0, run.StandardError);
        var stats = StatsLine.Match(run.StandardOutput);
        Assert.True(stats.Success, run.StandardOutput);
        Assert.Equal(240, int.Parse(stats.Groups[1].Value, CultureInfo.InvariantCulture));
        Assert.DoesNotContain("Input script", run.StandardError);
        Assert.DoesNotContain("Exception", File.ReadAllText(Path.Combine(data, "trace.log")));
    }
}

/// <summary>A device that is listed but never answers: the wait ends 10 s after the click with the
/// failure toast, which fades from white. The messages come from a replayed log on the mock radio.</summary>
public sealed class TimeOutJourneyTests : IDisposable
{
    private const string DeviceName = "MORV-Silent";
    private readonly string _folder = Directory.CreateTempSubdirectory("time-out-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private readonly record struct ToastFrame(double Time, bool Showing, string Text, Color32 Background, Color32 Ink);

    [Fact]
    public void A_device_that_never_answers_ends_in_a_toast_that_fades_from_white()
    {
        var log = Path.Combine(_folder, "session.log");
        File.WriteAllLines(log,
        [
            "[300]Initialized",
            $"[500]DiscoveredPeripheral~AA:BB:CC:DD:EE:01~{DeviceName}~-60~{Convert.ToBase64String(new byte[12])}",
        ]);
        using var journey = new WindowJourney(new AppSetup { ReplayFile = log });
        ToastMessage Toast() => journey.Find<ToastMessage>(ToastMessage.MessageBoxObjectName);
        var frames = new List<ToastFrame>();
        var clicked = 0.0;
        var waitTitle = "";
        var waitShownAt = 0.0;
        bool Watch(Func<bool> done)
        {
            var toast = Toast();
            frames.Add(new ToastFrame(journey.Now, ToastMessage.IsShowing, ToastMessage.MessageToShow, toast.Style.Background!.Pixels.GetPixel(0, 0), toast.Style.TextColor));
            return done();
        }

        journey.ClickLabelled("Search devices")
            // Noted before the click's press: the wait cannot have begun earlier.
            .WaitFor("the silent device listed", () => journey.Find<DeviceListController>(SceneNames.Panels.DeviceList).ListedDevices.Any(d => d.DisplayName == DeviceName))
            .Do("note the time of the click", () => clicked = journey.Now)
            .ClickLabelled(DeviceName)
            .WaitFor("the wait dialog", () => journey.IsShown(SceneNames.Panels.Wait))
            .Do("read the wait dialog", () => (waitTitle, waitShownAt) = (journey.TextOf(SceneNames.Panels.Wait + "/Title"), journey.Now))
            .WaitFor("the toast", () => Watch(() => ToastMessage.IsShowing))
            .WaitFor("the toast faded half-way", () => Watch(() => frames[^1].Background.A < 128))
            .Run();

        Assert.False(string.IsNullOrWhiteSpace(waitTitle));
        var first = frames.FindIndex(f => f.Showing);
        Assert.True(first >= 2, $"the toast showed at once: {first}");
        var start = frames[first].Time;
        // Never before the ten seconds are up, and within a frame of observation after they are.
        Assert.True(start >= clicked + 10, $"the toast at {start - clicked:0.000} s after the click");
        Assert.True(frames[first - 2].Time < waitShownAt + 10, $"the toast still missing {frames[first - 2].Time - waitShownAt:0.000} s after the wait dialog");
        var shown = frames.Skip(first).ToList();
        Assert.All(shown, f => Assert.Equal(Constants.Messages.DeviceConnectionFailed, f.Text));
        // The box fades from opaque white towards transparent white, never towards a darker colour; its text fades with it.
        Assert.All(shown, f => Assert.Equal((255, 255, 255), (f.Background.R, f.Background.G, f.Background.B)));
        Assert.True(shown[0].Background.A >= 250, $"the toast began at alpha {shown[0].Background.A}");
        Assert.True(shown.Zip(shown.Skip(1)).All(p => p.Second.Background.A <= p.First.Background.A), "the box darkened again");
        Assert.All(shown, f => Assert.Equal((0, 0, 0), (f.Ink.R, f.Ink.G, f.Ink.B)));
        Assert.True(shown[^1].Ink.A < shown[0].Ink.A, "the text did not fade");
    }
}
