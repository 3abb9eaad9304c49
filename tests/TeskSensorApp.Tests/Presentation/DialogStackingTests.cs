/*
 * Checks who may hold the single topmost slot of the application controller. Assigning
 * TopmostDialog is only a request: the controller may refuse it, so the tests assign and then read
 * the property back to see who won. They run the whole app in a harness, with the terms and
 * introduction skipped except where the terms themselves are tested. Stub dialogs stand in where
 * the kind of dialog does not matter, and the real ones are fetched where it does.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Presentation.Controllers.Chart;
using TeskSensorApp.Tests.EndToEnd;

namespace TeskSensorApp.Tests.Presentation;

/// <summary>Which dialog the application controller lets on top, and what stays visible.</summary>
public sealed class DialogStackingTests
{
    private sealed class StubDialog : DialogControllerBase
    {
        /// <summary>
        /// Replaces the base update with nothing, so frames run no per-frame dialog logic on a
        /// stub.
        /// </summary>
        public override void Update()
        {
        }
    }

    /// <summary>A dialog on its own hidden canvas, as the view builds them.</summary>
    private static StubDialog Stub(string name)
    {
        var canvas = new SceneObject(name + "Canvas");
        // Starts hidden, so a stub can be seen only once something enables it.
        canvas.AddComponent<Canvas>().Enabled = false;
        return new SceneObject(name, canvas).AddComponent<StubDialog>();
    }

    /// <summary>
    /// A top dialog with neither flag yields to any request, even to null, which empties the slot.
    /// With either flag it yields only to a request that forces. If it stays until closed, it
    /// remains visible beneath the winner: in the fifth row B takes the slot and A is still shown.
    /// Help is the exception and hides it.
    /// </summary>
    public static TheoryData<string, bool, bool, string, bool, bool, bool> Cases => new()
    {
        // top, top forces, top stays until closed, request, request forces, request wins, old one still visible
        { "A", false, false, "B", false, true, false },
        { "A", true, false, "B", false, false, true },
        { "A", true, false, "B", true, true, false },
        { "A", false, true, "B", false, false, true },
        { "A", false, true, "B", true, true, true },
        { "A", false, true, "Help", true, true, false },
        { "A", true, false, "none", false, false, true },
        { "A", false, true, "none", false, false, true },
        { "A", false, false, "none", false, true, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_topmost_dialog_follows_the_stacking_rules(string top, bool topForces, bool topStays, string request, bool requestForces, bool requestWins, bool oldVisible)
    {
        using var app = new AppHarness(acceptTerms: true, skipIntroduction: true);
        var a = Stub(top);
        var b = Stub("B");
        // Lets the start-up frames pass before the flags are set, because a dialog's first frame
        // can reset them.
        app.Frames(2);
        IPelmLayoutChild? wanted = request switch
        {
            "none" => null,
            "Help" => app.Get<HelpController>(SceneNames.Panels.Help),
            _ => b,
        };
        // Empties the slot first, so that A gets it whatever the app had on top.
        app.Ui.TopmostDialog = null;
        app.Ui.TopmostDialog = a;
        // Set only once A is on top, so the flags govern the request under test and not A's own
        // arrival.
        a.ForceOnTop = topForces;
        a.VisibleUntilExplicitlyClosed = topStays;
        if (wanted is not null)
            wanted.ForceOnTop = requestForces;

        app.Ui.TopmostDialog = wanted;

        // For a winning "none" the wanted dialog is null, so this checks that the slot is empty.
        Assert.Same(requestWins ? wanted : a, app.Ui.TopmostDialog);
        Assert.Equal(oldVisible, a.IsEnabled);
        if (requestWins && wanted is not null)
            Assert.True(wanted.IsEnabled);
    }

    [Fact]
    public void While_the_terms_are_shown_no_other_dialog_comes_on_top()
    {
        using var app = new AppHarness();
        app.Frames(2);
        var other = Stub("Other");
        // Forcing beats even a forcing stub in the cases above, but not the terms.
        other.ForceOnTop = true;
        app.Ui.TopmostDialog = other;
        Assert.IsType<EulaController>(app.Ui.TopmostDialog);
        Assert.False(other.IsEnabled);
    }

    [Fact]
    public void The_calibration_comes_on_top_unseen_while_the_chart_is_the_main_view()
    {
        using var app = new AppHarness(acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        var calibration = app.Get<CalibrateController>(SceneNames.Panels.Calibrate);
        Assert.Contains(calibration, app.Ui.Dialogs);
        ((Pelm)app.Device).IsStreaming = true;
        // Clears the way for the chart, which takes the slot when the 2D view opens.
        app.Ui.TopmostDialog = null;
        app.Ui.Show2DChartView();
        Assert.False(app.Ui.IsIn3DView);
        // The chart stays until it is closed: a calibration request does not replace it.
        var chart = app.Get<ChartController>(SceneNames.Panels.Chart);
        app.Ui.TopmostDialog = calibration;
        Assert.Same(chart, app.Ui.TopmostDialog);
        chart.Close();

        app.Ui.TopmostDialog = calibration;
        Assert.Same(calibration, app.Ui.TopmostDialog);
        // Holding the slot does not imply being visible: outside the 3D view the calibration gets
        // the slot while its canvas stays off.
        Assert.False(calibration.IsEnabled);

        app.Ui.Show3DModelView();
        // Makes the next assignment a fresh request, not a repeat for the dialog that already
        // holds the slot.
        app.Ui.TopmostDialog = null;
        app.Ui.TopmostDialog = calibration;
        Assert.True(calibration.IsEnabled);
    }

    [Fact]
    public void Show_brings_the_first_registered_dialog_of_a_class_on_top_and_a_class_without_one_changes_nothing()
    {
        using var app = new AppHarness(acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        // With the slot empty, a Show that changes nothing leaves null behind.
        app.Ui.TopmostDialog = null;

        // The terms are no registered dialog.
        app.Ui.Show<EulaController>();
        Assert.Null(app.Ui.TopmostDialog);

        app.Ui.Show<SettingsController>();
        var settings = app.Get<SettingsController>(SceneNames.Panels.Settings);
        Assert.Same(settings, app.Ui.TopmostDialog);
        Assert.True(settings.IsEnabled);
        settings.Close();

        // Most dialogs share the dialog base; the help registers first of them.
        app.Ui.Show<DialogControllerBase>();
        var help = app.Get<HelpController>(SceneNames.Panels.Help);
        Assert.Same(help, app.Ui.TopmostDialog);
        Assert.True(help.IsEnabled);
    }

    [Fact]
    public void Dialogs_register_in_their_fixed_order()
    {
        using var app = new AppHarness(acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        // The order matters beyond this list: Show takes the first match, so a dialog registered
        // ahead of the help would change what a request for the shared base class brings up.
        Assert.Equal(
            [typeof(HelpController), typeof(SettingsController), typeof(DeviceListController), typeof(CalibrateController), typeof(SetPelm3DModelController),
                typeof(WaitController), typeof(ImprintController), typeof(ChartController), typeof(DeviceRenameController), typeof(ConnectController), typeof(DisconnectController),
                typeof(LogController)],
            app.Ui.Dialogs.Select(d => d.GetType()));
        // ShowDialog and Close work through this owner, so each dialog must point at the
        // controller that holds the slot.
        Assert.All(app.Ui.Dialogs, d => Assert.Same(app.Ui, d.LayoutController));
    }
}
