/*
 * Checks what a Bluetooth list entry holds after construction and when two entries count as the
 * same device. A test engine context supplies the clock for the time stamp.
 */
using Scenic;
using TeskSensorApp.Model;

namespace TeskSensorApp.Tests.Model;

public class BluetoothLeDeviceTests
{
    /// <summary>
    /// Adds nothing to its base, so only the class can make it unequal.
    /// </summary>
    private sealed class OtherDevice : BluetoothLeDevice;

    [Fact]
    public void ListEntryKeepsItsValuesAndIsStampedWithTheClock()
    {
        using var context = EngineContext.ForTest();
        var device = new BluetoothLeDevice("AA:BB", "MORV-1", -60, "AQI=");
        Assert.Equal(("AA:BB", "MORV-1", -60, "AQI="), (device.Address, device.DisplayName, device.Rssi, device.AdvertisementData));
        Assert.Equal(BluetoothLeDeviceState.Unknown, device.BluetoothState);
        Assert.Equal(context.Clock.UtcNow, device.TimeStamp);
        // The constructor without arguments starts in a different state from the one with values.
        Assert.Equal(BluetoothLeDeviceState.ShowInitialScreen, new BluetoothLeDevice().BluetoothState);
    }

    [Fact]
    public void EqualityIsByConcreteClassAndOrdinalAddress()
    {
        var a = new BluetoothLeDevice { Address = "aa" };
        // The display name plays no part in equality, while the case of the address does.
        Assert.Equal(a, new BluetoothLeDevice { Address = "aa", DisplayName = "x" });
        Assert.NotEqual(a, new BluetoothLeDevice { Address = "AA" });
        Assert.NotEqual<BluetoothLeDevice>(a, new OtherDevice { Address = "aa" });
        Assert.False(a.Equals(null));
        Assert.Equal(new BluetoothLeDevice(), new BluetoothLeDevice());
        // Without an address the hash is 0, and two such entries are equal.
        Assert.Equal(0, new BluetoothLeDevice().GetHashCode());
        Assert.Equal(a.GetHashCode(), new BluetoothLeDevice { Address = "aa" }.GetHashCode());
    }
}
