using Scenic;
using Scenic.UI;
using TeskSensorApp.Model;
using TeskSensorApp.Plugins;
using TeskSensorApp.Presentation.Controllers;
using TeskSensorApp.Tests.EndToEnd;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Presentation;

/// <summary>The device list fed with advertisements as the plug-in reports them.</summary>
public sealed class DeviceListTests : IDisposable
{
    private readonly AppHarness _app = new(new AppSetup { Radio = RadioKind.Mock }, acceptTerms: true, skipIntroduction: true);

    public DeviceListTests()
    {
        _app.Frames(2);
        _app.Device.BluetoothState = BluetoothLeDeviceState.DiscoveringDevices;
        _app.Frames();
    }

    /// <summary>Whatever a test does, the list's frames throw nothing (the player would only trace it).</summary>
    public void Dispose()
    {
        var exceptions = _app.Trace.Where(l => l.StartsWith("Exception in", StringComparison.Ordinal)).ToList();
        _app.Dispose();
        Assert.Empty(exceptions);
    }

    private DeviceListController List => _app.Get<DeviceListController>(SceneNames.Panels.DeviceList);

    private void Advertise(string address, string name, int rssi, byte[]? data = null) =>
        _app.Handler.OnCentralDiscoveredDevice(address, name, rssi.ToString(System.Globalization.CultureInfo.InvariantCulture), Convert.ToBase64String(data ?? new byte[12]));

    private string? NearestName => _app.IsShown(SceneNames.DeviceList.NearestDevice) ? _app.TextOf(SceneNames.DeviceList.NearestDevice + "/DeviceNameText") : null;

    [Theory]
    [InlineData(-40, -40, "TESK-B")]
    [InlineData(-44, -60, "TESK-A")]
    [InlineData(-60, -45, "TESK-B")]
    [InlineData(-46, -50, null)]
    public void The_strongest_close_device_gets_the_nearest_button(int rssiA, int rssiB, string? nearest)
    {
        Advertise("AA", "TESK-A", rssiA);
        Advertise("BB", "TESK-B", rssiB);
        _app.Frames();
        Assert.Equal(nearest, NearestName);
    }

    /// <summary>What the list says while it scans, by the number of devices it shows: the note to
    /// wake a TESK stays until a second device is there.</summary>
    [Theory]
    [InlineData(0, "Scanning ...", true)]
    [InlineData(1, "Scanning ... 1 device found", true)]
    [InlineData(2, "Scanning ... 2 devices found", false)]
    [InlineData(3, "Scanning ... 3 devices found", false)]
    public void The_status_counts_the_devices_and_the_note_goes_with_the_second(int devices, string status, bool note)
    {
        for (var i = 0; i < devices; i++)
            Advertise("A" + i, "MORV-" + i, -70 - i);
        _app.Device.BluetoothState = BluetoothLeDeviceState.DiscoveredDevices;
        _app.Frames();
        Assert.Equal(status, _app.TextOf(SceneNames.DeviceList.ScanStatusText));
        var shown = _app.TextOf(SceneNames.DeviceList.NoteText);
        if (note)
            Assert.Equal(DeviceListController.NoteText, shown);
        else
            Assert.True(string.IsNullOrWhiteSpace(shown), shown);
    }

    [Fact]
    public void Each_entry_shows_name_address_and_signal_one_below_the_other()
    {
        Advertise("AA:01", "MORV-1", -70);
        Advertise("AA:02", "TESK-2", -81);
        Advertise("AA:03", "MORV-3", -90);
        _app.Frames();
        var entries = List.ListedDevices.Select(d => List.EntryOf(d)!).ToList();
        Assert.Equal([("MORV-1", "AA:01", "-70 dBm"), ("TESK-2", "AA:02", "-81 dBm"), ("MORV-3", "AA:03", "-90 dBm")],
            entries.Select(e => (Text(e, "DeviceNameText"), Text(e, "DeviceAddressText"), Text(e, "SignalText"))));
        // Each entry one entry's height and a fifth of it below the one before.
        var step = entries[0].RectTransform.Size.Y * 1.2f;
        Assert.Equal(entries[0].RectTransform.LocalPosition.Y - step, entries[1].RectTransform.LocalPosition.Y, 3);
        Assert.Equal(entries[0].RectTransform.LocalPosition.Y - 2 * step, entries[2].RectTransform.LocalPosition.Y, 3);
        Assert.Equal(entries[0].RectTransform.LocalPosition.X, entries[2].RectTransform.LocalPosition.X);
    }

    private static string Text(SceneObject entry, string child) => entry.Find(child)!.GetComponent<Text>()!.Content;

    [Fact]
    public void The_nearest_button_greys_after_three_silent_seconds_and_follows_a_new_nearest_device()
    {
        Advertise("AA", "TESK-A", -40);
        _app.Frames();
        Assert.Equal("TESK-A", NearestName);
        var nearest = _app.Get<Button>(SceneNames.DeviceList.NearestDevice);
        Assert.True(nearest.Interactable);

        // Heard 2.5 s ago: still the nearest, still usable.
        _app.Run(TimeSpan.FromSeconds(2.5));
        Assert.Equal(("TESK-A", true), (NearestName, nearest.Interactable));
        // Past three seconds it is no longer a candidate: the button goes.
        _app.Run(TimeSpan.FromSeconds(0.6));
        Assert.Null(NearestName);

        Advertise("BB", "TESK-B", -42);
        _app.Frames();
        Assert.Equal(("TESK-B", true), (NearestName, nearest.Interactable));
        // Heard again, nearer: the button shows the new signal.
        Advertise("BB", "TESK-B", -36);
        _app.Frames();
        Assert.Equal("-36 dBm", _app.TextOf(SceneNames.DeviceList.NearestDevice + "/SignalText"));
        nearest.Press();
        _app.Frames();
        Assert.Equal("BB", _app.Handler._deviceModel.Address);
        // Only the new nearest device: the button let go of the first one.
        Assert.Single(_app.Trace, l => l == "ConnectToPeripheral");
    }

    [Theory]
    [InlineData(3.9, true)]
    [InlineData(4.05, false)]
    public void An_entry_is_greyed_from_four_seconds_without_an_advertisement(double silentSeconds, bool usable)
    {
        Advertise("AA", "MORV-1", -70);
        _app.Frames();
        _app.Run(TimeSpan.FromSeconds(silentSeconds));
        var entry = List.EntryOf(Assert.Single(List.ListedDevices))!;
        Assert.Equal(usable, entry.GetComponent<Button>()!.Interactable);
        Assert.Equal(!usable, entry.Find(Constants.DisableImageName)!.ActiveSelf);
    }

    [Fact]
    public void A_greyed_entry_is_usable_again_once_heard_and_shows_its_new_signal()
    {
        Advertise("AA", "MORV-1", -70);
        _app.Frames();
        _app.Run(TimeSpan.FromSeconds(5));
        var entry = List.EntryOf(Assert.Single(List.ListedDevices))!;
        Assert.False(entry.GetComponent<Button>()!.Interactable);

        Advertise("AA", "MORV-1", -63);
        _app.Frames();
        Assert.True(entry.GetComponent<Button>()!.Interactable);
        Assert.False(entry.Find(Constants.DisableImageName)!.ActiveSelf);
        Assert.Equal("-63 dBm", Text(entry, "SignalText"));
        Assert.Same(entry, List.EntryOf(Assert.Single(List.ListedDevices)));
    }

    [Fact]
    public void Each_kind_has_its_icon_in_black()
    {
        Advertise("AA", "MORV-1", -70);
        Advertise("BB", "TESK-2", -70);
        Advertise("CC", "MORV-3", -70);
        _app.Frames();
        var icons = List.ListedDevices.Select(d => List.EntryOf(d)!.Find("Image")!.GetComponent<Image>()!).ToList();
        var list = List;
        Assert.Equal([list._morvIcon, list._teskIcon, list._morvIcon], icons.Select(i => i.Sprite));
        Assert.NotNull(list._morvIcon);
        Assert.NotSame(list._morvIcon, list._teskIcon);
        Assert.All(icons, i => Assert.Equal(Color32.Black, i.Color));
    }

    [Fact]
    public void Only_morv_and_tesk_names_are_listed_and_a_new_name_updates_the_entry()
    {
        Advertise("PP", "PELM-7", -30);
        Advertise("AA", "MORV-1", -70);
        _app.Frames();
        Assert.Equal(["AA"], List.ListedDevices.Select(d => d.Address));
        Assert.Null(NearestName);
        Assert.Equal(DeviceListController.NoteText, _app.TextOf(SceneNames.DeviceList.NoteText));

        Advertise("AA", "MORV-Renamed", -70);
        _app.Frames();
        var entry = Assert.Single(List.ListedDevices);
        Assert.Equal("MORV-Renamed", List.EntryOf(entry)!.Find("DeviceNameText")!.GetComponent<Text>()!.Content);
    }

    [Theory]
    [InlineData(new byte[] { 2, 1, 6, 8, 0xFF, 0x54, 0x4D, 1, 1, 0x04, 95, 0 }, true)]
    [InlineData(new byte[] { 2, 1, 6, 8, 0xFF, 0x54, 0x4D, 1, 1, 0x03, 95, 0 }, false)]
    [InlineData(new byte[] { 0, 0, 0, 0, 0x04 }, true)]
    [InlineData(new byte[] { 0, 0, 0, 0, 0x04, 0 }, false)]
    [InlineData(new byte[] { 2, 1, 6, 8, 0xFF, 0x54, 0x4D, 1, 1 }, false)]
    public void The_tesk_alarm_bit_tints_the_icon(byte[] data, bool alarm)
    {
        Advertise("AA", "TESK-A", -70, data);
        _app.Frames();
        var icon = List.EntryOf(List.ListedDevices.Single())!.Find("Image")!.GetComponent<Image>()!;
        Assert.Equal(alarm ? Constants.ChartColorTamixRed : Color32.Black, icon.Color);
        // A record of 6 to 9 bytes lacks its byte 9: the trace says so, and there is no alarm.
        var missing = $"Error atTESK-A->The advertisement has {data.Length} bytes, byte 9 is missing.";
        Assert.Equal(data.Length is >= 6 and <= 9, _app.Trace.Contains(missing));
        Assert.Equal(data.Length is >= 6 and <= 9, _app.Trace.Any(l => l.StartsWith("Error atTESK-A->", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_connection_empties_the_list_and_the_next_scan_lays_out_afresh()
    {
        Advertise("AA", "TESK-A", -70);
        Advertise("BB", "TESK-B", -71);
        _app.Frames();
        var firstTop = List.EntryOf(List.ListedDevices.First())!.RectTransform.LocalPosition;

        _app.Device.BluetoothState = BluetoothLeDeviceState.Connected;
        _app.Frames();
        Assert.Empty(List.ListedDevices);
        Assert.Empty(_app.Handler.DiscoveredDeviceList);
        Assert.True(_app.Find(TeskSensorApp.View.DeviceListScreen.TemplateName).ActiveSelf);

        _app.Device.BluetoothState = BluetoothLeDeviceState.DiscoveringDevices;
        Advertise("CC", "TESK-C", -70);
        Advertise("DD", "TESK-D", -70);
        _app.Frames();
        var positions = List.ListedDevices.Select(d => List.EntryOf(d)!.RectTransform.LocalPosition).ToList();
        Assert.Equal(firstTop, positions[0]);
        Assert.NotEqual(positions[0], positions[1]);
        Assert.False(_app.Find(TeskSensorApp.View.DeviceListScreen.TemplateName).ActiveSelf);
    }

    /// <summary>A scan started again while the entries stay (a connection attempt that timed out
    /// starts over) makes new records for the same devices. Until its device is heard again an
    /// entry keeps its old record; then it takes the new one, so it is usable the frame its device
    /// is heard and can be the nearest device again.</summary>
    [Fact]
    public void A_new_scan_hands_a_listed_device_its_new_record()
    {
        Advertise("AA", "TESK-A", -40);
        _app.Frames();
        var entry = List.EntryOf(Assert.Single(List.ListedDevices))!;

        _app.Handler.ScanForPeripheralsWithServices(null);
        Advertise("BB", "MORV-B", -70);
        _app.Frames();
        Assert.Equal(["AA", "BB"], List.ListedDevices.Select(d => d.Address));
        Assert.Equal(("TESK-A", true), (Text(entry, "DeviceNameText"), entry.GetComponent<Button>()!.Interactable));

        _app.Run(TimeSpan.FromSeconds(5));
        Assert.Equal((false, null), (entry.GetComponent<Button>()!.Interactable, NearestName));
        Advertise("AA", "TESK-A", -40);
        _app.Frames();
        Assert.Same(_app.Handler.DiscoveredDeviceList["AA"], List.ListedDevices.First());
        Assert.Same(entry, List.EntryOf(List.ListedDevices.First()));
        Assert.True(entry.GetComponent<Button>()!.Interactable);
        Assert.False(entry.Find(Constants.DisableImageName)!.ActiveSelf);
        Assert.Equal("TESK-A", NearestName);
    }

    /// <summary>After a connection the next search shows nothing of the last one: no nearest device
    /// before one is heard, no entry left over, and a nearest button that connects only its own device.</summary>
    [Fact]
    public void The_next_scan_keeps_nothing_of_the_last_one()
    {
        Advertise("AA", "TESK-A", -40);
        _app.Frames();
        Assert.Equal("TESK-A", NearestName);
        var old = List.EntryOf(List.ListedDevices.Single())!;
        _app.Device.BluetoothState = BluetoothLeDeviceState.Connected;
        _app.Frames();
        _app.Device.BluetoothState = BluetoothLeDeviceState.DiscoveringDevices;
        _app.Frames();
        Assert.Null(NearestName);
        Assert.True(old.IsDestroyed);
        Assert.Equal([TeskSensorApp.View.DeviceListScreen.TemplateName], _app.Find(SceneNames.DeviceList.Content).Children.Select(c => c.Name));

        Advertise("BB", "TESK-B", -40);
        _app.Frames();
        _app.Press(SceneNames.DeviceList.NearestDevice);
        Assert.Equal("BB", _app.Handler._deviceModel.Address);
        Assert.Single(_app.Trace, l => l == "ConnectToPeripheral");
    }

    /// <summary>An address that comes back under the other kind's name shows that kind's icon, black.</summary>
    [Fact]
    public void A_device_heard_as_the_other_kind_takes_its_icon()
    {
        Advertise("AA", "TESK-A", -70, [0, 0, 0, 0, 0x04]);
        _app.Frames();
        var icon = List.EntryOf(List.ListedDevices.Single())!.Find("Image")!.GetComponent<Image>()!;
        Assert.Equal((List._teskIcon, Constants.ChartColorTamixRed), (icon.Sprite, icon.Color));
        Advertise("AA", "MORV-A", -70);
        _app.Frames();
        Assert.Equal((List._morvIcon, Color32.Black), (icon.Sprite, icon.Color));
    }

    /// <summary>Before the terms are accepted nothing is connected to the list, and its frames throw nothing.</summary>
    [Fact]
    public void Before_the_terms_are_accepted_the_list_stays_idle()
    {
        using var app = new AppHarness(new AppSetup { Radio = RadioKind.Mock });
        app.Frames(3);
        Assert.DoesNotContain(app.Trace, l => l.StartsWith("Exception in", StringComparison.Ordinal));
    }

    /// <summary>While the nearest-device button is held, a stronger device that comes neither joins
    /// the list nor takes the button over: the release connects the device that was pressed.</summary>
    [Fact]
    public void A_held_nearest_button_keeps_the_list_and_its_device()
    {
        Advertise("AA", "TESK-A", -40);
        _app.Frames();
        var nearest = _app.Get<Button>(SceneNames.DeviceList.NearestDevice);
        var touch = _app.Context.Screen.CanvasToTouch(nearest.SceneObject.RectTransform.WorldRect.Center);
        _app.Context.Input.FeedPointerDown(0, touch);
        _app.Frames();
        Assert.True(_app.Context.EventSystem.IsPressed(nearest));

        Advertise("BB", "TESK-B", -30);
        _app.Frames(30);
        Assert.Equal(["AA"], List.ListedDevices.Select(d => d.Address));
        Assert.Equal("TESK-A", NearestName);

        _app.Context.Input.FeedPointerUp(0, touch);
        _app.Frames();
        Assert.Equal("AA", _app.Handler._deviceModel.Address);
        Assert.Equal(BluetoothLeDeviceState.Connecting, _app.State);
    }

    /// <summary>Scrolled to its end, the list shows its last entry whole, however long it is, and
    /// also when a nearest device shows up after the entries.</summary>
    [Theory]
    [InlineData(5, false)]
    [InlineData(5, true)]
    [InlineData(20, false)]
    public void Scrolled_to_the_end_the_last_entry_is_in_view(int devices, bool nearestLater)
    {
        for (var i = 0; i < devices; i++)
            Advertise($"A{i:00}", $"MORV-{i}", -70);
        _app.Frames();
        if (nearestLater)
        {
            Advertise("A00", "MORV-0", -40);
            _app.Frames();
            Assert.Equal("MORV-0", NearestName);
        }
        var scroll = _app.Get<ScrollView>(TeskSensorApp.View.DeviceListScreen.ScrollName);
        scroll.VerticalNormalizedPosition = 0;
        _app.Frames();
        var view = scroll.SceneObject.RectTransform.WorldRect;
        var last = List.EntryOf(List.ListedDevices.Last())!.RectTransform.WorldRect;
        Assert.Equal(devices, List.ListedDevices.Count());
        Assert.InRange(last.YMin, view.YMin - 0.01f, view.YMax + 0.01f);
        Assert.InRange(last.YMax, view.YMin - 0.01f, view.YMax + 0.01f);
    }
}
