using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Core.Router;

/// <summary>What the writer of plug-in messages writes, the router reads back field by field.</summary>
public sealed class PluginMessageRoundTripTests : IDisposable
{
    private const string Address = "AA:BB:CC:DD:EE:01";
    private const string Characteristic = "0000750a-0000-1000-8000-00805f9b34fb";

    private readonly RouterFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Theory]
    [InlineData("MORV-Line3", "MORV-Line3")]
    [InlineData("MORV~Lab", "MORV-Lab")]
    [InlineData("~-20~QUJD~", "--20-QUJD-")]
    [InlineData("", "")]
    public void ADiscoveredDeviceKeepsItsSignalAndAdvertisementWhateverItsNameHolds(string name, string shown)
    {
        _fixture.Send(PluginMessage.Write("DiscoveredPeripheral", Address, name, "-61", "AQI="));

        var device = _fixture.Handler.DiscoveredDeviceList[Address];
        Assert.Equal((shown, -61, "AQI="), (device.DisplayName, device.Rssi, device.AdvertisementData));
    }

    [Fact]
    public void AnErrorTextWithASeparatorArrivesWhole()
    {
        _fixture.Send(PluginMessage.Write("Error", "org.bluez.Error.Failed: a~b"));

        Assert.Equal("org.bluez.Error.Failed: a-b", _fixture.Model.Error);
    }

    [Fact]
    public void AValueAndAKindWithoutFieldsArriveAsWritten()
    {
        _fixture.Send(PluginMessage.Write("DidUpdateValueForCharacteristic", Characteristic, Convert.ToBase64String([1, 2, 0x7E])),
            PluginMessage.Write("Log", "radio fine"));

        Assert.Equal(new byte[] { 1, 2, 0x7E }, _fixture.Model.NotificationArray);
        Assert.Contains("radio fine", _fixture.Trace);
        Assert.Equal("Initialized", PluginMessage.Write("Initialized"));
    }
}
