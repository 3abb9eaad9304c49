using TeskSensorApp.Gateway;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Gateway;

public sealed class GatewayRadioTests
{
    /// <summary>Whatever reaches the broker comes from a device: no radio the gateway offers has a
    /// synthetic stream beside it.</summary>
    [Fact]
    public void The_gateway_offers_the_radios_with_devices_and_nothing_speaks_beside_them()
    {
        Assert.Equal(["bluez", "simulated"], GatewayRadio.Offered.Select(r => r.Name));
        Assert.All(GatewayRadio.Offered, radio => Assert.IsType<UnusedLogFilePlayer>(radio.CreatePlayer()));
    }
}
