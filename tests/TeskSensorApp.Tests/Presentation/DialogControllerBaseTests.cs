/*
 * Checks what the dialog base class does by itself: its hidden start, its canvas lookup, showing
 * and closing, lookups by name and the queries about the device. An empty subclass runs in a bare
 * test engine, and a TestLayout holds the topmost slot that ShowDialog fills and Close frees.
 * xUnit builds a new instance for each test, so no test sees another's engine, layout or trace
 * lines.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;

namespace TeskSensorApp.Tests.Presentation;

public sealed class DialogControllerBaseTests : IDisposable
{
    private sealed class TestDialog : DialogControllerBase;

    private readonly EngineContext _context = EngineContext.ForTest();
    private readonly TestLayout _layout = new();

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// Hands the dialog its layout owner, without which ShowDialog shows nothing; the test of that
    /// case calls AddDialog directly.
    /// </summary>
    private TestDialog Dialog(string name = "Dialog")
    {
        var dialog = TestLayout.AddDialog<TestDialog>(_context, name);
        dialog.LayoutController = _layout;
        return dialog;
    }

    [Fact]
    public void DialogStartsHidden()
    {
        var dialog = Dialog();
        dialog.ForceOnTop = true;
        dialog.VisibleUntilExplicitlyClosed = true;
        // Proves the dialog was visible before the tick, so the false values below come from the
        // first frame: it resets all three, and whatever was set earlier is lost.
        Assert.True(dialog.IsEnabled);
        _context.Player.Tick(0);
        Assert.Equal((false, false, false), (dialog.IsEnabled, dialog.ForceOnTop, dialog.VisibleUntilExplicitlyClosed));
    }

    [Fact]
    public void VisibilityFallsBackToTheGrandparentsCanvas()
    {
        var panel = new SceneObject("Panel", _context.Scene);
        var canvas = panel.AddComponent<Canvas>();
        // The canvas is two levels up. IsEnabled switches it through the fallback, while
        // GetCanvasComponent looks no further than the parent and returns null.
        var dialog = new SceneObject("Dialog", new SceneObject("Group", panel)).AddComponent<TestDialog>();
        dialog.IsEnabled = false;
        Assert.False(canvas.Enabled);
        Assert.Null(dialog.GetCanvasComponent());
        var other = Dialog("Other");
        Assert.Same(other.SceneObject.Parent!.GetComponent<Canvas>(), other.GetCanvasComponent());
        // Without a canvas above it a dialog cannot show, and says so.
        var loose = new SceneObject("Loose", new SceneObject("Plain", _context.Scene)).AddComponent<TestDialog>();
        loose.IsEnabled = true;
        Assert.False(loose.IsEnabled);
    }

    [Fact]
    public void ShowDialogPutsItOnTopAndRedrawsItsTexts()
    {
        var dialog = Dialog();
        var text = new SceneObject("Label", dialog.SceneObject).AddComponent<Text>();
        // The trailing blanks make the redraw visible: they are gone after ShowDialog, on the
        // inactive child as well.
        text.Content = "Settings \n ";
        var hidden = new SceneObject("Hidden", dialog.SceneObject);
        hidden.SetActive(false);
        var hiddenText = hidden.AddComponent<Text>();
        hiddenText.Content = "x ";
        // The first frame hides a dialog, so it must pass before ShowDialog or it would undo the
        // showing.
        _context.Player.Tick(0);

        dialog.ShowDialog();
        Assert.Same(dialog, _layout.TopmostDialog);
        Assert.True(dialog.IsEnabled);
        Assert.Equal(("Settings", "x"), (text.Content, hiddenText.Content));
        Assert.Equal(["OnShowDialog"], _context.Trace.Lines);
    }

    [Fact]
    public void ShowDialogWithoutLayoutOwnerOnlyTraces()
    {
        var dialog = TestLayout.AddDialog<TestDialog>(_context, "Dialog");
        var text = new SceneObject("Label", dialog.SceneObject).AddComponent<Text>();
        text.Content = "a ";
        _context.Player.Tick(0);
        dialog.ShowDialog();
        // The text keeps its trailing blank, so without an owner the redraw is skipped along with
        // the showing. The trace line is written either way.
        Assert.Equal((false, "a "), (dialog.IsEnabled, text.Content));
        Assert.Equal(["OnShowDialog"], _context.Trace.Lines);
    }

    [Fact]
    public void CloseGivesUpTheTopOnlyWhenItHoldsIt()
    {
        var first = Dialog("First");
        var second = Dialog("Second");
        first.ShowDialog();
        first.ForceOnTop = true;
        first.Close();
        Assert.Null(_layout.TopmostDialog);
        Assert.Equal((false, false), (first.IsEnabled, first.ForceOnTop));

        second.ShowDialog();
        // Visible but not topmost, since second took the slot: Close must still hide first and
        // clear its flag, yet leave second on top.
        first.IsEnabled = true;
        first.VisibleUntilExplicitlyClosed = true;
        first.Close();
        Assert.Same(second, _layout.TopmostDialog);
        Assert.Equal((false, false, true), (first.IsEnabled, first.VisibleUntilExplicitlyClosed, second.IsEnabled));
    }

    [Fact]
    public void NamedComponentsAreFoundAnywhereAndMissingOnesTraced()
    {
        var dialog = Dialog();
        var label = new SceneObject("DeviceAddressValueLabel", _context.Scene).AddComponent<Text>();
        dialog.SetUiComponentText("AA:BB", "DeviceAddressValueLabel");
        Assert.Equal("AA:BB", label.Content);
        // The object exists but carries no Button: the result is null and nothing is traced. The
        // two lines expected below come from the two lookups of Nowhere.
        Assert.Null(dialog.GetComponent<Button>("DeviceAddressValueLabel"));
        dialog.SetUiComponentText("x", "Nowhere");
        Assert.Null(dialog.GetComponent<Text>("Nowhere"));
        Assert.Equal(["Could not find Nowhere", "Could not find Nowhere"], _context.Trace.Lines);
    }

    /// <summary>
    /// Columns: device, streaming, accelerometer, magnetometer, any sensor, firmware. No device, or
    /// a plain base device, answers false and an empty string. Gyroscope, environment, temperature
    /// and light show up only in the any-sensor column.
    /// </summary>
    public static TheoryData<BluetoothLeDevice?, bool, bool, bool, bool, string> Devices => new()
    {
        { null, false, false, false, false, "" },
        { new BluetoothLeDevice(), false, false, false, false, "" },
        { new Pelm(), false, false, false, false, "" },
        { new Pelm { IsStreaming = true, IsAcceleroMeterSelected = true, FirmwareVersion = "1.0" }, true, true, false, true, "1.0" },
        { new Pelm { IsGyroScopeSelected = true }, false, false, false, true, "" },
        { new Pelm { IsEnvironmentSelected = true }, false, false, false, true, "" },
        { new TESK { IsStreaming = true, IsMagnetoMeterSelected = true, FirmwareVersion = "2.0" }, true, false, true, true, "2.0" },
        { new TESK { IsTemperatureSelected = true }, false, false, false, true, "" },
        { new TESK { IsLightSelected = true }, false, false, false, true, "" },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void DeviceQueriesDispatchOnTheModelKind(BluetoothLeDevice? device, bool streaming, bool accelerometer, bool magnetometer, bool any, string firmware)
    {
        var dialog = Dialog();
        dialog.BluetoothDevice = device;
        Assert.Equal((streaming, accelerometer, magnetometer, any, firmware),
            (dialog.IsDeviceStreaming(), dialog.IsAcceleroMeterSelected(), dialog.IsMagnetoMeterSelected(), dialog.IsAnySensorSelected(), dialog.GetFirmwareVersion()));
    }
}
