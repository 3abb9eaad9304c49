using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Tests.Plugins;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>A first start on a fresh machine: the terms, the introduction help, and a second start.</summary>
public sealed class FirstStartJourneyTests
{
    [Fact]
    public void The_terms_are_accepted_only_at_their_end_and_the_app_starts_on_the_next_frame()
    {
        using var app = new AppHarness();
        app.Frames(3);
        Assert.True(app.IsShown(SceneNames.Panels.Eula));
        var accept = app.Get<Button>(SceneNames.Eula.AcceptButton);
        Assert.False(accept.Interactable);

        // Clicking accept too early does nothing; scrolling part of the way is not enough.
        app.Click(SceneNames.Eula.AcceptButton);
        var bar = app.Get<Scrollbar>(SceneNames.Eula.Scrollbar);
        bar.Value = 0.3f;
        app.Frames();
        Assert.False(accept.Interactable);
        Assert.False(app.Ui.IsInitialised);
        Assert.Equal(0, app.Context.Preferences.GetInt(Constants.EulaAcceptanceKey));
        Assert.False(app.Context.Platform.KeepScreenOn);

        // The wheel over the text scrolls it to the end.
        var scroll = app.Find(TermsScreen.ScrollName).RectTransform.WorldRect.Center;
        app.Context.Input.FeedHover(app.Context.Screen.CanvasToTouch(scroll));
        for (var i = 0; i < 60 && bar.Value > 0; i++)
        {
            app.Context.Input.FeedScroll(-3);
            app.Frames();
        }
        Assert.Equal(0f, bar.Value);
        Assert.True(accept.Interactable);

        app.Click(SceneNames.Eula.AcceptButton);
        Assert.Equal(1, app.Context.Preferences.GetInt(Constants.EulaAcceptanceKey));
        Assert.False(app.IsShown(SceneNames.Panels.Eula));
        Assert.True(app.Ui.IsInitialised);
        Assert.NotNull(app.App.Commander);
        // From then on the display does not go to sleep while the app runs.
        Assert.True(app.Context.Platform.KeepScreenOn);
    }

    [Theory]
    [InlineData(0.01f, false)] // a hundredth before the end
    [InlineData(0.5f, false)]
    [InlineData(0f, true)]
    public void Accept_is_usable_only_at_the_very_end_of_the_terms(float position, bool usable)
    {
        using var app = new AppHarness();
        app.Frames(3);
        app.Get<Scrollbar>(SceneNames.Eula.Scrollbar).Value = position;
        app.Frames();
        Assert.Equal(usable, app.Get<Button>(SceneNames.Eula.AcceptButton).Interactable);
    }

    [Fact]
    public void Do_not_show_again_ticked_and_unticked_is_stored_as_unticked()
    {
        using var app = new AppHarness();
        app.Frames(2);
        app.AcceptTerms();
        app.Click(SceneNames.Help.DontShowAgainToggle);
        Assert.Equal(1, app.Context.Preferences.GetInt(Constants.DontShowAgainKey));
        app.Click(SceneNames.Help.DontShowAgainToggle);
        Assert.Equal(0, app.Context.Preferences.GetInt(Constants.DontShowAgainKey));
        Assert.True(app.Context.Preferences.HasKey(Constants.DontShowAgainKey));
    }

    [Fact]
    public void The_introduction_has_eleven_pages_with_dots_and_page_buttons()
    {
        using var app = new AppHarness();
        app.Frames(2);
        app.AcceptTerms();
        Assert.True(app.IsShown(SceneNames.Panels.Help));
        Assert.True(app.IsTopmost<HelpController>());
        var help = app.Get<HelpController>(SceneNames.Panels.Help);
        Assert.Equal(HelpOption.Introduction, help.CurrentHelpOption);
        Assert.Equal(Enumerable.Range(-5, 11).Select(i => 48f * i), help.NavigationImages.Select(d => d.RectTransform.LocalPosition.X));

        Assert.False(app.IsShown(HelpScreen.PreviousButtonName));
        Assert.True(app.IsShown(HelpScreen.NextButtonName));
        Assert.True(app.IsShown(SceneNames.Help.DontShowAgainToggle));
        Assert.Contains("01_Welcome", help.CurrentPicture?.Name);

        for (var page = 1; page < 11; page++)
            app.Click(HelpScreen.NextButtonName);
        Assert.Equal(10, help.CurrentIndex);
        Assert.Contains("11_Disconnect", help.CurrentPicture?.Name);
        Assert.True(app.IsShown(HelpScreen.PreviousButtonName));
        Assert.False(app.IsShown(HelpScreen.NextButtonName));
        Assert.False(app.IsShown(SceneNames.Help.DontShowAgainToggle));
        // Only the current page's dot looks active.
        var active = Theme.Accent;
        Assert.Equal(10, help.NavigationImages.ToList().FindIndex(d => d.Color == active));
        Assert.Single(help.NavigationImages, d => d.Color == active);

        // The help holds the top until it is closed; then the connect dialog comes up.
        Assert.False(app.IsShown(SceneNames.Panels.Connect));
        app.Click(SceneNames.Panels.Help + "/CloseButton");
        app.Frames();
        Assert.False(app.IsShown(SceneNames.Panels.Help));
        Assert.True(app.IsShown(SceneNames.Panels.Connect));
        Assert.Empty(app.Get<HelpController>(SceneNames.Panels.Help).NavigationImages);
    }

    [Fact]
    public void A_restart_with_the_same_configuration_skips_the_terms_and_honours_do_not_show_again()
    {
        var root = Directory.CreateTempSubdirectory("restart-").FullName;
        try
        {
            using (var first = new AppHarness(root: root))
            {
                first.Frames(2);
                first.AcceptTerms();
                first.Click(SceneNames.Help.DontShowAgainToggle);
                Assert.Equal(1, first.Context.Preferences.GetInt(Constants.DontShowAgainKey));
            }
            using var second = new AppHarness(root: root);
            second.Frames(3);
            Assert.False(second.IsShown(SceneNames.Panels.Eula));
            Assert.False(second.IsShown(SceneNames.Panels.Help));
            Assert.True(second.Ui.IsInitialised);
            Assert.True(second.IsShown(SceneNames.Panels.Connect));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Ctrl_q_quits_on_a_desktop_and_the_quit_step_lets_go_of_the_radio()
    {
        using var app = new AppHarness(acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        app.Context.Input.FeedKeyDown(Scenic.Key.LeftControl);
        app.Context.Input.FeedKeyDown(Scenic.Key.Q);
        app.Context.Input.FeedKeyUp(Scenic.Key.Q);
        app.Context.Input.FeedKeyUp(Scenic.Key.LeftControl);
        app.Frames();
        Assert.True(app.Context.Platform.QuitRequested);
        app.Context.Player.Quit();
        app.Frames(5);
        Assert.Contains("OnPluginDeInitialized", app.Trace);
    }

    [Fact]
    public void On_android_the_back_key_sends_the_app_to_the_background_and_it_keeps_running()
    {
        var root = Directory.CreateTempSubdirectory("android-").FullName;
        try
        {
            var paths = new Scenic.AppPaths(Path.Combine(root, "data"), Path.Combine(root, "config"));
            paths.EnsureExist();
            var trace = Scenic.TraceLog.Capturing();
            using var context = new Scenic.EngineContext(new Scenic.ManualClock(), paths, new Scenic.Preferences(paths.PreferencesFile, trace), trace,
                new Scenic.Platform { IsMobilePlatform = true, IsAndroid = true }).Enter();
            context.Preferences.SetInt(Constants.EulaAcceptanceKey, 1);
            context.Preferences.SetInt(Constants.DontShowAgainKey, 1);
            var app = AppComposition.Build(context, new AppSetup { Radio = TeskSensorApp.Plugins.RadioKind.Simulated });
            context.Player.Tick(AppHarness.FrameSeconds);
            // The back key leaves the dialog on top as it is, for when the app comes back.
            app.Controller.ShowHelp();
            context.Player.Tick(AppHarness.FrameSeconds);
            var help = context.Scene.Find(SceneNames.Panels.Help)!.GetComponent<HelpController>()!;
            Assert.True(help.IsEnabled);
            context.Input.FeedKeyPress(Scenic.Key.Escape);
            context.Player.Tick(AppHarness.FrameSeconds);
            Assert.True(context.Platform.MovedToBackground);
            Assert.False(context.Platform.QuitRequested);
            Assert.True(app.Controller.IsInitialised);
            Assert.True(help.IsEnabled);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_back_key_sends_a_phone_app_to_the_background_through_the_activity_and_escape_leaves_a_desktop_app_running(bool android)
    {
        var bridge = new FakeJavaBridge();
        var platform = android ? new Scenic.Platform { IsMobilePlatform = true, IsAndroid = true } : Scenic.Platform.Desktop();
        using var app = new AppHarness(new AppSetup { Radio = android ? null : TeskSensorApp.Plugins.RadioKind.Simulated, JavaBridge = bridge }, acceptTerms: true, skipIntroduction: true, platform: platform);
        app.Frames(2);
        bridge.RunUiThread();

        app.PressKey(Scenic.Key.Escape);
        Assert.DoesNotContain("activity.moveTaskToBack(True)", bridge.Events);
        bridge.RunUiThread();

        Assert.Equal(android, bridge.Events.Contains("activity.moveTaskToBack(True)"));
        Assert.False(app.Context.Platform.QuitRequested);
        app.Frames(2);
        Assert.True(app.Ui.IsInitialised);
    }
}
