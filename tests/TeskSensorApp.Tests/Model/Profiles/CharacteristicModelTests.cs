/*
 * Checks the building blocks of Bluetooth profiles: services that hold characteristics by UUID,
 * characteristics that pass received bytes to a setter, and placeholders for unknown ones. A
 * characteristic is built with chained calls, is filed under a service that becomes its owner, and
 * gets data through SetValue. Tests that create a model or read the trace open an EngineContext
 * first.
 */
using Scenic;
using TeskSensorApp.Model;

namespace TeskSensorApp.Tests.Model.Profiles;

public class CharacteristicModelTests
{
    private const string Uuid = "00007502-0000-1000-8000-00805f9b34fb";

    [Fact]
    public void WithCharacteristicFilesItUnderItsUuidAndSetsItsService()
    {
        var characteristic = new BluetoothLeCharacteristic<Pelm>(Uuid, "High");
        // Filing works in both directions: the service stores the characteristic under its parsed
        // UUID, and the characteristic gets a reference back to the service.
        var service = new BluetoothLeService("00007500-0000-1000-8000-00805f9b34fb", "Values").WithCharacteristic(characteristic);
        Assert.Same(service, characteristic.Service);
        Assert.Same(characteristic, service.Characteristics[Guid.Parse(Uuid)]);
        // A second characteristic with the same UUID is refused and does not replace the first,
        // even though its name differs.
        Assert.Throws<ArgumentException>(() => service.WithCharacteristic(new BluetoothLeCharacteristic<Pelm>(Uuid, "again")));
    }

    [Fact]
    public void BuildersSetRoleAndSubscriptionAndDefaultToNone()
    {
        var plain = new BluetoothLeCharacteristic<Pelm>(Uuid, "x");
        Assert.Equal((CharacteristicType.None, false, null), (plain.Type, plain.IsReceivingNotifications, plain.Service));
        var built = plain.OfType(CharacteristicType.IsReadingHighPriorityValues).IsNotified(true);
        // The builder calls change the object and return it, so a chain started from a shared
        // characteristic would alter it for its other users too.
        Assert.Same(plain, built);
        Assert.Equal((CharacteristicType.IsReadingHighPriorityValues, true), (plain.Type, plain.IsReceivingNotifications));
    }

    [Fact]
    public void EqualityIsByConcreteClassAndUuid()
    {
        var upper = Uuid.ToUpperInvariant();
        Assert.Equal(new BluetoothLeCharacteristicUnknown(Guid.Parse(Uuid), "a"), new BluetoothLeCharacteristicUnknown(Guid.Parse(upper), "b"));
        // Equal objects need equal hash codes, so letter case in the UUID text and the display
        // name must not enter the hash.
        Assert.Equal(new BluetoothLeCharacteristic<Pelm>(Uuid, "a").GetHashCode(), new BluetoothLeCharacteristic<Pelm>(upper, "b").GetHashCode());
        // The base type is given explicitly so that objects of different classes can be compared.
        // The UUIDs match in both pairs, and the class, including its model type argument, makes
        // them unequal.
        Assert.NotEqual<BluetoothLeCharacteristic>(new BluetoothLeCharacteristicUnknown(Guid.Parse(Uuid), "a"), new BluetoothLeCharacteristic<Pelm>(Uuid, "a"));
        Assert.NotEqual<BluetoothLeCharacteristic>(new BluetoothLeCharacteristic<Pelm>(Uuid, "a"), new BluetoothLeCharacteristic<TESK>(Uuid, "a"));
        Assert.False(new BluetoothLeService(Uuid, "s").Equals(null));
    }

    [Fact]
    public void SetValueHandsTheBytesToTheSetterAndIgnoresThemWithoutOne()
    {
        using var context = EngineContext.ForTest();
        var pelm = new Pelm();
        (Pelm, byte[])? received = null;
        var bytes = new byte[] { 7 };
        new BluetoothLeCharacteristic<Pelm>(Uuid, "x").WithSetter((device, value) => received = (device, value)).SetValue(pelm, bytes);
        Assert.Same(pelm, received!.Value.Item1);
        // The setter receives the caller's own array and not a copy, so one that keeps the bytes
        // would see later changes to the buffer.
        Assert.Same(bytes, received.Value.Item2);

        // A missing setter is a valid setup: the value is dropped without an exception or a trace
        // line.
        new BluetoothLeCharacteristic<Pelm>(Uuid, "no setter").SetValue(pelm, bytes);
        Assert.Empty(context.Trace.Lines);
    }

    [Fact]
    public void ASetterGivenAModelOfAnotherClassFails()
    {
        using var context = EngineContext.ForTest();
        var characteristic = new BluetoothLeCharacteristic<Pelm>(Uuid, "x").WithSetter((_, _) => { });
        // SetValue accepts models of other classes at compile time, so a mismatch shows up only at
        // run time, even though this setter does nothing with its arguments.
        Assert.Throws<InvalidCastException>(() => characteristic.SetValue(new TESK(), [1]));
    }

    [Fact]
    public void APlaceholderOnlyTracesTheModelAndTheValue()
    {
        using var context = EngineContext.ForTest();
        var pelm = new Pelm();
        new BluetoothLeCharacteristicUnknown(Guid.Parse(Uuid), "Unknown characteristic").SetValue(pelm, [1, 2]);
        // The text joins the model's type name and the value in Base64 with nothing between them:
        // the bytes 1 and 2 become AQI=.
        Assert.Equal(["A setter of an unknown characteristic was called for value TeskSensorApp.Model.PelmAQI="], context.Trace.Lines);
        Assert.Equal(0, pelm.AccelerometerSensor.XAxis.Value);
    }

    /// <summary>
    /// The rows without dashes and with braces are forms Guid.Parse would accept, so ParseUuid has
    /// to be stricter than that. Valid text in either case comes back in lower case.
    /// </summary>
    [Theory]
    [InlineData("00002A26-0000-1000-8000-00805F9B34FB", true)]
    [InlineData("00002a26-0000-1000-8000-00805f9b34fb", true)]
    [InlineData("00002a260000100080000805f9b34fb", false)]
    [InlineData("{00002a26-0000-1000-8000-00805f9b34fb}", false)]
    [InlineData("2a26", false)]
    [InlineData("", false)]
    public void UuidTextsAreTheDashedFormInEitherCase(string text, bool valid)
    {
        if (valid)
            Assert.Equal("00002a26-0000-1000-8000-00805f9b34fb", BluetoothLeItem.ParseUuid(text).ToString());
        else
            Assert.Throws<FormatException>(() => BluetoothLeItem.ParseUuid(text));
    }
}
