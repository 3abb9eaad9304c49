/*
 * Checks that BlueZAdvertisement.Build can turn BlueZ device properties back into raw
 * advertisement bytes. AdvertisementProperties.Parse makes the properties from sent bytes, and two
 * tests then alter them before building. The bytes are a run of structures, each a length, a type
 * and data, where the length counts the type byte.
 */
using TeskSensorApp.Plugins.BlueZ;
using TeskSensorApp.Testing;
using Tmds.DBus.Protocol;

namespace TeskSensorApp.Tests.Plugins.BlueZ;

public class BlueZAdvertisementTests
{
    [Theory]
    // Flags and manufacturer data (a TESK): the same bytes back.
    [InlineData("020106 08FF544D01010595 00")]
    // 16- and 128-bit service lists, service data, transmit power.
    [InlineData("020106 03030D18 110721580a02e7a2e7a2002000100000a602 0416 0F18 55 020AF4")]
    public void AdvertisementsComeBackAsTheyWereSent(string hex)
    {
        var sent = Convert.FromHexString(hex.Replace(" ", ""));

        Assert.Equal(sent, BlueZAdvertisement.Build(AdvertisementProperties.Parse(sent)));
    }

    /// <summary>
    /// Flags (3 bytes) and manufacturer data (9) stay in front. The first UUID has the standard
    /// Bluetooth base, so it shrinks to the 16-bit 180A in 4 bytes; index 16 is then the next
    /// length and 17 its type, 0x07 for 128-bit UUIDs.
    /// </summary>
    [Fact]
    public void UuidsLearntOverGattNeverMoveTheManufacturerData()
    {
        var device = AdvertisementProperties.Parse(Convert.FromHexString("020106 08FF544D01010595 00".Replace(" ", "")));
        device["UUIDs"] = VariantValue.Array(new[] { "0000180a-0000-1000-8000-00805f9b34fb", "c2967210-7ba4-11e4-82f8-0800200c9a66" });

        var rebuilt = BlueZAdvertisement.Build(device);

        Assert.Equal(Convert.FromHexString("020106 08FF544D0101059500 03030A18".Replace(" ", "")), rebuilt[..16]);
        Assert.Equal(0x07, rebuilt[17]);
    }

    [Fact]
    public void WithoutReportedFlagsAnLeDevicesFlagsComeFirstAndTheNameLast()
    {
        var device = AdvertisementProperties.Parse(Convert.FromHexString("05FF544D0257"));
        // Six characters plus the type byte give the name structure its length of 7.
        device["Name"] = VariantValue.String("MORV-1");

        Assert.Equal(Convert.FromHexString("020106 05FF544D0257 07094D4F52562D31".Replace(" ", "")), BlueZAdvertisement.Build(device));
    }
}
