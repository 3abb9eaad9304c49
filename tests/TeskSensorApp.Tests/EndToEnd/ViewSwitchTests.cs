using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The main window's view switches on a streaming TESK (every screen can open on it): the
/// screens each switch closes. A screen is opened by its own switch, then another switch is pressed.
/// (Only one dialog shows at a time, so a screen a switch keeps is hidden under the new one: only the
/// closing is asserted.)</summary>
public sealed class ViewSwitchTests : IDisposable
{
    private readonly AppHarness _app = new(new AppSetup { Radio = RadioKind.Simulated }, acceptTerms: true, skipIntroduction: true);

    public ViewSwitchTests()
    {
        _app.Frames(2);
        _app.ConnectTo(SimulatedWorld.TeskRunningAddress);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>Each switch and the screens it closes, as the main window's buttons are described:
    /// the view closes them all; the chart, the disconnect screen, settings and the log close one
    /// another and the imprint; the imprint closes only the chart.</summary>
    public static TheoryData<string, string> Switches()
    {
        var closes = new Dictionary<string, string[]>
        {
            ["view"] = ["settings", "imprint", "chart", "disconnect", "log"],
            ["chart"] = ["settings", "imprint", "disconnect", "log"],
            ["disconnect"] = ["settings", "imprint", "chart", "log"],
            ["settings"] = ["imprint", "chart", "log"],
            ["log"] = ["settings", "imprint", "chart"],
            ["imprint"] = ["chart"],
        };
        var data = new TheoryData<string, string>();
        foreach (var (pressed, closed) in closes)
            foreach (var open in closed)
                data.Add(open, pressed);
        return data;
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void A_view_switch_closes_the_screens_it_replaces(string open, string pressed)
    {
        _app.RunUntil(() => _app.Ui.IsDeviceStreaming(), 10, "the TESK streaming");
        Press(open);
        _app.Frames(2);
        Assert.True(_app.IsShown(Panel(open)), $"{open} did not open");

        Press(pressed);
        _app.Frames(2);

        Assert.False(_app.IsShown(Panel(open)), $"{pressed} left {open} open");
    }

    /// <summary>Every switch but the chart's makes the 3D view the main view again: once the screens
    /// are closed, the board shows and the view's menu entry is marked.</summary>
    [Theory]
    [InlineData("disconnect")]
    [InlineData("settings")]
    [InlineData("log")]
    [InlineData("imprint")]
    [InlineData("help")]
    public void After_the_chart_another_switch_brings_back_the_board(string pressed)
    {
        _app.RunUntil(() => _app.Ui.IsDeviceStreaming(), 10, "the TESK streaming");
        Press("chart");
        _app.Frames(2);
        Assert.False(_app.IsShown(Pelm3DModelManager.TeskPictureName));

        Press(pressed);
        _app.Frames(2);
        foreach (var dialog in _app.Ui.Dialogs.Where(d => d.IsEnabled).ToList())
            dialog.Close();
        _app.Frames(2);

        Assert.True(_app.IsShown(Pelm3DModelManager.TeskPictureName));
        Assert.True(_app.Get<Image>(SceneNames.MainWindow.ViewBar).Enabled);
        Assert.False(_app.Get<Image>(SceneNames.MainWindow.ChartBar).Enabled);
    }

    /// <summary>The board of the 3D view goes while the log screen is up and comes back when it closes.</summary>
    [Fact]
    public void The_log_screen_hides_the_board_until_it_closes()
    {
        Assert.True(_app.IsShown(Pelm3DModelManager.TeskPictureName));
        Press("log");
        _app.Frames(2);
        Assert.True(_app.IsShown(SceneNames.Panels.Log));
        Assert.False(_app.IsShown(Pelm3DModelManager.TeskPictureName));

        _app.Get<LogController>(SceneNames.Panels.Log).Close();
        _app.Frames(2);
        Assert.True(_app.IsShown(Pelm3DModelManager.TeskPictureName));
    }

    private void Press(string view)
    {
        switch (view)
        {
            case "view": _app.Ui.Show3DModelView(); break;
            case "chart": _app.Ui.Show2DChartView(); break;
            case "disconnect": _app.Ui.ShowDisconnectView(); break;
            case "settings": _app.Ui.ShowSettingsView(); break;
            case "log": _app.Ui.ShowLogView(); break;
            case "imprint": _app.Ui.ShowImpressum(); break;
            case "help": _app.Ui.ShowHelp(); break;
        }
    }

    private static string Panel(string screen) => screen switch
    {
        "settings" => SceneNames.Panels.Settings,
        "imprint" => SceneNames.Panels.Imprint,
        "chart" => SceneNames.Panels.Chart,
        "disconnect" => SceneNames.Panels.Disconnect,
        _ => SceneNames.Panels.Log,
    };
}
