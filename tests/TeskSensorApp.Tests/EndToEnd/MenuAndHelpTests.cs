using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using W = TeskSensorApp.Presentation.Controllers.SceneNames.MainWindow;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>With a streaming MORV connected, each view switch of the main window marks its menu
/// entry (label in the dark brand blue, its bar shown), greys the others and hides their bars, and
/// the help button then opens the pages of the screen the user is on; the views of the data turn
/// the MORV's built-in fusion off.</summary>
public sealed class MenuAndHelpTests
{
    private static readonly string[] Buttons =
        [W.ViewButton, W.ChartButton, W.SettingsButton, W.LogButton, W.HelpButton, W.ImprintButton, W.DisconnectButton];

    private static readonly string[] Bars = [W.ViewBar, W.ChartBar, W.SettingsBar, W.LogBar, W.DisconnectBar];

    private static AppHarness StreamingMorv()
    {
        var app = new AppHarness(new AppSetup { Radio = RadioKind.Simulated }, acceptTerms: true, skipIntroduction: true);
        app.Frames(2);
        app.ConnectTo(SimulatedWorld.MorvAddress);
        app.RunUntil(() => app.Device is Pelm { IsStreaming: true }, what: "the MORV streaming");
        app.Frames();
        return app;
    }

    public static TheoryData<string, string, string?, string?, HelpOption, bool> Switches() => new()
    {
        // switch, marked button, its bar, its label, the help pages then, the MORV's own fusion still on
        { "3D view", W.ViewButton, W.ViewBar, null, HelpOption.View, false },
        { "chart", W.ChartButton, W.ChartBar, null, HelpOption.Diagram, false },
        { "settings", W.SettingsButton, W.SettingsBar, null, HelpOption.Settings, true },
        { "imprint", W.ImprintButton, null, null, HelpOption.View, true },
        { "disconnect", W.DisconnectButton, W.DisconnectBar, "Disconnect", HelpOption.Disconnect, true },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void AViewSwitchMarksItsMenuEntryAndChoosesItsHelpPages(string viewSwitch, string button, string? bar, string? label, HelpOption help, bool fusion)
    {
        using var app = StreamingMorv();
        var pelm = (Pelm)app.Device;
        pelm.UseBuiltInSensorFusion = true;
        Action open = viewSwitch switch
        {
            "3D view" => app.Ui.Show3DModelView,
            "chart" => app.Ui.Show2DChartView,
            "settings" => app.Ui.ShowSettingsView,
            "imprint" => app.Ui.ShowImpressum,
            "disconnect" => app.Ui.ShowDisconnectView,
            _ => throw new ArgumentException(viewSwitch),
        };
        open();
        app.Frames(2);

        foreach (var other in Buttons)
            Assert.Equal(other == button ? Constants.TamixDarkBlue : Constants.TamixDarkGray, Label(app, other).Color);
        foreach (var other in Bars)
            Assert.Equal(other == bar, app.Get<Image>(other).Enabled);
        if (bar is not null)
            Assert.Equal(Constants.TamixDarkBlue, app.Get<Image>(bar).Color);
        if (label is not null)
            Assert.Equal(label, Label(app, button).Content);
        Assert.Equal(help, app.Ui.FindHelpOptionToShow());
        // The 3D view and the chart turn the board's own fusion off; the app fuses the raw values.
        Assert.Equal(fusion, pelm.UseBuiltInSensorFusion);
    }

    [Fact]
    public void TheHelpMarksOnlyItsLabelAndWhileTheRenameDialogIsUpNoEntryIsMarked()
    {
        using var app = StreamingMorv();
        app.Ui.ShowHelp();
        app.Frames(2);
        Assert.Equal(Constants.TamixDarkBlue, Label(app, W.HelpButton).Color);
        Assert.All(Bars, b => Assert.False(app.Get<Image>(b).Enabled, b));
        app.Get<HelpController>(SceneNames.Panels.Help).Close();

        app.Ui.ShowSettingsView();
        app.Frames(2);
        var rename = app.Get<DeviceRenameController>(SceneNames.Panels.DeviceRename);
        rename.OnShowRenameDialog();
        app.Frames(2);
        Assert.True(rename.IsEnabled);
        // Not even the 3D view's entry, which is marked whenever no screen is.
        Assert.All(Buttons, b => Assert.Equal(Constants.TamixDarkGray, Label(app, b).Color));
        Assert.All(Bars, b => Assert.False(app.Get<Image>(b).Enabled, b));

        rename.Close();
        app.Frames(2);
        Assert.Equal(Constants.TamixDarkBlue, Label(app, W.ViewButton).Color);
        Assert.True(app.Get<Image>(W.ViewBar).Enabled);
    }

    private static Text Label(AppHarness app, string button) =>
        app.Get<Button>(button).GetComponentInChildren<Text>(includeInactive: true)!;
}
