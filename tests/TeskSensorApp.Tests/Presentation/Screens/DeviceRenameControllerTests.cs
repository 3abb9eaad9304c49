/*
 * Runs the rename dialog inside the whole simulated app, so a new name travels from the text field
 * through the button to the simulated peripheral. The dialog is the one the app built, found by
 * its scene name. Its command works as a switch: the first call opens, the next one cancels.
 * Cancelling and renaming both close the dialog and empty the field.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Tests.EndToEnd;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.Presentation.Screens;

public sealed class DeviceRenameControllerTests : IDisposable
{
    private readonly SimulatedApp _app = new();
    private readonly DeviceRenameController _rename;

    /// <summary>The app's own rename dialog, under the application controller.</summary>
    public DeviceRenameControllerTests() =>
        _rename = _app.Context.Scene.Find(SceneNames.Panels.DeviceRename)!.GetComponent<DeviceRenameController>()!;

    public void Dispose() => _app.Dispose();

    private InputField Field => _rename.DeviceNameField!;
    private Button RenameButton => _app.Context.Scene.Find(SceneNames.Rename.RenameButton)!.GetComponent<Button>()!;

    [Fact]
    public void TheRenameCommandOpensAndCancelsAndCancellingEmptiesTheField()
    {
        Assert.False(_rename.IsEnabled);
        _rename.OnShowRenameDialog();
        Assert.True(_rename.IsEnabled);
        Assert.True(_rename.ForceOnTop);
        Field.Text = "MORV-Desk";
        // The dialog is open now, so the same command closes it and drops the typed name.
        _rename.OnShowRenameDialog();
        Assert.False(_rename.IsEnabled);
        Assert.Equal("", Field.Text);
    }

    [Fact]
    public void TheButtonIsUsableOnlyWithANameAndARenameSendsItAndCloses()
    {
        _app.ConnectAndWait(SimulatedWorld.MorvAddress, BluetoothLeDeviceState.Notifying);
        _rename.OnShowRenameDialog();
        _app.Frames(1);
        // The edit starts from the current name.
        Assert.Equal("MORV-51C8", Field.Text);
        Assert.True(RenameButton.Interactable);
        Field.Text = "";
        // A frame has to pass after each edit before the button's state is checked against the new
        // text.
        _app.Frames(1);
        Assert.False(RenameButton.Interactable);
        Field.Text = "MORV-Desk";
        _app.Frames(1);
        Assert.True(RenameButton.Interactable);
        RenameButton.Press();
        Assert.True(_app.Pelm.IsRenaming);
        Assert.False(_rename.IsEnabled);
        Assert.Equal("", Field.Text);
        Assert.Contains("ChangeName", _app.Trace);
        // Waits for the name on the peripheral itself, which shows that the change reached the
        // device and not just the app's own state.
        _app.RunUntil(() => _app.Simulator.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress).Name == "MORV-Desk");
    }
}
