/*
 * Drives the settings card end to end against simulated devices: a test connects a DataScreensApp
 * to one address, works the card's toggles, fields, lists and buttons, and checks the outcome in
 * the controller, the app's trace or the simulated device itself. Open does the connecting and
 * opening; tests that must prepare something before the card opens build the app themselves.
 * OpenSettings toggles the card, so a second call closes it, and the tests count on that order.
 * Writes to a device go on over later frames, so a test runs frames, or waits for a state, before
 * it reads what arrived. Every test has its own app, disposed at its end; the simulation options
 * are the one thing they share.
 */
using System.Numerics;
using Scenic.UI;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.View;
using State = TeskSensorApp.Model.BluetoothLeDeviceState;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>The settings card against the simulated devices.</summary>
public class SettingsScreenTests
{
    /// <summary>
    /// Zero air latency keeps the simulated radio from adding waiting time to the tests. The one
    /// instance is handed to every app, so a test must not change it.
    /// </summary>
    private static readonly SimulationOptions Instant = new() { AirLatency = TimeSpan.Zero };

    /// <summary>
    /// Connects, waits for the state in which this device counts as ready, and opens the card. The
    /// caller passes that state because it differs by device: the MORV and the running TESK are
    /// waited for in Notifying, the new TESK in ReadyForNotifications. The assertion stops a test
    /// early when the card did not open. The caller owns the returned app and disposes it.
    /// </summary>
    private static DataScreensApp Open(string address, State ready)
    {
        var app = new DataScreensApp(Instant);
        app.ConnectAndWait(address, ready);
        app.OpenSettings();
        app.Frames(1);
        Assert.True(app.Settings.IsEnabled);
        return app;
    }

    /// <summary>What a user does: types the text, then leaves the field.</summary>
    private static void Enter(InputField field, string text)
    {
        // Setting the text alone does not run the range check; leaving the field does. Without the
        // activate and deactivate pair a value out of range would stay in the field until OK.
        field.Text = text;
        field.ActivateInputField();
        field.DeactivateInputField();
    }

    /// <summary>
    /// Looks the button up by its scene name, so the press goes through the view's own wiring and
    /// not straight to the controller.
    /// </summary>
    private static void PressOk(DataScreensApp app) => app.Find<Button>(SettingsScreen.OkButtonName).Press();

    /// <summary>
    /// The last arm takes "Magnetometer" and any other name, so a misspelt group in a test row
    /// selects the magnetometer instead of failing.
    /// </summary>
    private static Toggle ThresholdToggle(SettingsController s, string group) => group switch
    {
        "Temperature" => s.TempThresholdToggle!,
        "Light" => s.LightThresholdToggle!,
        "Accelerometer" => s.AccelThresholdToggle!,
        _ => s.MagnetoThresholdToggle!,
    };

    /// <summary>
    /// Temperature and light have a low and a high field, the other two groups a single one. As in
    /// ThresholdToggle, an unknown name falls through to the magnetometer.
    /// </summary>
    private static InputField Field(SettingsController s, string field) => field switch
    {
        "TempLow" => s.TempLowText!,
        "TempHigh" => s.TempHighText!,
        "LightLow" => s.LightLowText!,
        "LightHigh" => s.LightHighText!,
        "Accelerometer" => s.AccelText!,
        _ => s.MagnetoText!,
    };

    /// <summary>
    /// The offset is a byte position in the configuration record and the stored text is
    /// little-endian hex. Accelerometer 150 is kept in tenths: 1500 = 0x05DC, bytes DC 05.
    /// Temperature is times 128 and signed: -20 gives -2560 = 0xF600, and 85 gives 10880 = 0x2A80.
    /// Light is times 1000 in four bytes: 50000 gives 0x02FAF080. Magnetometer is times 16: 1300
    /// gives 20800 = 0x5140.
    /// </summary>
    [Theory]
    [InlineData("Accelerometer", "Accelerometer", "150", 6, "DC05")]
    [InlineData("Temperature", "TempLow", "-20", 26, "00F6")]
    [InlineData("Temperature", "TempHigh", "85", 28, "802A")]
    [InlineData("Light", "LightHigh", "50000", 16, "80F0FA02")]
    [InlineData("Light", "LightLow", "1", 12, "E8030000")]
    [InlineData("Magnetometer", "Magnetometer", "1300", 20, "4051")]
    public void AThresholdReachesTheDeviceInItsStoredForm(string group, string field, string text, int offset, string stored)
    {
        using var app = Open(SimulatedWorld.TeskNewAddress, State.ReadyForNotifications);
        var device = app.Simulator.Peripheral<SimulatedTesk>(SimulatedWorld.TeskNewAddress);
        ThresholdToggle(app.Settings, group).IsOn = true;
        Enter(Field(app.Settings, field), text);

        PressOk(app);
        // OK closes the card at once, but the write is finished over later frames; the device's
        // bytes are compared after the app is ready again.
        app.RunUntil(() => app.State == State.ReadyForNotifications);

        Assert.False(app.Settings.IsEnabled);
        // The bytes come from the simulated device, not from the app's own record, so they prove
        // that the write arrived.
        var written = device.Configuration.ToBytes(0, 0);
        // Two hex digits make one byte, so half the length of the expected text is the number of
        // bytes to compare: 2 for "DC05", 4 for "80F0FA02".
        Assert.Equal(stored, Convert.ToHexString(written, offset, stored.Length / 2));
        Assert.Contains(app.Trace, l => l.StartsWith("Threshold data:", StringComparison.Ordinal));
    }

    /// <summary>Written thresholds come back when the screen opens again: the group is on, each of
    /// its fields shows its value (the second field of a pair its reset value), every other group is off.</summary>
    [Theory]
    [InlineData("Temperature", "TempHigh", "30", "TempLow", "-20")]
    [InlineData("Temperature", "TempLow", "-7", "TempHigh", "85")]
    [InlineData("Light", "LightLow", "250", "LightHigh", "100000")]
    [InlineData("Light", "LightHigh", "64000", "LightLow", "1")]
    [InlineData("Accelerometer", "Accelerometer", "150", null, null)]
    [InlineData("Magnetometer", "Magnetometer", "900", null, null)]
    public void WrittenThresholdsAreShownWhenTheScreenOpensAgain(string group, string field, string text, string? other, string? otherText)
    {
        using var app = Open(SimulatedWorld.TeskNewAddress, State.ReadyForNotifications);
        // Switching the group on fills its fields with their reset values. The field that is not
        // typed into is therefore written with its reset value, which is what the last column of
        // the rows expects.
        ThresholdToggle(app.Settings, group).IsOn = true;
        Enter(Field(app.Settings, field), text);
        PressOk(app);
        app.RunUntil(() => app.State == State.ReadyForNotifications);
        // The card has to be closed here: OpenSettings toggles, and on an open card the next call
        // would close it.
        Assert.False(app.Settings.IsEnabled);

        app.OpenSettings();
        app.Frames(1);

        var s = app.Settings;
        Assert.Equal((text, true), (Field(s, field).Text, Field(s, field).Interactable));
        if (other is not null)
            Assert.Equal(otherText, Field(s, other).Text);
        // Going through all four groups also catches a written value that shows up under the wrong
        // group.
        foreach (var g in new[] { "Temperature", "Light", "Accelerometer", "Magnetometer" })
            Assert.Equal(g == group, ThresholdToggle(s, g).IsOn);
    }

    /// <summary>The running TESK was set up with a temperature high of 24 °C (24 x 128 stored) and a
    /// light high of 450 lx (450000 stored): those groups open on, each field with what the device
    /// holds (a low at its off value too); the groups it has off open off and empty.</summary>
    [Fact]
    public void TheThresholdsOpenAsTheDeviceHoldsThem()
    {
        using var app = Open(SimulatedWorld.TeskRunningAddress, State.Notifying);
        var s = app.Settings;
        Assert.Equal((true, true, false, false), (s.TempThresholdToggle!.IsOn, s.LightThresholdToggle!.IsOn, s.AccelThresholdToggle!.IsOn, s.MagnetoThresholdToggle!.IsOn));
        // The two lows lie outside what a user may enter (-20 to 85 and 1 to 100000): -25 and 0
        // are the off values, shown as they are because the other half of their pair is on.
        Assert.Equal(["24", "-25", "450", "0", "", ""], new[] { "TempHigh", "TempLow", "LightHigh", "LightLow", "Accelerometer", "Magnetometer" }.Select(f => Field(s, f).Text));
        // A field can be edited when its group is on, so both fields of temperature and light are
        // open and the two single fields are locked.
        Assert.Equal([true, true, true, true, false, false], new[] { "TempHigh", "TempLow", "LightHigh", "LightLow", "Accelerometer", "Magnetometer" }.Select(f => Field(s, f).Interactable));
    }

    /// <summary>A group switched on and filled in, then left with the settings command instead of OK,
    /// opens again as the device has it: off and empty.</summary>
    [Theory]
    [InlineData("Temperature", "TempHigh", "30")]
    [InlineData("Light", "LightLow", "250")]
    [InlineData("Accelerometer", "Accelerometer", "150")]
    [InlineData("Magnetometer", "Magnetometer", "900")]
    public void AThresholdLeftWithoutOkIsNotShownAsSet(string group, string field, string text)
    {
        using var app = Open(SimulatedWorld.TeskNewAddress, State.ReadyForNotifications);
        ThresholdToggle(app.Settings, group).IsOn = true;
        Enter(Field(app.Settings, field), text);
        // This second call closes the card without OK, so nothing that was typed is sent.
        app.OpenSettings();
        Assert.False(app.Settings.IsEnabled);

        app.OpenSettings();
        app.Frames(1);

        // The toggle, the text and the lock of the field are all checked, because each could keep
        // the abandoned entry on its own.
        Assert.False(ThresholdToggle(app.Settings, group).IsOn);
        Assert.Equal((string.Empty, false), (Field(app.Settings, field).Text, Field(app.Settings, field).Interactable));
    }

    /// <summary>A sensor switched over, then left with the settings command instead of OK, opens
    /// again as the MORV has it.</summary>
    [Theory]
    [InlineData("Accelerometer")]
    [InlineData("Gyro")]
    [InlineData("Magnetometer")]
    [InlineData("Environment")]
    public void ASensorLeftWithoutOkIsShownAsTheDeviceHasIt(string sensor)
    {
        using var app = Open(SimulatedWorld.MorvAddress, State.Notifying);
        var state = app.Simulator.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress).State;
        // The local function has the same name as the type it returns. It looks the toggle up at
        // each call, and its last arm stands for "Environment".
        Toggle Toggle() => sensor switch
        {
            "Accelerometer" => app.Settings.AcceleroMeterToggle!,
            "Gyro" => app.Settings.GyroMeterToggle!,
            "Magnetometer" => app.Settings.MagnetoMeterToggle!,
            _ => app.Settings.EnvironmentalToggle!,
        };
        bool DeviceHasIt() => sensor switch
        {
            "Accelerometer" => state.Accelerometer,
            "Gyro" => state.Gyro,
            "Magnetometer" => state.Magnetometer,
            _ => state.Environment,
        };
        // Card and device must agree before the flip; otherwise the same check after reopening
        // would say nothing about the abandoned change.
        Assert.Equal(DeviceHasIt(), Toggle().IsOn);
        // Flipping, rather than setting a fixed value, makes a real change whichever way the
        // device has the sensor.
        Toggle().IsOn = !Toggle().IsOn;
        app.OpenSettings();
        Assert.False(app.Settings.IsEnabled);

        app.OpenSettings();
        app.Frames(1);

        Assert.Equal(DeviceHasIt(), Toggle().IsOn);
    }

    /// <summary>
    /// Writes an accelerometer threshold, then switches the group off and writes again: the record
    /// must then hold the off value and not keep the old 150. Both checks read the app's outgoing
    /// record at offset 6.
    /// </summary>
    [Fact]
    public void AGroupSwitchedOffAgainIsWrittenAsItsOffValue()
    {
        using var app = Open(SimulatedWorld.TeskNewAddress, State.ReadyForNotifications);
        app.Settings.AccelThresholdToggle!.IsOn = true;
        Enter(app.Settings.AccelText!, "150");
        PressOk(app);
        app.RunUntil(() => app.State == State.ReadyForNotifications);
        // 150 in tenths is 1500 = 0x05DC, low byte first. This shows that the threshold really was
        // set, so the later value is a change.
        Assert.Equal("DC05", Convert.ToHexString(app.Tesk.SteConfigDatatoWrite!, 6, 2));

        app.OpenSettings();
        app.Frames(1);
        // The field is left alone; the toggle by itself has to decide that the off value is
        // written.
        app.Settings.AccelThresholdToggle!.IsOn = false;
        PressOk(app);
        app.RunUntil(() => app.State == State.ReadyForNotifications);
        // 0x07E4 = 2020 tenths, 202: above the accepted 200, the device's "off".
        Assert.Equal("E407", Convert.ToHexString(app.Tesk.SteConfigDatatoWrite!, 6, 2));
    }

    /// <summary>
    /// The new TESK starts with all four groups off. The test checks the empty card, switches one
    /// group on and off again, and then reads what OK puts into the record for groups that are off.
    /// </summary>
    [Fact]
    public void AllThresholdsOffShowEmptyAndAreWrittenAsTheirOffValues()
    {
        using var app = Open(SimulatedWorld.TeskNewAddress, State.ReadyForNotifications);
        var s = app.Settings;
        // The card has a panel for each kind of device; with a TESK connected its own panel is
        // active and the PELM one is not.
        Assert.True(s.TeskSettingsScreen!.ActiveSelf);
        Assert.False(s.PelmSettingsScreen!.ActiveSelf);
        Assert.All([s.TempThresholdToggle, s.LightThresholdToggle, s.AccelThresholdToggle, s.MagnetoThresholdToggle], t => Assert.False(t!.IsOn));
        Assert.All([s.TempLowText, s.TempHighText, s.LightLowText, s.LightHighText, s.AccelText, s.MagnetoText], f => Assert.Equal(string.Empty, f!.Text));

        // On brings the reset value, which is the upper limit of 200, and off empties the field
        // again. The group is off when OK is pressed, so this detour must leave no trace in the
        // record.
        s.AccelThresholdToggle!.IsOn = true;
        Assert.Equal("200", s.AccelText!.Text);
        s.AccelThresholdToggle.IsOn = false;
        Assert.Equal(string.Empty, s.AccelText.Text);
        PressOk(app);

        var record = app.Tesk.SteConfigDatatoWrite!;
        // Each off value lies just outside the range a user may enter. Accelerometer 0x07E4 = 2020
        // tenths is 202; light low is 0; light high 0x05F5E4E8 = 100001000 is 100001 lx;
        // magnetometer 0x5780 = 22400 over 16 is 1400; temperature low 0xF380 = -3200 over 128 is
        // -25, and high 0x2D00 = 11520 over 128 is 90.
        Assert.Equal(["E407", "00000000", "E8E4F505", "8057", "80F3", "002D"],
            new[] { (6, 2), (12, 4), (16, 4), (20, 2), (26, 2), (28, 2) }.Select(f => Convert.ToHexString(record, f.Item1, f.Item2)));
    }

    /// <summary>
    /// The check runs when the field is left. A refused low field goes back to the lowest allowed
    /// value and a refused high field to the highest. The single fields go to the highest even when
    /// the entry was too small: 3 becomes 200 and 99 becomes 1300. A decimal and an empty text are
    /// refused like a number out of range. An empty toast column means that the value is accepted
    /// and stays.
    /// </summary>
    [Theory]
    [InlineData("Accelerometer", "Accelerometer", "201", "Please enter a non decimal number between 4 and 200 for Accelerometer threshold", "200")]
    [InlineData("Accelerometer", "Accelerometer", "12.5", "Please enter a non decimal number between 4 and 200 for Accelerometer threshold", "200")]
    [InlineData("Accelerometer", "Accelerometer", "3", "Please enter a non decimal number between 4 and 200 for Accelerometer threshold", "200")]
    [InlineData("Magnetometer", "Magnetometer", "99", "Please enter a non decimal number between 100 and 1300 for Magnetometer threshold", "1300")]
    [InlineData("Temperature", "TempLow", "-21", "Please enter a non decimal number between -20 and 85 for Temperature Low threshold", "-20")]
    [InlineData("Temperature", "TempHigh", "86", "Please enter a non decimal number between -20 and 85 for Temperature High threshold", "85")]
    [InlineData("Light", "LightLow", "0", "Please enter a non decimal number between 1 and 100000 for Light Low threshold", "1")]
    [InlineData("Light", "LightHigh", "", "Please enter a non decimal number between 1 and 100000 for Light High threshold", "100000")]
    [InlineData("Accelerometer", "Accelerometer", "150", "", "150")]
    [InlineData("Temperature", "TempLow", "-20", "", "-20")]
    [InlineData("Accelerometer", "Accelerometer", "200", "", "200")] // each end of each range is allowed
    [InlineData("Accelerometer", "Accelerometer", "4", "", "4")]
    [InlineData("Magnetometer", "Magnetometer", "100", "", "100")]
    [InlineData("Magnetometer", "Magnetometer", "1300", "", "1300")]
    [InlineData("Temperature", "TempHigh", "85", "", "85")]
    [InlineData("Light", "LightLow", "1", "", "1")]
    [InlineData("Light", "LightHigh", "100000", "", "100000")]
    public void AThresholdOutsideItsRangeIsResetWithAToast(string group, string field, string text, string toast, string after)
    {
        using var app = Open(SimulatedWorld.TeskNewAddress, State.ReadyForNotifications);
        ThresholdToggle(app.Settings, group).IsOn = true;

        Enter(Field(app.Settings, field), text);

        // The toast is compared in the accepted rows too, so a message for a valid value fails the
        // test.
        Assert.Equal(toast, app.Toast);
        Assert.Equal(after, Field(app.Settings, field).Text);
    }

    /// <summary>
    /// The text is set without leaving the field, so the range check does not replace it and "22.5"
    /// is still there at OK. OK then has to refuse by itself: the card stays open, the record stays
    /// as it was, and the trace gives the reason.
    /// </summary>
    [Fact]
    public void AThresholdThatIsNotAWholeNumberAtOkKeepsTheScreenOpenAndWritesNothing()
    {
        using var app = Open(SimulatedWorld.TeskNewAddress, State.ReadyForNotifications);
        app.Settings.TempThresholdToggle!.IsOn = true;
        app.Settings.TempLowText!.Text = "22.5";
        // A copy is needed because the record is an array: had OK changed it in place, comparing
        // it with itself would still succeed.
        var before = (byte[])app.Tesk.SteConfigDatatoWrite!.Clone();

        PressOk(app);

        Assert.True(app.Settings.IsEnabled);
        Assert.Equal(before, app.Tesk.SteConfigDatatoWrite);
        Assert.Contains("Threshold data not written: a threshold is not a whole number", app.Trace);
    }

    /// <summary>
    /// Both lists show one shared refresh code. Code 4 is entry 2 of the first list and entry 0 of
    /// the environmental one, and both read "10 s". Picking entry 3 of the environmental list means
    /// code 3 + 4 = 7, which moves the first list to entry 7 - 2 = 5.
    /// </summary>
    [Fact]
    public void TheRefreshListsStandForCodesTwoAndFourOnward()
    {
        using var app = new DataScreensApp(Instant);
        app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
        // The code is set before the card opens, because opening is when the lists take their
        // entries from it.
        app.Pelm.RefreshRateIndex = 4;
        app.OpenSettings();
        var refresh = app.Settings.RefreshRateComboBox!;
        var environmental = app.Settings.EnvRefreshRateComboBox!;
        Assert.Equal((2, 0), (refresh.Value, environmental.Value));
        Assert.Equal(("10 s", "10 s"), (refresh.CaptionText!.Content, environmental.CaptionText!.Content));

        environmental.Pick(3);

        Assert.Equal(5, refresh.Value);
        // The model has the new code right after the pick, before any OK; the change mark checked
        // below goes with it.
        Assert.Equal(7, app.Pelm.RefreshRateIndex);
        Assert.Equal("7", app.Pelm.DummyValuetoDisplay);
        Assert.True(app.Settings.IsDataUpdated);
    }

    /// <summary>7400 minutes of a full battery over the current factor of the sensors that are on,
    /// times the charge: with environment and accelerometer (factor 18) at 50 %, 7400 / 18 x 0.5 = 205.6.</summary>
    [Theory]
    [InlineData(true, false, false, true, 50, "206 minutes")]
    [InlineData(false, false, false, false, 100, "7400 minutes")] // nothing on: factor 1
    [InlineData(true, false, false, false, 100, "435 minutes")] // 7400 / 17
    [InlineData(false, true, false, false, 100, "379 minutes")] // 7400 / 19.5
    [InlineData(true, true, false, false, 100, "368 minutes")] // 7400 / 20.1
    [InlineData(false, false, true, false, 100, "454 minutes")] // 7400 / 16.3
    [InlineData(true, true, true, false, 100, "365 minutes")] // 7400 / 20.3 = 364.5
    [InlineData(false, false, true, true, 100, "435 minutes")] // 7400 / 17
    [InlineData(true, false, true, true, 100, "400 minutes")] // 7400 / 18.5
    [InlineData(false, true, true, true, 100, "366 minutes")] // 7400 / 20.2
    [InlineData(true, true, true, true, 20, "72 minutes")] // 7400 / 20.5 x 0.2 = 72.2
    public void TheBatteryEstimateUsesTheFactorOfTheChosenSensors(bool environment, bool gyro, bool magnetometer, bool accelerometer, short percent, string shown)
    {
        // The factor belongs to the combination and is not a sum over the sensors: environment
        // alone has 17, gyro alone 19.5, both together 20.1. Adding a sensor means finding a
        // factor for each new combination.
        using var app = Open(SimulatedWorld.MorvAddress, State.Notifying);
        var s = app.Settings;
        s.AcceleroMeterToggle!.IsOn = accelerometer;
        s.EnvironmentalToggle!.IsOn = environment;
        s.GyroMeterToggle!.IsOn = gyro;
        s.MagnetoMeterToggle!.IsOn = magnetometer;
        // The charge is set after the card is open; the estimate is worked out when the button is
        // pressed, from the toggles as they stand, without OK.
        app.Pelm.BatteryStatus.Value = percent;

        app.Find<Button>("BatteryLifeButton").Press();

        // The label shows whole minutes rounded to the nearest: 205.6 becomes 206 and 72.2 becomes
        // 72.
        Assert.Equal(shown, app.Find<Text>(SceneNames.Settings.BatteryLifeLabel).Content);
    }

    /// <summary>The device allows periods of 50 to 500 ms: a rate beyond them sends the nearest allowed period.</summary>
    [Theory]
    [InlineData(100f, 50u)]
    [InlineData(1f, 500u)]
    [InlineData(4f, 250u)]
    public void TheSamplingPeriodStaysWithinTheDevicesLimits(float hertz, uint period)
    {
        // The app is built by hand because the period limits have to be in place before the card
        // opens.
        using var app = new DataScreensApp(Instant);
        app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
        var sampling = app.Pelm.NotificationSamplingTime;
        (sampling.Min, sampling.Max, sampling.Value) = (10, 1000, 100);
        // The card opens under the wide limits of 10 to 1000 ms, which let the slider reach 1 to
        // 100 Hz. The limits are narrowed afterwards, so the slider still accepts the outer rates
        // and the period itself has to be held back.
        app.OpenSettings();
        (sampling.Min, sampling.Max) = (50, 500);
        // The period is 1000 / hertz: 100 Hz asks for 10 ms and is raised to 50, 1 Hz asks for
        // 1000 ms and is lowered to 500, and 4 Hz gives 250, which passes unchanged.
        app.Find<Slider>(SceneNames.Settings.SamplingRateSlider).Value = hertz;
        Assert.Contains("SendSamplingRate " + period, app.Trace);
        Assert.Equal(period, sampling.Value);
    }

    /// <summary>
    /// Slider and device run opposite ways: the slider is in hertz, the device in milliseconds, so
    /// the longest period gives the slider's lowest value. Limits of 10 and 1000 ms give 1 to 100
    /// Hz, and a period of 100 ms gives 10 Hz.
    /// </summary>
    [Fact]
    public void TheSamplingSliderSendsThePeriodInMilliseconds()
    {
        using var app = new DataScreensApp(Instant);
        app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
        var sampling = app.Pelm.NotificationSamplingTime;
        (sampling.Min, sampling.Max, sampling.Value) = (10, 1000, 100);
        app.OpenSettings();
        var slider = app.Find<Slider>(SceneNames.Settings.SamplingRateSlider);
        Assert.Equal((1f, 100f, 10f), (slider.MinValue, slider.MaxValue, slider.Value));
        // Placing the slider while the card opens must not count as a user's move, or each opening
        // would send a sampling rate to the device.
        Assert.DoesNotContain(app.Trace, l => l.StartsWith("SendSamplingRate", StringComparison.Ordinal));

        // 1000 / 3 = 333.3, sent and stored as the whole number 333.
        slider.Value = 3;

        Assert.Contains("SendSamplingRate 333", app.Trace);
        Assert.Contains("OnSamplingRateChanged 3", app.Trace);
        Assert.Equal(333u, sampling.Value);
        Assert.Equal("3 Hz", app.Find<Text>(SceneNames.Settings.SamplingRateLabel).Content);
    }

    /// <summary>
    /// OK writes when something was changed and otherwise just closes. The test does both in one
    /// session: first an untouched card, then one with the gyro flipped.
    /// </summary>
    [Fact]
    public void OkWithNothingChangedSendsNothingAndAChangedSensorIsWritten()
    {
        using var app = Open(SimulatedWorld.MorvAddress, State.Notifying);
        // Counts the traced write commands. The tests compare the count with an earlier one, so
        // writes made before that point do not matter.
        static int Writes(DataScreensApp a) => a.Trace.Count(l => l == "SendStartNotificationsMorv");
        var before = Writes(app);

        PressOk(app);
        Assert.False(app.Settings.IsEnabled);
        Assert.Equal(before, Writes(app));

        app.OpenSettings();
        var gyro = app.Settings.GyroMeterToggle!;
        gyro.IsOn = !gyro.IsOn;
        PressOk(app);
        // The write needs some frames to reach the simulated device, whose state is read below.
        app.Frames(10);

        // Exactly one more: a flipped toggle must not cause a second write.
        Assert.Equal(before + 1, Writes(app));
        var device = app.Simulator.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress);
        Assert.Equal(gyro.IsOn, device.State.Gyro);
        Assert.Equal("Data updated", app.Pelm.DummyValuetoDisplay);
    }

    /// <summary>A change written with OK is not written again by the next OK with nothing changed.</summary>
    [Fact]
    public void AChangeIsWrittenOnceAndTheNextOpeningStartsUnchanged()
    {
        using var app = Open(SimulatedWorld.MorvAddress, State.Notifying);
        static int Writes(DataScreensApp a) => a.Trace.Count(l => l == "SendStartNotificationsMorv");
        var gyro = app.Settings.GyroMeterToggle!;
        gyro.IsOn = !gyro.IsOn;
        PressOk(app);
        app.Frames(10);
        // Taken after the frames above, so the first write is already counted and the comparison
        // at the end sees just what the second OK adds.
        var after = Writes(app);

        app.OpenSettings();
        app.Frames(1);
        // Opening the card again must start with the change mark cleared; it is this mark that
        // makes OK write.
        Assert.False(app.Settings.IsDataUpdated);
        PressOk(app);
        // These frames give an unwanted write time to show up in the trace before it is counted.
        app.Frames(10);

        Assert.Equal(after, Writes(app));
    }

    /// <summary>The card names the device it shows: its name, its address and its firmware, each
    /// device its own; the settings command closes the card again.</summary>
    [Theory]
    [InlineData(SimulatedWorld.MorvAddress, State.Notifying)]
    [InlineData(SimulatedWorld.TeskNewAddress, State.ReadyForNotifications)]
    public void TheCardNamesTheDeviceAndTheCommandClosesIt(string address, State ready)
    {
        using var app = Open(address, ready);
        string firmware = app.Model switch { TeskSensorApp.Model.Pelm p => p.FirmwareVersion!, TeskSensorApp.Model.TESK t => t.FirmwareVersion!, _ => "" };
        // Keeps the comparison with the label from passing on two empty texts, for instance when
        // the model is neither of the two kinds above.
        Assert.False(string.IsNullOrEmpty(firmware));
        Assert.Equal(app.Model.DisplayName, app.Settings.DeviceNameText!.Content);
        Assert.Equal(address, app.Find<Text>(SceneNames.Settings.DeviceAddressLabel).Content);
        Assert.Equal(firmware, app.Find<Text>(SceneNames.Settings.FirmwareLabel).Content);
        Assert.StartsWith(address == SimulatedWorld.MorvAddress ? "MORV-" : "TESK-", app.Settings.DeviceNameText.Content);

        // Calls the controller's own command, which closes the card when it is open, as
        // OpenSettings does elsewhere.
        app.Settings.OnShowSettings();
        Assert.False(app.Settings.IsEnabled);
    }

    /// <summary>The handlers a view may bind besides the buttons: the settings marked changed or
    /// not, and the sensor choice cleared (every sensor off, both lists without a rate) without
    /// counting as a change.</summary>
    [Fact]
    public void TheChoiceCanBeMarkedChangedOrNotAndCleared()
    {
        using var app = Open(SimulatedWorld.MorvAddress, State.Notifying);
        var s = app.Settings;
        Toggle[] sensors = [s.AcceleroMeterToggle!, s.GyroMeterToggle!, s.MagnetoMeterToggle!, s.EnvironmentalToggle!];
        // Set without notifying, so no change handler runs and the mark checked next comes from
        // EnableStreamingButton alone.
        foreach (var toggle in sensors)
            toggle.SetIsOnWithoutNotify(true);
        s.EnableStreamingButton();
        Assert.True(s.IsDataUpdated);
        s.DisableStreamingButton();
        Assert.False(s.IsDataUpdated);
        // The caption has to hold a rate at this point, or finding it empty after the reset would
        // prove nothing.
        Assert.NotEqual(string.Empty, s.RefreshRateComboBox!.CaptionText!.Content);

        s.ResetAllValues();

        Assert.All(sensors, t => Assert.False(t.IsOn));
        Assert.Equal((string.Empty, string.Empty), (s.RefreshRateComboBox.CaptionText.Content, s.EnvRefreshRateComboBox!.CaptionText!.Content));
        Assert.False(s.IsDataUpdated);
    }

    /// <summary>
    /// No device is connected, so the open command must have no effect. Open cannot be used, since
    /// it connects first and asserts that the card is open.
    /// </summary>
    [Fact]
    public void TheSettingsDoNotOpenWithoutAReadyDevice()
    {
        using var app = new DataScreensApp(Instant);
        app.OpenSettings();
        app.Frames(1);
        Assert.False(app.Settings.IsEnabled);
    }

    /// <summary>Refresh code c is entry c - 2 of the refresh list and entry c - 4 of the environmental
    /// list, whose first entry also stands for the codes below it.</summary>
    [Theory]
    [InlineData(2, 0, 0)]
    [InlineData(3, 1, 0)]
    [InlineData(5, 3, 1)]
    [InlineData(7, 5, 3)]
    public void TheRefreshListsShowTheDevicesCode(byte code, int refresh, int environmental)
    {
        using var app = new DataScreensApp(Instant);
        app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
        // Set before opening, as the lists are filled from the code then. Code 5 gives entries 3
        // and 1; code 3 gives entry 1 and, since 3 - 4 falls below the environmental list, its
        // entry 0.
        app.Pelm.RefreshRateIndex = code;
        app.OpenSettings();
        var lists = (app.Settings.RefreshRateComboBox!, app.Settings.EnvRefreshRateComboBox!);
        Assert.Equal((refresh, environmental), (lists.Item1.Value, lists.Item2.Value));
        // The caption is checked apart from the index, because it can be blank while the list
        // keeps a value. On opening, a code below the environmental list shows the first entry's
        // text; after a pick in the first list the caption is left empty instead.
        Assert.Equal(lists.Item2.Options[environmental].Text, lists.Item2.CaptionText!.Content);
        Assert.Equal(lists.Item1.Options[refresh].Text, lists.Item1.CaptionText!.Content);
        // Filling the lists on opening is not a change by the user, so a following OK would have
        // nothing to write.
        Assert.False(app.Settings.IsDataUpdated);
    }

    /// <summary>The refresh list holds codes 2 to 7 (100 ms to 10 min), the environmental one 4 to 7:
    /// a code neither holds (10 ms, or one past 10 min) shows both captions empty rather than a rate
    /// the device does not have.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void ACodeTheListsLackLeavesTheirCaptionsEmpty(byte code)
    {
        using var app = new DataScreensApp(Instant);
        app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
        // In the first list code 1 would be entry -1 and code 8 entry 6, one past its last entry
        // 5.
        app.Pelm.RefreshRateIndex = code;
        app.OpenSettings();
        Assert.Equal((string.Empty, string.Empty), (app.Settings.RefreshRateComboBox!.CaptionText!.Content, app.Settings.EnvRefreshRateComboBox!.CaptionText!.Content));
    }

    /// <summary>OK writes the chosen sensor groups as the MORV's device state, each group its own bit.</summary>
    [Theory]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, false, true)]
    [InlineData(true, true, true, true)]
    [InlineData(false, false, false, false)]
    public void OkWritesTheChosenSensorGroups(bool accelerometer, bool gyro, bool magnetometer, bool environment)
    {
        using var app = Open(SimulatedWorld.MorvAddress, State.Notifying);
        var s = app.Settings;
        (s.AcceleroMeterToggle!.IsOn, s.GyroMeterToggle!.IsOn, s.MagnetoMeterToggle!.IsOn, s.EnvironmentalToggle!.IsOn) = (accelerometer, gyro, magnetometer, environment);
        // Calls the change handler by hand, so that the choice counts as changed even in a row
        // that matches what the device already has; without a change OK would write nothing.
        s.OnToggleValueChanged(s.GyroMeterToggle);
        PressOk(app);
        app.Frames(10);

        var state = app.Simulator.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress).State;
        // Read from the device after the write, all four together, so a group stored in another
        // group's place fails the test.
        Assert.Equal((accelerometer, gyro, magnetometer, environment), (state.Accelerometer, state.Gyro, state.Magnetometer, state.Environment));
    }

    /// <summary>A refresh rate picked in the first list moves the environmental one along, two entries
    /// behind; a rate faster than its first entry leaves its caption empty.</summary>
    [Theory]
    [InlineData(4, 2, "6")]
    [InlineData(2, 0, "4")]
    [InlineData(1, -1, "3")]
    public void PickingARefreshRateMovesTheEnvironmentalList(int pick, int environmental, string code)
    {
        using var app = Open(SimulatedWorld.MorvAddress, State.Notifying);
        var (refresh, env) = (app.Settings.RefreshRateComboBox!, app.Settings.EnvRefreshRateComboBox!);
        // Entry 4 is code 6 and puts the environmental list on entry 2; entry 2 is code 4 and its
        // entry 0. Entry 1 is code 3, which that list lacks; the -1 in the row stands for this
        // case, where the caption is checked and not the index.
        refresh.Pick(pick);
        Assert.Equal(code, app.Pelm.DummyValuetoDisplay);
        if (environmental >= 0)
            Assert.Equal((environmental, env.Options[environmental].Text), (env.Value, env.CaptionText!.Content));
        else
            Assert.Equal(string.Empty, env.CaptionText!.Content);
        Assert.True(app.Settings.IsDataUpdated);
    }

    /// <summary>
    /// Entry 1 of the first list is code 3, which the environmental list lacks, so its caption goes
    /// blank. Entry 2 is code 4, that list's first entry, and the text has to be filled in again.
    /// </summary>
    [Fact]
    public void TheEnvironmentalCaptionComesBackWithARateItHas()
    {
        using var app = Open(SimulatedWorld.MorvAddress, State.Notifying);
        var (refresh, env) = (app.Settings.RefreshRateComboBox!, app.Settings.EnvRefreshRateComboBox!);
        refresh.Pick(1);
        Assert.Equal(string.Empty, env.CaptionText!.Content);
        refresh.Pick(2);
        Assert.Equal(env.Options[0].Text, env.CaptionText!.Content);
    }

    /// <summary>The streaming switch, pressed twice, turns the device's stream over and back: a
    /// streaming MORV stops and streams again, a TESK with its sensors on starts and stops.</summary>
    [Theory]
    [InlineData(SimulatedWorld.MorvAddress, State.Notifying, true)]
    [InlineData(SimulatedWorld.TeskNewAddress, State.ReadyForNotifications, false)]
    public void TheStreamingSwitchStopsAndStartsTheDevicesStream(string address, State ready, bool streamsAtFirst)
    {
        using var app = Open(address, ready);
        // Asks the simulated device itself, whose two kinds report their stream differently, so
        // the test does not rely on the app's view of it.
        bool DeviceStreams() => address == SimulatedWorld.MorvAddress
            ? app.Simulator.Peripheral<SimulatedMorv>(address).State.Streaming
            : app.Simulator.Peripheral<SimulatedTesk>(address).IsRunning;
        Assert.Equal(streamsAtFirst, DeviceStreams());

        // First away from the starting state, then back to it, so each kind of device is both
        // started and stopped.
        foreach (var streams in new[] { !streamsAtFirst, streamsAtFirst })
        {
            app.Find<Button>(SettingsScreen.StreamingButtonName).Press();
            // Waits for the device and the card to agree. Pressing again while the card still held
            // the old state could ask for the same thing twice.
            app.RunUntil(() => DeviceStreams() == streams && app.Settings.IsDeviceStreaming() == streams);
            app.Frames(10);
        }
        // The switch leaves the card open, unlike the start button that also closes it.
        Assert.True(app.Settings.IsEnabled);
    }

    /// <summary>
    /// The MORV streams as soon as it is connected, so it is stopped first with the switch;
    /// otherwise the start button would have nothing to show. That button closes the card at once,
    /// and the stream starts in the frames that follow.
    /// </summary>
    [Fact]
    public void StartStreamingAndCloseStreamsAStoppedMorv()
    {
        using var app = Open(SimulatedWorld.MorvAddress, State.Notifying);
        var morv = app.Simulator.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress);
        app.Find<Button>(SettingsScreen.StreamingButtonName).Press();
        app.RunUntil(() => !morv.State.Streaming);
        app.Frames(10);

        app.Find<Button>("StartStreamingButton").Press();
        Assert.False(app.Settings.IsEnabled);
        app.RunUntil(() => morv.State.Streaming && app.Pelm.IsStreaming);
    }

    /// <summary>
    /// Each of the two buttons closes the card, so each gets its own app. The second trace starts
    /// afresh and holds nothing of the first button's work.
    /// </summary>
    [Fact]
    public void ResetViewAndResetDeviceActAndClose()
    {
        using var app = Open(SimulatedWorld.MorvAddress, State.Notifying);
        app.Find<Button>("ResetDeviceButton").Press();
        Assert.Contains("SendReset", app.Trace);
        Assert.Contains("OnResetPelm", app.Trace);
        Assert.False(app.Settings.IsEnabled);

        using var again = Open(SimulatedWorld.MorvAddress, State.Notifying);
        again.Find<Button>("ResetViewButton").Press();
        Assert.Contains("OnResetApp", again.Trace);
        Assert.False(again.Settings.IsEnabled);
    }

    /// <summary>"Reset view" takes the board's attitude at that moment as level: the same reading
    /// afterwards shows no rotation, whatever the view took as level before.</summary>
    [Fact]
    public void ResetViewTakesTheCurrentAttitudeAsLevel()
    {
        using var app = Open(SimulatedWorld.MorvAddress, State.Notifying);
        var orientation = app.Pelm.Orientation;
        // Writes the four components one by one into the model's orientation, in place of a
        // reading from the board.
        void Reading(Quaternion q) => (orientation.X, orientation.Y, orientation.Z, orientation.W) = (q.X, q.Y, q.Z, q.W);
        var before = Quaternion.Normalize(new(0.1f, 0.2f, 0.3f, 0.9f));
        var now = Quaternion.Normalize(new(-0.4f, 0.3f, 0.2f, 0.8f));
        Reading(before);
        // The result is dropped; the call is made so that a level taken from the earlier reading,
        // if any, is in place before the reset and would spoil the check at the end.
        _ = orientation.ToQuaternion();
        Reading(now);

        app.Find<Button>("ResetViewButton").Press();

        Assert.Equal((0f, 0f, 0f), (orientation.X, orientation.Y, orientation.Z));
        // The same attitude is given again because the reset cleared the components; measured
        // against the new level it must come out as no rotation.
        Reading(now);
        var shown = orientation.ToQuaternion();
        // A quaternion and its negative are the same rotation, so a dot product near -1 is as good
        // as one near 1. For unit quaternions 0.99999 allows about half a degree, which leaves
        // room for float rounding.
        Assert.True(Quaternion.Dot(shown, Quaternion.Identity) is > 0.99999f or < -0.99999f, $"shown {shown}");
        Assert.False(app.Settings.IsEnabled);
    }

    /// <summary>
    /// The card closes with the press itself, while the disconnection takes further frames and ends
    /// when the app is back in its initial state.
    /// </summary>
    [Fact]
    public void TheDisconnectEntryDisconnectsAndCloses()
    {
        using var app = Open(SimulatedWorld.MorvAddress, State.Notifying);
        app.Find<Button>("DisconnectButton").Press();
        Assert.Contains("OnShowDeviceList", app.Trace);
        Assert.False(app.Settings.IsEnabled);
        app.RunUntil(() => app.State == State.ShowInitialScreen);
    }

    /// <summary>
    /// The dialog must be both enabled and topmost: enabled alone would also hold for a dialog
    /// hidden behind the card.
    /// </summary>
    [Fact]
    public void TheRenameEntryBringsTheRenameDialogOnTop()
    {
        using var app = Open(SimulatedWorld.MorvAddress, State.Notifying);

        app.Find<Button>(SceneNames.Settings.RenameButton).Press();
        app.Frames(1);

        Assert.True(app.Harness.IsTopmost<DeviceRenameController>());
        Assert.True(app.Harness.Get<DeviceRenameController>(SceneNames.Panels.DeviceRename).IsEnabled);
    }

    /// <summary>
    /// With no sensor selected a stream would have nothing to carry, so the streaming switch
    /// selects all four first. The card is opened late because the sensors are switched off with
    /// the tiles outside it.
    /// </summary>
    [Fact]
    public void ATeskWithEverySensorOffStreamsThemAll()
    {
        using var app = new DataScreensApp(Instant);
        app.ConnectAndWait(SimulatedWorld.TeskNewAddress, State.ReadyForNotifications);
        var tesk = app.Tesk;
        foreach (var tile in new[] { "TemperatureButton", "LightButton", "AccelerometerButton", "MagnetometerButton" })
        {
            app.Harness.Press(tile);
            // Each tile starts a configuration write of its own; the next press waits until the
            // app is ready again.
            app.RunUntil(() => app.State == State.ReadyForNotifications);
        }
        // Confirms the starting point of the test in the app's model: all four sensors off.
        app.RunUntil(() => !(tesk.IsTemperatureSelected || tesk.IsLightSelected || tesk.IsAcceleroMeterSelected || tesk.IsMagnetoMeterSelected));
        app.OpenSettings();
        app.Frames(1);

        app.Find<Button>(SettingsScreen.StreamingButtonName).Press();
        app.RunUntil(() => app.State == State.Notifying && tesk.IsStreaming);

        var device = app.Simulator.Peripheral<SimulatedTesk>(SimulatedWorld.TeskNewAddress);
        Assert.True(device.IsRunning);
        // The low four bits must all be set, one for each of the four sensors; the mask leaves any
        // higher bits out of the comparison.
        Assert.Equal(0x0F, device.Configuration.EnableMask & 0x0F);
        Assert.True(tesk is { IsTemperatureSelected: true, IsLightSelected: true, IsAcceleroMeterSelected: true, IsMagnetoMeterSelected: true });
    }

    [Fact]
    public void WhileATesksConfigurationIsWrittenOkLooksDisabledAndSaysWhy()
    {
        using var app = Open(SimulatedWorld.TeskNewAddress, State.ReadyForNotifications);
        // The write that starts the stream is lost on the way: the change stays under way.
        app.Simulator.NeverComplete(SimulatedTesk.SteConfiguration);
        // The switch starts a configuration write that gets no answer, so the app stays in
        // UpdatingSteConfiguration for the rest of the test.
        app.Find<Button>(SettingsScreen.StreamingButtonName).Press();
        app.Frames(1);
        Assert.Equal(State.UpdatingSteConfiguration, app.State);
        Assert.False(app.Find<Button>(SettingsScreen.OkButtonName).Interactable);

        // The button is shown as not interactable, yet a click on it must still be answered with
        // the reason, and the card must stay open.
        app.Harness.Click(SettingsScreen.OkButtonName);

        Assert.Equal("The TESK's configuration is still being read or written; try again in a moment.", app.Toast);
        Assert.True(app.Settings.IsEnabled);
    }

    /// <summary>A MORV that streams before its state record came: a change has nothing to be written
    /// into, so OK says so instead of closing as if it had been sent.</summary>
    [Fact]
    public void BeforeAMorvsStateIsReadOkLooksDisabledAndSaysWhy()
    {
        using var app = new DataScreensApp(Instant);
        // Has to come before connecting, since the state record must not have been read by the
        // time the MORV streams.
        app.Simulator.NeverComplete(SimulatedMorv.DeviceState);
        app.ConnectAndWait(SimulatedWorld.MorvAddress, State.Notifying);
        // Null means that the state record has not arrived, the condition this test depends on.
        Assert.Null(app.Pelm.NotificationArray);
        app.OpenSettings();
        app.Frames(1);
        Assert.False(app.Find<Button>(SettingsScreen.OkButtonName).Interactable);

        app.Harness.Click(SettingsScreen.OkButtonName);

        Assert.Equal("The MORV's settings are still being read; try again in a moment.", app.Toast);
        Assert.True(app.Settings.IsEnabled);
    }

    /// <summary>A crossed threshold stays flagged on the running TESK after the climate is back
    /// within it, until the entry clears the flags.</summary>
    [Fact]
    public void ResetThresholdFlagsClearsWhatTheTeskLatched()
    {
        using var app = Open(SimulatedWorld.TeskRunningAddress, State.Notifying);
        var device = app.Simulator.Peripheral<SimulatedTesk>(SimulatedWorld.TeskRunningAddress);
        bool Flagged() => device.LatchedViolations.HasFlag(SteViolations.TemperatureHigh);
        // Temperatures are stored times 128, so this puts the upper threshold at -20 °C, below the
        // simulated climate. It is set in the device directly and not through the card.
        device.Configuration.TemperatureHighRaw = -20 * 128;
        app.RunUntil(Flagged);
        // At 90 °C the climate is within the threshold again. From here on just the latch can keep
        // the flag up, and after the reset nothing raises it again.
        device.Configuration.TemperatureHighRaw = 90 * 128;
        // Gives a flag that is not latched the time to drop before it is checked.
        app.Run(TimeSpan.FromSeconds(2));
        Assert.True(Flagged());

        app.Find<Button>("ResetThresholdFlagsButton").Press();

        app.RunUntil(() => !Flagged());
    }

    /// <summary>
    /// While the TESK is logging, the streaming switch must not stop it: the press brings a toast
    /// and the device goes on running. The logging flag is set in the model directly, without
    /// starting a log on the device.
    /// </summary>
    [Fact]
    public void StoppingTeskStreamingWhileLoggingIsRefused()
    {
        using var app = Open(SimulatedWorld.TeskRunningAddress, State.Notifying);
        app.Tesk.IsLogging = true;
        // One frame lets the card take up the logging flag and show OK as disabled.
        app.Frames(1);
        Assert.False(app.Find<Button>(SettingsScreen.OkButtonName).Interactable);

        app.Find<Button>(SettingsScreen.StreamingButtonName).Press();

        Assert.Equal("Cannot stop streaming while logging is in progress.", app.Toast);
        Assert.True(app.Simulator.Peripheral<SimulatedTesk>(SimulatedWorld.TeskRunningAddress).IsRunning);
    }
}
