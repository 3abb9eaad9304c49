using System.Numerics;
using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Simulation;
using TeskSensorApp.Utils;
using TeskSensorApp.View;

namespace TeskSensorApp.Tests.EndToEnd;

/// <summary>From the connect dialog to a connected device and back, on the simulated devices.</summary>
public sealed class ConnectionJourneyTests : IDisposable
{
    private readonly AppHarness _app = new(acceptTerms: true, skipIntroduction: true);

    public ConnectionJourneyTests() => _app.Frames(2);

    public void Dispose() => _app.Dispose();

    private DeviceListController List => _app.Get<DeviceListController>(SceneNames.Panels.DeviceList);

    private SceneObject EntryOf(string address) => List.ListedDevices.Where(d => d.Address == address).Select(List.EntryOf).Single()!;

    private Image IconOf(string address) => EntryOf(address).Find("Image")!.GetComponent<Image>()!;

    [Fact]
    public void The_list_shows_the_simulated_morv_and_tesk_devices_and_never_the_band()
    {
        Assert.True(_app.IsShown(SceneNames.Panels.Connect));
        _app.Click(ConnectScreen.ConnectButtonName);
        _app.RunUntil(() => _app.IsShown(SceneNames.Panels.DeviceList), 1, "the device list");
        Assert.False(_app.IsShown(SceneNames.Panels.Connect));
        _app.RunUntil(() => List.ListedDevices.Count() == 4, 10, "four listed devices");
        _app.Run(TimeSpan.FromSeconds(3));

        Assert.Equal(
            new[] { SimulatedWorld.MorvAddress, SimulatedWorld.TeskNewAddress, SimulatedWorld.TeskRunningAddress, SimulatedWorld.TeskLoggedAddress }.Order(),
            List.ListedDevices.Select(d => d.Address).Order());
        Assert.Contains(_app.Handler.DiscoveredDeviceList.Keys, a => a == SimulatedWorld.BeaconAddress);
        Assert.Equal("MORV-51C8", EntryOf(SimulatedWorld.MorvAddress).Find("DeviceNameText")!.GetComponent<Text>()!.Content);
        Assert.Equal(SimulatedWorld.MorvAddress, EntryOf(SimulatedWorld.MorvAddress).Find("DeviceAddressText")!.GetComponent<Text>()!.Content);
        Assert.True(string.IsNullOrWhiteSpace(_app.TextOf(SceneNames.DeviceList.NoteText)));
        Assert.False(_app.IsShown(DeviceListScreen.TemplateName));

        // Entries stand one below the other, none over another.
        var tops = List.ListedDevices.Select(d => List.EntryOf(d)!.RectTransform.WorldRect.YMax).ToList();
        Assert.Equal(tops.Count, tops.Distinct().Count());
    }

    [Fact]
    public void Icons_show_the_device_kind_and_the_tesk_alarm()
    {
        _app.SearchUntilListed(SimulatedWorld.TeskRunningAddress);
        _app.RunUntil(() => List.ListedDevices.Count() == 4, 10);
        var alarmSeen = false;
        _app.RunUntil(() => alarmSeen |= IconOf(SimulatedWorld.TeskRunningAddress).Color == Constants.ChartColorTamixRed, 60, "the alarm tint");
        Assert.Equal(Color32.Black, IconOf(SimulatedWorld.TeskNewAddress).Color);
        Assert.Equal(Color32.Black, IconOf(SimulatedWorld.MorvAddress).Color);
        Assert.Equal(TeskSensorApp.View.Art.AppArt.TeskDeviceIcon, IconOf(SimulatedWorld.TeskNewAddress).Sprite?.Name);
        Assert.Equal(TeskSensorApp.View.Art.AppArt.MorvDeviceIcon, IconOf(SimulatedWorld.MorvAddress).Sprite?.Name);
    }

    [Fact]
    public void The_nearest_device_button_follows_the_close_tesk_and_connects_to_it()
    {
        _app.SearchUntilListed(SimulatedWorld.TeskNewAddress);
        _app.RunUntil(() => _app.IsShown(SceneNames.DeviceList.NearestDevice), 60, "the nearest-device button");
        Assert.Equal("TESK-3A41", _app.TextOf(SceneNames.DeviceList.NearestDevice + "/DeviceNameText"));
        var rssi = _app.Handler.DiscoveredDeviceList[SimulatedWorld.TeskNewAddress].Rssi;
        Assert.True(rssi >= Constants.NearestDeviceRssi, $"{rssi} dBm");

        _app.Press(SceneNames.DeviceList.NearestDevice);
        _app.RunUntil(() => _app.Device is TESK { BluetoothState: BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying }, 15, "the TESK");
        Assert.Equal(SimulatedWorld.TeskNewAddress, _app.Device.Address);
    }

    [Fact]
    public void An_entry_not_heard_for_four_seconds_is_greyed_and_comes_back_when_heard()
    {
        var entry = _app.SearchUntilListed(SimulatedWorld.MorvAddress);
        var morv = _app.Simulator.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress);
        morv.HasRandomSilences = false;
        morv.GoSilent(_app.Clock.UtcNow, TimeSpan.FromSeconds(8));
        _app.Run(TimeSpan.FromSeconds(3));
        Assert.True(entry.GetComponent<Button>()!.Interactable);
        _app.RunUntil(() => !entry.GetComponent<Button>()!.Interactable, 3, "the greying");
        var silentFor = _app.Clock.UtcNow - _app.Handler.DiscoveredDeviceList[SimulatedWorld.MorvAddress].TimeStamp;
        Assert.InRange(silentFor.TotalSeconds, 4, 5.1);
        Assert.True(_app.IsShown(SceneNames.DeviceList.NearestDevice) is false || _app.TextOf(SceneNames.DeviceList.NearestDevice + "/DeviceNameText") != "MORV-51C8");
        Assert.True(entry.Find(Constants.DisableImageName)!.ActiveSelf);

        // A click on a greyed entry does nothing.
        _app.Click(DeviceListScreen.ScrollName);
        _app.ClickAt(entry.RectTransform.WorldRect.Center);
        Assert.NotEqual(BluetoothLeDeviceState.Connecting, _app.State);

        _app.RunUntil(() => entry.GetComponent<Button>()!.Interactable, 8, "the entry back");
        Assert.False(entry.Find(Constants.DisableImageName)!.ActiveSelf);
    }

    [Fact]
    public void Choosing_a_morv_shows_the_wait_dialog_then_the_morv_main_window()
    {
        var entry = _app.SearchUntilListed(SimulatedWorld.MorvAddress);
        _app.ClickAt(entry.RectTransform.WorldRect.Center);
        Assert.Equal(BluetoothLeDeviceState.Connecting, _app.State);
        _app.Frames();
        Assert.True(_app.IsShown(SceneNames.Panels.Wait));
        Assert.False(_app.IsShown(SceneNames.Panels.DeviceList));

        _app.RunUntil(() => _app.State is BluetoothLeDeviceState.ReadyForNotifications or BluetoothLeDeviceState.Notifying, 15, "the MORV");
        _app.Frames(2);
        Assert.False(_app.IsShown(SceneNames.Panels.Wait));
        Assert.Null(_app.Ui.TopmostDialog);
        Assert.IsType<Pelm>(_app.Device);
        Assert.Equal("MORV-51C8", _app.TextOf("DeviceNameTxt"));
        Assert.Equal(UiController.DisconnectLabel, _app.TextOf("DisconnectBtn"));
        Assert.Equal("MORV-51C8 - TESK Sensor App", _app.Ui.WindowTitle);
        AssertMainView(tesk: false);
        // Nothing listed survives the connection.
        Assert.Empty(List.ListedDevices);
        Assert.True(_app.Find(DeviceListScreen.TemplateName).ActiveSelf);
    }

    /// <summary>A ready MORV is asked for its firmware version while the app does not know it, and
    /// not again once it does (the simulated MORV's version changes in between).</summary>
    [Fact]
    public void A_ready_morv_is_asked_for_its_firmware_version_only_while_it_is_unknown()
    {
        var morv = _app.Simulator.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress);
        // Not streaming, so it stays ready for notifications.
        morv.Write(SimulatedMorv.DeviceState, new MorvDeviceState(false, true, false, false, true, 2).ToBytes(), morv.Now);
        _app.ConnectTo(SimulatedWorld.MorvAddress);
        var pelm = Assert.IsType<Pelm>(_app.Device);
        _app.Run(TimeSpan.FromSeconds(1));
        Assert.Equal((BluetoothLeDeviceState.ReadyForNotifications, "2.3.1"), (_app.State, pelm.FirmwareVersion));

        morv.FirmwareVersion = "2.4.0";
        _app.Run(TimeSpan.FromSeconds(2));
        Assert.Equal("2.3.1", pelm.FirmwareVersion);

        pelm.FirmwareVersion = "";
        _app.RunUntil(() => !string.IsNullOrEmpty(pelm.FirmwareVersion), 2, "the firmware version");
        Assert.Equal("2.4.0", pelm.FirmwareVersion);
    }

    /// <summary>While the first device is being linked, the window still names the app and offers to connect.</summary>
    [Fact]
    public void While_the_first_device_connects_the_header_names_the_app_and_the_menu_offers_connect()
    {
        var entry = _app.SearchUntilListed(SimulatedWorld.MorvAddress);
        entry.GetComponent<Button>()!.Press();
        _app.Frames();
        Assert.Equal(BluetoothLeDeviceState.Connecting, _app.State);
        Assert.True(_app.IsShown(SceneNames.Panels.Wait));
        Assert.Equal(("TESK Sensor App", "Connect"), (_app.TextOf("DeviceNameTxt"), _app.TextOf("DisconnectBtn")));
        Assert.Equal("TESK Sensor App", _app.Ui.WindowTitle);
    }

    /// <summary>On a MORV the log switch only says the feature is not there: the chart it was asked over stays the main view.</summary>
    [Fact]
    public void On_a_morv_the_log_switch_leaves_the_chart_open()
    {
        _app.ConnectTo(SimulatedWorld.MorvAddress);
        _app.RunUntil(() => _app.Ui.IsDeviceStreaming(), 10, "the MORV streaming");
        _app.Ui.Show2DChartView();
        _app.Frames(2);
        Assert.True(_app.IsShown(SceneNames.Panels.Chart));

        _app.Ui.ShowLogView();
        _app.Frames(2);
        Assert.Equal("This feature will be soon available in next version of the app", ToastMessage.MessageToShow);
        Assert.True(_app.IsShown(SceneNames.Panels.Chart));
        Assert.False(_app.IsShown(SceneNames.Panels.Log));
        Assert.False(_app.Ui.IsIn3DView);
    }

    /// <summary>The TESK's "Reset threshold flags" button sends the device its reset command, once a click.</summary>
    [Fact]
    public void The_tesk_alarm_reset_button_sends_the_device_its_reset_command()
    {
        _app.ConnectTo(SimulatedWorld.TeskRunningAddress);
        var tesk = _app.Simulator.Peripheral<SimulatedTesk>(SimulatedWorld.TeskRunningAddress);
        Assert.DoesNotContain(SimulatedTesk.CommandResetThresholdFlags, tesk.ReceivedCommands);
        _app.Click("ThresholdFlagsResetButton");
        _app.RunUntil(() => tesk.ReceivedCommands.Contains(SimulatedTesk.CommandResetThresholdFlags), 2, "the reset command");
        Assert.Equal(1, tesk.ReceivedCommands.Count(c => c == SimulatedTesk.CommandResetThresholdFlags));
    }

    [Fact]
    public void Choosing_a_tesk_adopts_the_tesk_model_in_every_screen()
    {
        _app.ConnectTo(SimulatedWorld.TeskRunningAddress);
        var tesk = Assert.IsType<TESK>(_app.Device);
        Assert.Same(_app.Handler._deviceModel, tesk);
        Assert.All(_app.Ui.Dialogs, d => Assert.Same(tesk, d.BluetoothDevice));
        Assert.Equal("TESK-7B02", _app.TextOf("DeviceNameTxt"));
        AssertMainView(tesk: true);
        Assert.True(_app.Get<Button>("LogButton").Interactable);
    }

    private void AssertMainView(bool tesk)
    {
        Assert.Equal(tesk ? 1f : 0f, _app.Find("TeskDeviceImage").RectTransform.LocalScale.X);
        Assert.Equal(tesk ? 0f : 1f, _app.Find("MorvDeviceModel").RectTransform.LocalScale.X);
        foreach (var name in new[] { "BatteryDisplay", "VerticalBarForMorvSensors" }.Concat(SensorCatalog.Rows.Where(r => r.MorvOnly).Select(r => r.Tile)))
            Assert.True(_app.IsShown(name) == !tesk, name);
        foreach (var name in new[] { "ThresholdFlagsResetButton", "LoggingIndicatorButton" })
            Assert.True(_app.IsShown(name) == tesk, name);
        foreach (var name in new[] { "TemperatureButton", "LightButton", "AccelerometerButton", "MagnetometerButton" })
            Assert.True(_app.IsShown(name), name);
        Assert.Equal(tesk, _app.Get<Button>("LogButton").Interactable);
    }

    [Fact]
    public void A_device_that_never_answers_gives_the_failure_toast_after_ten_seconds_and_scanning_starts_over()
    {
        var entry = _app.SearchUntilListed(SimulatedWorld.MorvAddress);
        var morv = _app.Simulator.Peripheral<SimulatedMorv>(SimulatedWorld.MorvAddress);
        morv.HasRandomSilences = false;
        morv.GoSilent(_app.Clock.UtcNow, TimeSpan.FromSeconds(30));
        entry.GetComponent<Button>()!.Press();
        var tapped = _app.Clock.UtcNow;
        _app.Frames();
        Assert.True(_app.IsShown(SceneNames.Panels.Wait));

        _app.Run(TimeSpan.FromSeconds(9.5));
        Assert.False(ToastMessage.IsShowing);
        Assert.Equal(BluetoothLeDeviceState.Connecting, _app.State);
        _app.RunUntil(() => ToastMessage.IsShowing, 1, "the toast");
        Assert.InRange((_app.Clock.UtcNow - tapped).TotalSeconds, 10, 10.6);
        Assert.Equal(Constants.Messages.DeviceConnectionFailed, ToastMessage.MessageToShow);
        Assert.Equal(TimeSpan.FromMilliseconds(500), _app.Clock.Slept);

        _app.RunUntil(() => _app.State is BluetoothLeDeviceState.DiscoveringDevices or BluetoothLeDeviceState.DiscoveredDevices, 2, "a new scan");
        _app.Frames();
        Assert.True(_app.IsShown(SceneNames.Panels.DeviceList));
        Assert.False(_app.IsShown(SceneNames.Panels.Wait));
        Assert.True(_app.Simulator.IsScanning);
        // The toast fades for 8 s, then goes.
        _app.Run(TimeSpan.FromSeconds(8));
        Assert.False(ToastMessage.IsShowing);
    }

    [Fact]
    public void Disconnect_returns_to_the_connect_dialog()
    {
        _app.ConnectTo(SimulatedWorld.MorvAddress);
        _app.Click("DisconnectBtn");
        Assert.True(_app.IsShown(SceneNames.Panels.Disconnect));
        Assert.True(_app.IsShown(SceneNames.Disconnect.WithoutStream));
        Assert.Equal(Constants.TamixDarkBlue, _app.Get<Button>("DisconnectBtn").GetComponentInChildren<Text>()!.Color);

        _app.Click(SceneNames.Panels.Disconnect + "/" + DisconnectScreen.DisconnectButtonName);
        // The card comes at once; the header lets go of the name once the link is reported down.
        _app.RunUntil(() => _app.IsShown(SceneNames.Panels.Connect) && _app.TextOf("DeviceNameTxt") == Constants.AppHeaderText, 3, "the connect dialog");
        Assert.False(_app.IsShown(SceneNames.Panels.Disconnect));
        Assert.Equal(UiController.ConnectLabel, _app.TextOf("DisconnectBtn"));
        Assert.Equal(Constants.AppHeaderText, _app.Ui.WindowTitle);
    }

    /// <summary>What the main window shows of each device kind: a MORV its board, battery and four
    /// sensor tiles more; a TESK its picture, its alarm reset and logging indicator, and its log entry.</summary>
    [Theory]
    [InlineData(SimulatedWorld.MorvAddress, false)]
    [InlineData(SimulatedWorld.TeskNewAddress, true)]
    public void The_main_window_shows_the_parts_of_the_connected_kind(string address, bool tesk)
    {
        _app.ConnectTo(address);
        string[] morvParts = ["MorvDeviceModel", "BatteryDisplay", "VerticalBarForMorvSensors", "HumidityButton", "PressureButton", "NoiseButton", "GyrometerButton"];
        string[] teskParts = ["TeskDeviceImage", "ThresholdFlagsResetButton", "LoggingIndicatorButton"];
        Assert.All(morvParts, part => Assert.True(_app.IsShown(part) == !tesk, part));
        Assert.All(teskParts, part => Assert.True(_app.IsShown(part) == tesk, part));
        Assert.Equal(tesk, _app.Get<Button>("LogButton").Interactable);
    }

    [Fact]
    public void The_logging_indicator_lights_while_the_tesk_logs()
    {
        _app.ConnectTo(SimulatedWorld.TeskNewAddress);
        var indicator = _app.Get<Image>("LogIndicatorButton");
        var tesk = Assert.IsType<TESK>(_app.Device);
        Assert.Equal("icons1_94", indicator.Sprite!.Name);
        tesk.IsLogging = true;
        _app.Frames();
        Assert.Equal("icons1_84", indicator.Sprite!.Name);
        tesk.IsLogging = false;
        _app.Frames();
        Assert.Equal("icons1_94", indicator.Sprite!.Name);
    }

    /// <summary>The disconnect dialog warns in red while the device streams (a MORV streams from the
    /// start) and says in grey that it may go while a fresh TESK does not.</summary>
    [Theory]
    [InlineData(SimulatedWorld.MorvAddress, "Please deactivate the streaming before disconnect to save battery!", true)]
    [InlineData(SimulatedWorld.TeskNewAddress, "Streaming is not active. You can disconnect.", false)]
    public void The_disconnect_dialog_says_whether_the_device_still_streams(string address, string said, bool red)
    {
        _app.ConnectTo(address);
        _app.Click("DisconnectBtn");
        var text = _app.Find(SceneNames.Disconnect.WithoutStream).GetComponent<Text>()!;
        Assert.Equal(said, text.Content);
        var c = text.Color;
        if (red)
            Assert.True(c.R > 150 && c.G == 0 && c.B == 0, $"{c} is not red");
        else
            Assert.True(c.R == c.G && c.G == c.B && c.R is > 60 and < 200, $"{c} is not grey");
    }

    [Fact]
    public void The_stream_switch_and_the_menu_follow_the_device()
    {
        _app.ConnectTo(SimulatedWorld.MorvAddress);
        var knob = _app.Find("StreamButton/Knob").RectTransform;
        var pelm = (Pelm)_app.Device;
        // The MORV streams from the start; the switch follows the model's flag.
        Assert.Equal(new Vector3(20, 0, 0), knob.LocalPosition);
        pelm.IsStreaming = false;
        _app.Ui.UpdateMainWindowElements();
        Assert.Equal(new Vector3(-20, 0, 0), knob.LocalPosition);
        // Off, but it can be switched on: not the grey of a disabled control.
        Assert.NotEqual(Constants.DisabledColor, _app.Get<Image>("StreamButton").Color);
        Assert.True(_app.Get<Button>("StreamButton").Interactable);
        Assert.True(_app.Get<Image>("ViewBar").Enabled);

        pelm.IsStreaming = true;
        _app.Ui.UpdateMainWindowElements();
        Assert.Equal(new Vector3(20, 0, 0), knob.LocalPosition);
        Assert.Equal(Constants.TamixDarkBlue, _app.Get<Image>("StreamButton").Color);

        // The log view is for TESK devices only.
        // Its greyed menu entry says why when clicked.
        _app.Click("LogButton");
        Assert.False(_app.Get<Button>("LogButton").Interactable);
        Assert.Equal("The device log is for TESK sensors; connect a TESK to use it.", ToastMessage.MessageToShow);
        _app.Ui.ShowLogView();
        _app.Frames();
        Assert.Equal(Constants.Messages.FeatureSoonAvailable, ToastMessage.MessageToShow);

        _app.Click("ImprintButton");
        Assert.True(_app.IsShown(SceneNames.Panels.Imprint));
        Assert.StartsWith("App version: ", _app.TextOf(SceneNames.Imprint.VersionHeader));
        Assert.Equal(Constants.TamixDarkBlue, _app.Get<Button>("ImprintButton").GetComponentInChildren<Text>()!.Color);
        Assert.False(_app.Get<Image>("ViewBar").Enabled);
    }
}
