using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Tests.EndToEnd;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.Presentation;

/// <summary>The help's pictures are the app's real screens, recorded from a second app on the
/// simulated devices: what they show is read back from the recorded scenes and from the help's
/// own draw list.</summary>
public sealed class HelpPicturesTests
{
    /// <summary>Recorded once for the whole class: each page shows a screen of a second app, which
    /// no test here changes.</summary>
    private static readonly Lazy<HelpPicture[]> Recorded = new(() =>
    {
        using var context = EngineContext.ForTest();
        var resources = new Resources();
        HelpScenes.Register(resources);
        var pictures = resources.LoadAll<HelpPicture>(HelpController.HelpScreensPath);
        foreach (var picture in pictures)
            _ = picture.Shot;
        return pictures;
    });

    /// <summary>Texts a person reads on each page's screen, as the screens word them.</summary>
    public static TheoryData<string, string[]> PageTexts() => new()
    {
        { "01_Welcome", ["Connect a sensor", "Search devices"] },
        { "02_Search", ["Search devices", "Connect"] },
        { "03_Select", ["Devices in range", "MORV-51C8", "TESK-7B02", "Nearest device"] },
        { "04_Rename", ["Rename", "Cancel"] },
        { "05_Navigation", ["MORV-51C8", "View", "Chart", "Settings", "Stream", "Disconnect"] },
        { "06_View", ["Temperature", "Humidity", "Pressure"] },
        { "07_ThresholdsI", ["Alarm thresholds", "Temperature", "Light", "°C", "lux"] },
        { "08_ThresholdsII", ["Accelerometer", "Magnetometer", "µT", "Reset threshold flags"] },
        { "09_Diagram", ["Accelerometer", "Temperature"] },
        { "10_Logging", ["Download log", "Mail CSV report"] },
        { "11_Disconnect", ["Disconnect", "Stay connected", "Stream"] },
    };

    [Theory]
    [MemberData(nameof(PageTexts))]
    public void Each_page_shows_the_texts_of_its_real_screen_in_its_picture(string page, string[] texts)
    {
        var shot = Picture(page).Shot;
        var shown = ShownTexts(shot.Screen, shot.Region);
        foreach (var text in texts)
            Assert.Contains(text, shown);
    }

    [Fact]
    public void Every_page_has_a_picture_of_its_own_named_after_it_and_a_page_name_finds_its_picture_first()
    {
        string[] pages = ["01_Welcome", "02_Search", "03_Select", "04_Rename", "05_Navigation", "06_View", "07_ThresholdsI", "08_ThresholdsII", "09_Diagram", "10_Logging", "11_Disconnect"];
        Assert.Equal(pages, Recorded.Value.Select(p => p.Name));
        Assert.Equal("07_ThresholdsI", Array.Find(Recorded.Value, p => p.Name.Contains("ThresholdsI", StringComparison.Ordinal))!.Name);
        Assert.Equal("08_ThresholdsII", Array.Find(Recorded.Value, p => p.Name.Contains("ThresholdsII", StringComparison.Ordinal))!.Name);
        // Pages of one screen share its recording; pages of different screens do not.
        Assert.Same(Picture("05_Navigation").Shot.Screen, Picture("06_View").Shot.Screen);
        Assert.NotSame(Picture("06_View").Shot.Screen, Picture("09_Diagram").Shot.Screen);
    }

    [Fact]
    public void A_recorded_screen_is_a_still_copy_no_frame_of_the_app_changes()
    {
        var screen = Picture("06_View").Shot.Screen;
        using var app = new AppHarness(acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        Assert.DoesNotContain(screen.Roots[0], app.Context.Scene.Roots);
        var values = ShownTexts(screen, Picture("06_View").Shot.Region);
        app.Frames(30);
        Assert.Equal(values, ShownTexts(screen, Picture("06_View").Shot.Region));
    }

    /// <summary>Every page of the introduction, in the app: each callout marker sits on the object it
    /// names, where the help's own draw list draws that object inside the picture.</summary>
    [Fact]
    public void Each_callout_sits_on_its_named_object_as_the_help_draws_it()
    {
        using var app = new AppHarness(acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        var help = app.Get<HelpController>(SceneNames.Panels.Help);
        help.ShowHelp(HelpOption.Introduction);
        var checkedCallouts = 0;
        for (var page = 0; page < 11; page++)
        {
            app.Frames();
            var shot = help.CurrentPicture!.Shot;
            // Never larger than the real screen, and at least the whole window in the 840 x 480 picture area (840 / 1280).
            var view = app.Get<SceneView>(SceneNames.Help.ImageToShow);
            Assert.InRange(view.Fit(view.RectTransform.WorldRect).Scale, 0.656f, 1f);
            var items = new List<DrawItem>();
            DrawList.Collect(app.Context.Scene, items);
            foreach (var callout in shot.Callouts)
            {
                var marker = app.Find(SceneNames.Help.CalloutPrefix + callout.Number);
                Assert.True(app.IsShown(marker.Name), $"{help.CurrentPicture.Name}: callout {callout.Number} is shown");
                var target = HelpScenes.Resolve(shot.Screen, callout.Target);
                var drawn = items.Single(i => ReferenceEquals(i.Object, target));
                var centre = marker.RectTransform.WorldRect.Center;
                Assert.True(drawn.WorldRect.Contains(centre), $"{help.CurrentPicture.Name}: callout {callout.Number} at {centre} lies on {callout.Target} drawn at {drawn.WorldRect}");
                Assert.True(drawn.Clip!.Value.Contains(centre), $"{help.CurrentPicture.Name}: callout {callout.Number} lies inside the picture");
                checkedCallouts++;
            }
            foreach (var unused in Enumerable.Range(shot.Callouts.Count + 1, HelpScreen.CalloutCount - shot.Callouts.Count))
                Assert.False(app.IsShown(SceneNames.Help.CalloutPrefix + unused));
            Assert.Equal(help.CurrentPicture.Title, app.TextOf(SceneNames.Help.PageTitle));
            Assert.Equal($"Page {page + 1} of 11", app.TextOf(SceneNames.Help.PageNumber));
            Assert.Contains(help.CurrentPicture.Notes[^1], app.TextOf(SceneNames.Help.PageNotes));
            help.OnNextButtonClick();
        }
        Assert.Equal(26, checkedCallouts);
    }

    /// <summary>The recording app connects the simulated devices in a context of its own: the app
    /// that shows the help connects nothing, traces nothing of it, stores no preference and writes no file.</summary>
    [Fact]
    public void Recording_the_pictures_leaves_the_showing_app_alone()
    {
        using var app = new AppHarness(acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        var traced = app.Trace.Count;
        var preferences = File.Exists(app.Context.Paths.PreferencesFile) ? File.ReadAllText(app.Context.Paths.PreferencesFile) : null;
        var help = app.Get<HelpController>(SceneNames.Panels.Help);
        help.ShowHelp(HelpOption.Introduction);
        for (var page = 1; page < 11; page++)
            help.OnNextButtonClick();
        app.Frames(2);

        Assert.Equal("11_Disconnect", help.CurrentPicture!.Name);
        Assert.False(app.Ui.BluetoothDevice is { BluetoothState: TeskSensorApp.Model.BluetoothLeDeviceState.ReadyForNotifications or TeskSensorApp.Model.BluetoothLeDeviceState.Notifying });
        Assert.DoesNotContain(app.Trace.Skip(traced), line => line.Contains("Connected to", StringComparison.Ordinal));
        Assert.Equal(preferences, File.Exists(app.Context.Paths.PreferencesFile) ? File.ReadAllText(app.Context.Paths.PreferencesFile) : null);
        Assert.DoesNotContain(Directory.GetFiles(app.Context.Paths.PersistentDataPath, "*", SearchOption.AllDirectories), f => !f.EndsWith("trace.log", StringComparison.Ordinal));
    }

    /// <summary>The pictures hold no copy of a screen: a control relabelled in the recording app's
    /// scene reads so in the picture.</summary>
    [Fact]
    public void A_relabelled_control_reads_so_in_the_help_picture()
    {
        using var context = EngineContext.ForTest();
        var pictures = HelpScenes.Pictures(scene => scene.Find(ConnectScreen.ConnectButtonName)!.GetComponentInChildren<Text>()!.Content = "Look around");
        var shot = pictures.Single(p => p.Name == "02_Search").Shot;
        var shown = ShownTexts(shot.Screen, shot.Region);
        Assert.Contains("Look around", shown);
        Assert.DoesNotContain("Search devices", shown);
    }

    /// <summary>The chart's page shows the chart running with the two channels its notes name: lines
    /// in the accelerometer's colour and in the temperature's, over six seconds of time.</summary>
    [Fact]
    public void The_charts_page_shows_both_channels_plotted_over_six_seconds()
    {
        var shot = Picture("09_Diagram").Shot;
        var items = new List<DrawItem>();
        DrawList.Collect(shot.Screen, items);
        var lineColours = items.Where(i => i.Object.Name == SceneNames.Chart.LineTemplate + "(Clone)" && Overlaps(i.WorldRect, shot.Region))
            .Select(i => i.Object.GetComponent<Image>()!.Color).ToHashSet();
        Assert.Equal(new HashSet<Color32> { ChartChannels.Morv[ChartSensorType.AccelerometerX].LineColor, ChartChannels.Morv[ChartSensorType.Temperature].LineColor }, lineColours);
        var times = shot.Screen.Find(SceneNames.Chart.Grid)!.Children.Where(c => c.Name == "HLabel")
            .Select(c => float.Parse(c.GetComponent<Text>()!.Content, System.Globalization.CultureInfo.InvariantCulture));
        Assert.InRange(times.Max(), 5.5f, 7f);
    }

    /// <summary>The thresholds pages show every threshold group ticked, so each shows its limits.</summary>
    [Fact]
    public void The_thresholds_pages_show_every_group_ticked()
    {
        var screen = Picture("07_ThresholdsI").Shot.Screen;
        Assert.All(["TempThresholdToggle", "LightThresholdToggle", "AccelThresholdToggle", "MagnetoThresholdToggle"],
            name => Assert.True(screen.Find(name)!.GetComponent<Toggle>()!.IsOn, name));
    }

    /// <summary>The navigation page shows the MORV as it streams: its battery level has been read.</summary>
    [Fact]
    public void The_navigation_page_shows_the_battery_level()
    {
        var shot = Picture("05_Navigation").Shot;
        Assert.Contains(ShownTexts(shot.Screen, shot.Region), t => System.Text.RegularExpressions.Regex.IsMatch(t, @"^\d{1,3}%$"));
    }

    /// <summary>The logging page shows the log screen alone, a sensor chosen, so logging can start.</summary>
    [Fact]
    public void The_logging_page_shows_the_log_screen_ready_to_start()
    {
        var shot = Picture("10_Logging").Shot;
        Assert.DoesNotContain("Alarm thresholds", ShownTexts(shot.Screen, shot.Region));
        Assert.True(shot.Screen.Find("LogActionButton")!.GetComponent<Button>()!.Interactable);
    }

    /// <summary>A picture is recorded once, when it is first asked for.</summary>
    [Fact]
    public void A_picture_is_recorded_once_when_first_shown()
    {
        var recorded = 0;
        var shot = Picture("01_Welcome").Shot;
        var picture = new HelpPicture("01_Welcome", "Welcome", ["Note"], () =>
        {
            recorded++;
            return shot;
        });
        Assert.Equal(0, recorded);
        Assert.Same(picture.Shot, picture.Shot);
        Assert.Equal(1, recorded);
    }

    /// <summary>A page names an object by a path of names, a step also by the text of a shown child;
    /// an object the screen lacks fails with a message that names it.</summary>
    [Theory]
    [InlineData("Holder/Second", "Second")]
    [InlineData("Holder/Item", "Shown")]
    [InlineData("Holder/Missing", "The help's screen has no \"Missing\" in \"Holder/Missing\".")]
    [InlineData("Nowhere/Item", "The help's screen has no object \"Nowhere\".")]
    public void A_page_finds_its_objects_by_name_or_by_the_text_they_show(string path, string found)
    {
        using var context = EngineContext.ForTest();
        var holder = new SceneObject("Holder", context.Scene);
        foreach (var (name, text, active) in new[] { ("Other", "Other text", true), ("Hidden", "Item", false), ("Shown", "Item", true), ("Second", "Second text", true) })
        {
            var child = new SceneObject(name, holder);
            child.AddComponent<Text>().Content = text;
            child.SetActive(active);
        }
        if (found.StartsWith("The help", StringComparison.Ordinal))
            Assert.Equal(found, Assert.Throws<InvalidOperationException>(() => HelpScenes.Resolve(context.Scene, path)).Message);
        else
            Assert.Equal(found, HelpScenes.Resolve(context.Scene, path).Name);
    }

    private static HelpPicture Picture(string page) => Recorded.Value.Single(p => p.Name == page);

    /// <summary>The texts the scene draws inside <paramref name="region"/>.</summary>
    private static List<string> ShownTexts(Scene scene, Rect region)
    {
        var items = new List<DrawItem>();
        DrawList.Collect(scene, items);
        return items
            .Where(i => i.Object.GetComponent<Text>() is { Enabled: true } && Overlaps(i.WorldRect, region) && (i.Clip is not { } clip || Overlaps(i.WorldRect, clip)))
            .Where(i => !IsScaledAway(i.Object))
            .Select(i => i.Object.GetComponent<Text>()!.PlainText.Trim())
            .Where(t => t.Length > 0)
            .ToList();
    }

    private static bool Overlaps(Rect a, Rect b) => a.Width > 0 && a.Height > 0 && a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    private static bool IsScaledAway(SceneObject node)
    {
        for (SceneObject? up = node; up is not null; up = up.Parent)
            if (up.RectTransform.LocalScale.X == 0 || up.RectTransform.LocalScale.Y == 0)
                return true;
        return false;
    }
}

/// <summary>The help's picture area on pages of hand-made shots: which part of the recorded screen
/// it shows, and where the callouts sit on it.</summary>
public sealed class HelpPicturesGeometryTests : IDisposable
{
    private readonly AppHarness _app = new(acceptTerms: true, skipIntroduction: true);

    public HelpPicturesGeometryTests() => _app.Frames(2);

    public void Dispose() => _app.Dispose();

    private SceneView View => _app.Get<SceneView>(SceneNames.Help.ImageToShow);

    /// <summary>Shows the main view's help, whose page has the given shot; the chart's page shows
    /// the same region without callouts.</summary>
    private HelpController ShowPage(Rect region, params Rect[] callouts)
    {
        var screen = _app.Context.Scene.Snapshot();
        var shot = new HelpShot(screen, region, callouts.Select((area, i) => new HelpCallout(i + 1, "Target" + (i + 1), area)).ToList());
        _app.Context.Resources.Register(HelpController.HelpScreensPath, () => new List<HelpPicture>
        {
            new("06_View", "The main view", ["1  One", "2  Two", "3  Three"], () => shot),
            new("09_Diagram", "Diagram", ["No callouts"], () => shot with { Callouts = [] }),
        });
        var help = _app.Get<HelpController>(SceneNames.Panels.Help);
        help.ShowHelp(HelpOption.View);
        _app.Frames(1);
        // The picture area the cases are worked out for: 840 x 480, so 7 : 4.
        Assert.Equal(new Vector2(840, 480), View.RectTransform.WorldRect.Size);
        return help;
    }

    /// <summary>The framed region grown about its centre to the area's shape and to at least its
    /// size, moved in to stay on the 1280 x 720 screen and never larger than it.</summary>
    [Theory]
    [InlineData(440, 260, 400, 200, 220, 120, 840, 480)] // a small dialog in the middle: at its own size among its surroundings
    [InlineData(1000, 600, 200, 100, 440, 240, 840, 480)] // in the upper right corner: moved in to stay on the screen
    [InlineData(0, 0, 1280, 720, 0, 0, 1280, 720)] // the whole screen
    [InlineData(100, 10, 300, 700, 0, 10, 1225, 700)] // tall: widened to 7 : 4, held at the left edge
    [InlineData(200, 300, 1000, 100, 200, 64.2857f, 1000, 571.4286f)] // wide: heightened to 7 : 4
    [InlineData(300, 300, 0, 100, 300, 300, 0, 100)] // without width: shown as it is
    public void The_picture_shows_the_framed_region_grown_to_the_areas_shape(float x, float y, float width, float height, float shownX, float shownY, float shownWidth, float shownHeight)
    {
        ShowPage(new Rect(x, y, width, height));
        var shown = View.Region;
        Assert.Equal(new Vector4(shownX, shownY, shownWidth, shownHeight), new Vector4(shown.X, shown.Y, shown.Width, shown.Height), new ApproximateVector4(0.01f));
    }

    /// <summary>On a page showing (220, 120)-(1060, 600) at its own size, each callout sits 6 units in
    /// from the upper right corner of the shown part of its object, at its centre when the object
    /// is smaller than that; a page without callouts hides every marker.</summary>
    [Fact]
    public void Each_callout_sits_inside_the_upper_right_corner_of_the_shown_part_of_its_object()
    {
        var help = ShowPage(new Rect(440, 260, 400, 200), new Rect(500, 300, 100, 40), new Rect(500, 300, 8, 8), new Rect(1000, 300, 200, 40));
        var origin = View.RectTransform.WorldRect.Min;
        Vector2 At(int number) => _app.Find(SceneNames.Help.CalloutPrefix + number).RectTransform.WorldRect.Center;
        Assert.Equal(origin + new Vector2(374, 214), At(1));
        Assert.Equal(origin + new Vector2(284, 184), At(2));
        // Cut at the picture's right edge, 840 units along.
        Assert.Equal(origin + new Vector2(834, 214), At(3));
        Assert.True(_app.IsShown(SceneNames.Help.CalloutPrefix + 3));

        Assert.Equal(("The main view", "Page 1 of 1", "1  One\n\n2  Two\n\n3  Three"),
            (_app.TextOf(SceneNames.Help.PageTitle), _app.TextOf(SceneNames.Help.PageNumber), _app.TextOf(SceneNames.Help.PageNotes)));

        help.Close();
        help.ShowHelp(HelpOption.Diagram);
        _app.Frames(1);
        Assert.All(Enumerable.Range(1, 3), n => Assert.False(_app.IsShown(SceneNames.Help.CalloutPrefix + n)));
    }

    /// <summary>A page without a picture of its name shows an empty page: no title, number, notes,
    /// screen or callout.</summary>
    [Fact]
    public void A_page_without_a_picture_shows_an_empty_page()
    {
        var help = ShowPage(new Rect(440, 260, 400, 200), new Rect(500, 300, 100, 40));
        help.Close();
        help.ShowHelp(HelpOption.Settings);
        _app.Frames(1);
        Assert.Null(help.CurrentPicture);
        Assert.Null(View.Source);
        Assert.Equal(("", "", ""), (_app.TextOf(SceneNames.Help.PageTitle), _app.TextOf(SceneNames.Help.PageNumber), _app.TextOf(SceneNames.Help.PageNotes)));
        Assert.False(_app.IsShown(SceneNames.Help.CalloutPrefix + 1));
    }

    private sealed class ApproximateVector4(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector4 v) => 0;
    }
}
