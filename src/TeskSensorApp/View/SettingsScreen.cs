/*
 * Builds the settings card with an information line on top, two device-specific screens below it
 * and a row of actions at the bottom. The two screens occupy the same rectangle, and the TESK one
 * starts inactive, so showing it means hiding the other. The controller is added first because the
 * controls bind to its methods. It receives some controls as properties, while others are
 * reachable only by their scene names.
 */
using Scenic;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Utils;
using static TeskSensorApp.View.FormControls;
using static TeskSensorApp.View.ViewBuilder;

namespace TeskSensorApp.View;

/// <summary>The settings card on "SettingsPanel": the device's name, address and firmware; the
/// sensor groups, refresh rates, sampling rate and battery estimate of a PELM-model device or the
/// alarm thresholds of a TESK; and the actions along the bottom.</summary>
public static class SettingsScreen
{
    public const string OkButtonName = "SettingsOkButton";
    public const string StreamingButtonName = "StreamingButton";
    public const string ForgetButtonName = "ForgetDeviceButton";

    private const float Width = Theme.CardWidth;
    private const float ContentTop = 132;
    private const float RowHeight = 34;

    public static SettingsController Build(Scene scene)
    {
        // The close handler reads this variable when it runs, so it must be assigned before the
        // dialog can be closed.
        SettingsController settings = null!;
        var card = Dialog(scene, SceneNames.Panels.Settings, "Settings", () => settings.Close());
        settings = card.AddComponent<SettingsController>();

        Info(card, "DeviceName", "Device", 0, out var name);
        settings.DeviceNameText = name;
        // The value's text is discarded here: unlike the device name, address and firmware are not
        // handed to the controller and have to be looked up by name.
        Info(card, SceneNames.Settings.DeviceAddressLabel, "Address", 1, out _);
        Info(card, SceneNames.Settings.FirmwareLabel, "Firmware", 2, out _);
        Box(Node(card, "InfoLine").Place(Theme.Padding, ContentTop - 12, Width - 2 * Theme.Padding, 1), Theme.Line);

        settings.PelmSettingsScreen = PelmSettings(card, settings);
        TeskSettings(card, settings);

        // The row is 832 units wide, and its children are placed relative to it. The buttons are
        // packed with gaps of 8: Forget device ends at 572 + 132 = 704 and OK starts at 712, so
        // widening any of them means moving its neighbours.
        var actions = Node(card, "Actions").Place(Theme.Padding, Theme.CardHeight - Theme.Padding - Theme.ButtonHeight, Width - 2 * Theme.Padding, Theme.ButtonHeight);
        // Declared ahead of its assignment because the click handler passes the button itself to
        // the controller; by the time of a click the variable holds it.
        Button? streaming = null;
        streaming = Secondary(TextButton(Node(actions, StreamingButtonName).Place(0, 0, 180, Theme.ButtonHeight), "Start / stop stream", () => settings.OnStartStreamingToggleButtonClick(streaming)));
        // The rename dialog's own command, which comes on top of the settings (bound in ScreenWiring).
        Secondary(TextButton(Node(actions, SceneNames.Settings.RenameButton).Place(188, 0, 110, Theme.ButtonHeight), "Rename", null));
        Secondary(TextButton(Node(actions, "ResetDeviceButton").Place(306, 0, 130, Theme.ButtonHeight), "Reset device", settings.OnResetPelm));
        Secondary(TextButton(Node(actions, "DisconnectButton").Place(444, 0, 120, Theme.ButtonHeight), "Disconnect", settings.OnShowDeviceList));
        Secondary(TextButton(Node(actions, ForgetButtonName).Place(572, 0, 132, Theme.ButtonHeight), "Forget device", settings.OnForgetDevice));
        // Kept on the controller, which the other action buttons are not.
        settings.OkButton = TextButton(Node(actions, OkButtonName).Place(Width - 2 * Theme.Padding - 120, 0, 120, Theme.ButtonHeight), "OK", settings.HandleSettingsUpdate, primary: true);
        return settings;
    }

    /// <summary>One of three columns of the device line: a small caption over its value.</summary>
    private static void Info(SceneObject card, string valueName, string caption, int column, out Text value)
    {
        // Columns start at 24, 304 and 584. With values 270 wide the third ends at 854, just
        // inside the padding at 856, so a fourth column would not fit.
        var left = Theme.Padding + column * 280;
        Label(card, valueName + "Caption", caption, left, 68, 270, 22, Theme.SmallSize, Theme.Muted);
        value = Label(card, valueName, string.Empty, left, 90, 270, 26, Theme.LabelSize);
        // The value has a single line of 26 units, so a long name must not wrap onto the content
        // below.
        value.WordWrap = false;
    }

    private static SceneObject PelmSettings(SceneObject card, SettingsController settings)
    {
        // Spans 132 to 462 on the card, which leaves 26 units before the action row at 488.
        var screen = Node(card, "PelmSettingsScreen").Place(Theme.Padding, ContentTop, Width - 2 * Theme.Padding, 330);

        Label(screen, "SensorsTitle", "Sensors", 0, 0, 380, 28, Theme.LabelSize, Theme.Muted);
        var sensors = new (string Name, string Caption)[]
        {
            (SceneNames.Settings.AccelerometerToggle, "Accelerometer"),
            (SceneNames.Settings.GyroMeterToggle, "Gyroscope"),
            (SceneNames.Settings.MagnetoMeterToggle, "Magnetometer"),
            (SceneNames.Settings.EnvironmentalToggle, "Environment sensors"),
        };
        // Rows are 40 units apart, at 36, 76, 116 and 156. The last ends at 190, above the button
        // at 216, so a fifth box at 196 would overlap it. All the boxes share one handler.
        for (var i = 0; i < sensors.Length; i++)
            CheckBox(Node(screen, sensors[i].Name).Place(0, 36 + i * (RowHeight + 6), 400, RowHeight), sensors[i].Caption, settings.OnToggleValueChanged);

        Secondary(TextButton(Node(screen, "StartStreamingButton").Place(0, 216, 250, Theme.ButtonHeight), "Start streaming and close", settings.HandleStartStreaming));
        Secondary(TextButton(Node(screen, "ResetViewButton").Place(0, 272, 250, Theme.ButtonHeight), "Reset view", settings.OnResetApp));

        const float right = 440;
        Label(screen, "RefreshRateCaption", "Refresh rate", right, 0, 200, RowHeight, Theme.BodySize);
        // The list leaves out codes below 2, so a selected position is not the code itself:
        // position 0 stands for code 2. Adding the first code to the position works only while the
        // codes from there on have no gaps.
        Choice(Node(screen, SceneNames.Settings.RefreshRateCombobox).Place(right + 212, 0, 180, RowHeight), RefreshRateLabels(2), settings.OnRefreshRateChanged);
        Label(screen, "EnvRefreshRateCaption", "Environment refresh", right, 46, 200, RowHeight, Theme.BodySize);
        // Starts at code 4, so the same position means a different rate than in the list above. No
        // change handler is attached, so the choice has to be read when it is needed.
        Choice(Node(screen, SceneNames.Settings.EnvRefreshRateCombobox).Place(right + 212, 46, 180, RowHeight), RefreshRateLabels(4), null);

        Label(screen, "SamplingCaption", "Sampling rate", right, 100, 200, RowHeight, Theme.BodySize);
        Label(screen, SceneNames.Settings.SamplingRateLabel, string.Empty, right + 212, 100, 180, RowHeight, Theme.BodySize, Theme.Accent, TextAnchor.MiddleRight);
        // The slider reports its movement to the controller; the label above starts empty and gets
        // no text from this class.
        Track(Node(screen, SceneNames.Settings.SamplingRateSlider).Place(right, 138, 392, 30), settings.OnSamplingRateChanged);

        Secondary(TextButton(Node(screen, "BatteryLifeButton").Place(right, 216, 220, Theme.ButtonHeight), "Estimate battery", settings.OnCalculateBatteryLifeClick));
        Label(screen, SceneNames.Settings.BatteryLifeLabel, string.Empty, right + 232, 216, 160, Theme.ButtonHeight, Theme.LabelSize, Theme.Accent);
        return screen;
    }

    private static void TeskSettings(SceneObject card, SettingsController settings)
    {
        var screen = Node(card, "TeskSettingsScreen").Place(Theme.Padding, ContentTop, Width - 2 * Theme.Padding, 330);
        // Inactive from the start, because it lies exactly over the PELM screen.
        screen.SetActive(false);
        settings.TeskSettingsScreen = screen;

        Label(screen, "ThresholdsTitle", "Alarm thresholds", 0, 0, 300, 28, Theme.LabelSize, Theme.Muted);
        // This caption and the next share their left edges with Field's columns: 260 for column 0
        // and 260 + 150 = 410 for column 1.
        Label(screen, "LowCaption", "Low", 260, 0, 130, 28, Theme.SmallSize, Theme.Muted);
        Label(screen, "HighCaption", "High", 410, 0, 130, 28, Theme.SmallSize, Theme.Muted);

        // Each threshold row is put together from Row and Field calls that must use the same row
        // number, or the toggle and its fields end up at different heights.
        settings.TempThresholdToggle = Row(screen, 0, "TempThresholdToggle", "Temperature", "°C", settings.OnTemperatureThresholdToggled);
        settings.TempLowText = Field(screen, "TempLowText", 0, 0, settings.OnTempLowThresholdValueChanged);
        settings.TempHighText = Field(screen, "TempHighText", 0, 1, settings.OnTempHighThresholdValueChanged);

        settings.LightThresholdToggle = Row(screen, 1, "LightThresholdToggle", "Light", "lux", settings.OnLightThresholdToggled);
        settings.LightLowText = Field(screen, "LightLowText", 1, 0, settings.OnLightLowThresholdValueChanged);
        settings.LightHighText = Field(screen, "LightHighText", 1, 1, settings.OnLightHighThresholdValueChanged);

        settings.AccelThresholdToggle = Row(screen, 2, "AccelThresholdToggle", "Accelerometer", "g", settings.OnAccelerometerThresholdToggled);
        // A single limit, placed in column 1 so that it stands under "High"; the "Low" cell of
        // this row stays empty. The magnetometer row does the same.
        settings.AccelText = Field(screen, "AccelText", 2, 1, settings.OnAccelThresholdValueChanged);

        settings.MagnetoThresholdToggle = Row(screen, 3, "MagnetoThresholdToggle", "Magnetometer", "µT", settings.OnMagnetometerThresholdToggled);
        settings.MagnetoText = Field(screen, "MagnetoText", 3, 1, settings.OnMagnetoThresholdValueChanged);

        Secondary(TextButton(Node(screen, "ResetThresholdFlagsButton").Place(0, 272, 260, Theme.ButtonHeight), "Reset threshold flags", settings.ResetThresholdFlags));
    }

    /// <summary>
    /// Rows 0 to 3 start at 36, 90, 144 and 198. The last ends at 238, above the reset button at
    /// 272; a fifth row at 252 would run into it.
    /// </summary>
    private static float RowTop(int row) => 36 + row * 54;

    private static Toggle Row(SceneObject screen, int row, string name, string caption, string unit, Action onToggled)
    {
        // The unit starts at 560, 20 units after the High field ends at 410 + 130 = 540.
        Label(screen, name + "Unit", unit, 560, RowTop(row), 80, 40, Theme.BodySize, Theme.Muted);
        // The new state is dropped, so the handler has to read it from the toggle that is returned
        // here and stored on the controller.
        return CheckBox(Node(screen, name).Place(0, RowTop(row), 240, 40), caption, _ => onToggled());
    }

    private static InputField Field(SceneObject screen, string name, int row, int column, Action onEndEdit)
    {
        // Accepts whole numbers and reports when editing ends, not on each keystroke as the angle
        // fields of the 3D settings do.
        var field = Entry(Node(screen, name).Place(260 + column * 150, RowTop(row), 130, 40), string.Empty, ContentType.IntegerNumber, onEndEdit);
        // Starts locked, and nothing in this class unlocks it; that is left to whoever holds the
        // returned field.
        field.Interactable = false;
        return field;
    }

    /// <summary>The refresh-rate labels from code <paramref name="firstCode"/> on: entry i stands for code i + first.</summary>
    private static IEnumerable<string> RefreshRateLabels(byte firstCode) =>
        Constants.RefreshRateValues.Where(r => r.Value >= firstCode).OrderBy(r => r.Value).Select(r => r.Key);
}
