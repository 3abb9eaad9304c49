using TeskSensorApp.Model;

namespace TeskSensorApp.Tests.Core.Router;

public sealed class MessageTableTests : IDisposable
{
    private const string Address = "AA:BB:CC:DD:EE:01";
    private const string NotificationStatus = "0000750a-0000-1000-8000-00805f9b34fb";
    private const string Discovered = "DiscoveredPeripheral~" + Address + "~MORV-Line3~-61~AQI=";

    private readonly RouterFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    public static TheoryData<string[], Action<RouterFixture>> Table() => new()
    {
        { ["Initialized"], f => { Assert.Equal(["OnPluginInitialized"], f.Trace); Assert.Equal(["Scan"], f.Commander.Calls); } },
        { ["Initialized~extra~fields"], f => Assert.Equal(BluetoothLeDeviceState.DiscoveringDevices, f.Model.BluetoothState) },
        { ["DeInitialized"], f => { Assert.Contains("OnPluginDeInitialized", f.Trace); Assert.Equal(BluetoothLeDeviceState.Unknown, f.Model.BluetoothState); } },
        { ["Error~GATT 133"], f => Assert.Equal("GATT 133", f.Model.Error) },
        { ["Error"], f => Assert.Equal("", f.Model.Error) },
        { ["Error~"], f => Assert.Equal("", f.Model.Error) },
        { [Discovered], f =>
            {
                var device = f.Handler.DiscoveredDeviceList[Address];
                Assert.Equal(("MORV-Line3", -61, "AQI="), (device.DisplayName, device.Rssi, device.AdvertisementData));
            } },
        // Free text from a device reaches labels and the terminal with its control characters escaped.
        { ["DiscoveredPeripheral~" + Address + "~\u001B]0;x\u0007MORV\u202E1~-61~AQI="], f =>
            Assert.Equal("\\x1B]0;x\\x07MORV\\u202E1", f.Handler.DiscoveredDeviceList[Address].DisplayName) },
        { ["Error~\u001B[2Jgone"], f => Assert.Equal("\\x1B[2Jgone", f.Model.Error) },
        { ["Log~radio\u009B31m"], f => Assert.Contains("radio\\x9B31m", f.Trace) },
        { ["DiscoveredPeripheral~" + Address + "~~-70~"], f => Assert.Equal(("", -70, ""), (f.Handler.DiscoveredDeviceList[Address].DisplayName, f.Handler.DiscoveredDeviceList[Address].Rssi, f.Handler.DiscoveredDeviceList[Address].AdvertisementData)) },
        // A "~" in the name shifts the fields: the rest of the name becomes the RSSI.
        { ["DiscoveredPeripheral~" + Address + "~MORV~Lab~-61~AQI="], f =>
            {
                var device = f.Handler.DiscoveredDeviceList[Address];
                Assert.Equal(("MORV", -100, "-61"), (device.DisplayName, device.Rssi, device.AdvertisementData));
            } },
        { [Discovered, "ConnectedPeripheral~" + Address], f => { Assert.Equal(BluetoothLeDeviceState.Connected, f.Model.BluetoothState); Assert.Equal(Address, f.Model.Address); } },
        { ["DisconnectedPeripheral~" + Address], f =>
            {
                Assert.Contains("OnDeviceDisconnected: " + Address, f.Trace);
                Assert.Equal(BluetoothLeDeviceState.ShowInitialScreen, f.Model.BluetoothState);
                Assert.Equal(TimeSpan.FromMilliseconds(500), f.Clock.Slept);
            } },
        { ["DiscoveredService~00007500-0000-1000-8000-00805F9B34FB"], f => Assert.Equal(["OnDeviceDiscoveredService: 00007500-0000-1000-8000-00805F9B34FB"], f.Trace) },
        { ["DiscoveredCharacteristic~" + NotificationStatus], f => Assert.Contains("Discovered charactersictic :" + NotificationStatus, f.Trace) },
        { ["DidReadCharacteristic~" + NotificationStatus + "~AQI="], f => Assert.Equal(new byte[] { 1, 2 }, f.Model.NotificationArray) },
        { ["DidUpdateValueForCharacteristic~" + NotificationStatus + "~AQI="], f => Assert.Equal(new byte[] { 1, 2 }, f.Model.NotificationArray) },
        { ["DidUpdateValueForCharacteristic~" + NotificationStatus.ToUpperInvariant() + "~AQI=~ignored"], f => Assert.Equal(new byte[] { 1, 2 }, f.Model.NotificationArray) },
        { ["DidReadCharacteristic~" + NotificationStatus + "~"], f => Assert.Equal(Array.Empty<byte>(), f.Model.NotificationArray) },
        { ["DidWriteCharacteristic~" + NotificationStatus], f => Assert.Contains("OnCentralDidWriteCharacteristic", f.Trace) },
        { ["Log~plug-in says hello~x"], f => Assert.Equal(["plug-in says hello"], f.Trace) },
        // A refused request is done; only a refused change, which the user asked for, is shown.
        { ["DidFailToWriteCharacteristic~" + NotificationStatus + "~org.bluez.Error.NotPermitted: Write not permitted"], f =>
            Assert.Equal(["Write of IsStartingNotifications failed: org.bluez.Error.NotPermitted: Write not permitted"], f.Trace) },
        { ["DidFailToReadCharacteristic~" + NotificationStatus + "~org.bluez.Error.Failed: x", "DidFailToReadCharacteristic~" + NotificationStatus], f =>
            {
                Assert.Equal(["Read of IsStartingNotifications failed: org.bluez.Error.Failed: x", "Read of IsStartingNotifications failed: "], f.Trace);
                Assert.Null(f.Model.NotificationArray);
            } },
        { ["initialized"], f => { Assert.Equal("DefaultCase:initialized", f.Model.DummyValuetoDisplay); Assert.Empty(f.Trace); Assert.Empty(f.Commander.Calls); } },
        { [""], f => Assert.Equal("DefaultCase:", f.Model.DummyValuetoDisplay) },
        { ["~~~"], f => Assert.Equal("DefaultCase:~~~", f.Model.DummyValuetoDisplay) },
        { ["Initialized "], f => Assert.Equal("DefaultCase:Initialized ", f.Model.DummyValuetoDisplay) },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public void EachKindCallsItsHandlerOperation(string[] messages, Action<RouterFixture> check)
    {
        _fixture.Send(messages);
        check(_fixture);
    }

    [Theory]
    [InlineData("ConnectedPeripheral", "too few fields")]
    [InlineData("DisconnectedPeripheral", "too few fields")]
    [InlineData("DiscoveredService", "too few fields")]
    [InlineData("DiscoveredCharacteristic", "too few fields")]
    [InlineData("DidWriteCharacteristic", "too few fields")]
    [InlineData("Log", "too few fields")]
    [InlineData("DidReadCharacteristic~" + NotificationStatus, "too few fields")]
    [InlineData("DidUpdateValueForCharacteristic~" + NotificationStatus, "too few fields")]
    [InlineData("DiscoveredPeripheral~" + Address + "~MORV-1~-60", "too few fields")]
    [InlineData("DiscoveredService~not-a-uuid", "not a UUID")]
    [InlineData("DiscoveredCharacteristic~{0000750a-0000-1000-8000-00805f9b34fb}", "not a UUID")]
    [InlineData("DidWriteCharacteristic~0000750a00001000800000805f9b34fb", "not a UUID")]
    [InlineData("DidReadCharacteristic~0000750g-0000-1000-8000-00805f9b34fb~AQI=", "not a UUID")]
    [InlineData("DidReadCharacteristic~~AQI=", "not a UUID")]
    [InlineData("DidReadCharacteristic~" + NotificationStatus + "~AQI", "value is not Base64")]
    [InlineData("DidUpdateValueForCharacteristic~" + NotificationStatus + "~A*I=", "value is not Base64")]
    public void MalformedMessageIsDroppedWithOneTraceLine(string message, string reason)
    {
        var before = _fixture.Model.BluetoothState;
        _fixture.Send(message);
        Assert.Equal(["Plug-in message dropped, " + reason + ": " + message], _fixture.Trace);
        Assert.Empty(_fixture.Commander.Calls);
        Assert.Equal(before, _fixture.Model.BluetoothState);
        Assert.Null(_fixture.Model.NotificationArray);
        Assert.Null(_fixture.Model.DummyValuetoDisplay);
    }

    [Fact]
    public void MissingMessageIsIgnored()
    {
        _fixture.Router.OnBluetoothMessage(null);
        Assert.Empty(_fixture.Trace);
        Assert.Null(_fixture.Model.DummyValuetoDisplay);
    }

    [Fact]
    public void WithoutAHandlerMessagesAreDroppedWithATrace()
    {
        _fixture.Router.Handler = null;
        _fixture.Send("Initialized");
        Assert.Equal(["Plug-in message dropped, no connection handler: Initialized"], _fixture.Trace);
    }
}
