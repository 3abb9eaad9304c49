/*
 * Pins how a device's text, a topic prefix and a broker address become MQTT topics and connection
 * settings. The device's text is repaired until it fits one topic level, whereas a prefix is only
 * judged and never altered.
 */
using TeskSensorApp.Gateway;

namespace TeskSensorApp.Tests.Gateway;

public sealed class GatewayTopicsTests
{
    /// <summary>
    /// Separators, wildcards, control characters and inner spaces each become one underscore, so
    /// two control characters give two. Outer spaces are trimmed, and empty text becomes "_"
    /// because a level must not be empty.
    /// </summary>
    [Theory]
    [InlineData("MORV-51C8", "MORV-51C8")]
    [InlineData("TESK+1", "TESK_1")]
    [InlineData("a/b#c", "a_b_c")]
    [InlineData("hall\u0001\u007f2", "hall__2")]
    [InlineData("Kessel 3", "Kessel_3")]
    [InlineData("  TESK-7B02 ", "TESK-7B02")]
    [InlineData("", "_")]
    [InlineData("C4:64:E3:51:C8:01", "C4:64:E3:51:C8:01")]
    public void A_devices_text_becomes_one_topic_level(string text, string level)
    {
        var topics = new GatewayTopics("tesk-sensor-app", text);
        Assert.Equal(level, topics.Device);
        Assert.Equal($"tesk-sensor-app/{level}/state", topics.State);
        Assert.Equal($"tesk-sensor-app/{level}/availability", topics.Availability);
    }

    /// <summary>
    /// WhyNotPrefix returns null for a usable prefix, so the test compares against null.
    /// </summary>
    [Theory]
    [InlineData("tesk-sensor-app", true)]
    [InlineData("plant/hall-2", true)]
    [InlineData("", false)]
    [InlineData("a/+/b", false)]
    [InlineData("a/#", false)]
    [InlineData("/a", false)]
    [InlineData("a//b", false)]
    [InlineData("a\nb", false)]
    public void A_prefix_may_have_levels_but_no_wildcards_or_empty_levels(string prefix, bool usable) =>
        Assert.Equal(usable, GatewayTopics.WhyNotPrefix(prefix) is null);

    /// <summary>
    /// Without a port the scheme decides: 1883 for mqtt, 8883 for mqtts. An IPv6 host loses its
    /// brackets.
    /// </summary>
    [Theory]
    [InlineData("mqtt://localhost", "localhost", 1883, false)]
    [InlineData("mqtts://broker.example:18883", "broker.example", 18883, true)]
    [InlineData("mqtts://broker.example", "broker.example", 8883, true)]
    [InlineData("mqtt://[::1]:1884", "::1", 1884, false)]
    public void A_broker_address_gives_host_port_and_tls(string uri, string host, int port, bool tls)
    {
        var broker = BrokerSettings.Parse(uri, out var error);
        Assert.Null(error);
        Assert.Equal((host, port, tls), (broker!.Host, broker.Port, broker.UseTls));
    }

    [Fact]
    public void The_brokers_settings_never_show_the_password() =>
        Assert.Equal("mqtt://localhost:1883 as gateway", (BrokerSettings.Parse("mqtt://localhost", out _)! with { User = "gateway", Password = "s3cret" }).ToString());
}
