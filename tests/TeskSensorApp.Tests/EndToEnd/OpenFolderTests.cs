using Scenic.UI;
using TeskSensorApp.Plugins;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;
using State = TeskSensorApp.Model.BluetoothLeDeviceState;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>A toast about a saved file offers "Open folder", which hands the file's folder to the
/// opener the app was composed with; one that cannot start is said in a toast.</summary>
public sealed class OpenFolderTests
{
    private static readonly SimulationOptions Instant = new() { AirLatency = TimeSpan.Zero };

    private sealed class FakeOpener(string? failure) : IFolderOpener
    {
        public List<string> Opened { get; } = new();

        public string? Open(string folder)
        {
            Opened.Add(folder);
            return failure;
        }
    }

    /// <summary>Records the streaming MORV for two seconds; returns the saved recording's path.</summary>
    private static string RecordTwoSeconds(DataScreensApp app)
    {
        app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
        var record = app.Find<Button>(RecordButtons.RecordButtonName);
        record.Press();
        app.Run(TimeSpan.FromSeconds(2));
        record.Press();
        var saved = Assert.Single(app.Files("MORV_Rec_*.xml"));
        return Path.Combine(app.DataFolder, saved);
    }

    [Fact]
    public void The_toast_of_a_saved_recording_opens_its_folder()
    {
        var opener = new FakeOpener(failure: null);
        using var app = new DataScreensApp(Instant, opener);
        Assert.False(app.Harness.IsShown(ToastBox.OpenFolderButtonName));

        var path = RecordTwoSeconds(app);
        app.Frames(1);
        Assert.Equal("xml log file saved at " + path, app.Toast);
        Assert.True(app.Harness.IsShown(ToastBox.OpenFolderButtonName));
        Assert.Equal("Open folder", app.Harness.TextOf(ToastBox.OpenFolderButtonName));

        app.Harness.Click(ToastBox.OpenFolderButtonName);
        Assert.Equal([Path.GetFullPath(app.DataFolder)], opener.Opened.Select(Path.GetFullPath));

        // The offer goes with its toast.
        app.Run(TimeSpan.FromSeconds(6));
        Assert.False(ToastMessage.IsShowing);
        Assert.False(app.Harness.IsShown(ToastBox.OpenFolderButtonName));
    }

    [Fact]
    public void A_file_manager_that_cannot_start_is_said_in_a_toast_that_offers_nothing()
    {
        var opener = new FakeOpener(failure: "No such file or directory");
        using var app = new DataScreensApp(Instant, opener);
        RecordTwoSeconds(app);
        app.Frames(1);

        app.Harness.Click(ToastBox.OpenFolderButtonName);

        Assert.Single(opener.Opened);
        Assert.Equal($"The folder {opener.Opened[0]} could not be opened: No such file or directory", app.Toast);
        Assert.False(app.Harness.IsShown(ToastBox.OpenFolderButtonName));
    }

    [Fact]
    public void A_toast_about_no_file_offers_nothing()
    {
        using var app = new DataScreensApp(Instant, new FakeOpener(failure: null));
        ToastMessage.ShowToast("Connected", 3);
        app.Frames(1);
        Assert.True(ToastMessage.IsShowing);
        Assert.False(app.Harness.IsShown(ToastBox.OpenFolderButtonName));
    }

    [Theory]
    [InlineData("true", true)]
    [InlineData("/nonexistent/xdg-open", false)]
    public void The_desktop_opener_reports_a_program_that_cannot_start_instead_of_throwing(string program, bool starts)
    {
        var failure = new XdgFolderOpener(program).Open(Path.GetTempPath());
        Assert.Equal(starts, failure is null);
    }
}
