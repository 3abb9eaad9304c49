/*
 * Pins down the arithmetic of the sensor value types, which hold a value with Min and Max bounds.
 * SetRange narrows the bounds to a window around the value, and Reset restores the defaults. A
 * window size must be registered for its RangeKind with AddRange before SetRange or GetRangeValue
 * can use it. The int, uint and float variants are tested apart because they overflow and round
 * differently.
 */
using TeskSensorApp.Model;
using TeskSensorApp.Utils;

namespace TeskSensorApp.Tests.Model;

public class SensorValueTests
{
    private static RangeFloatSensorValue Temperature()
    {
        var value = new RangeFloatSensorValue(-20, 85, "°C");
        value.AddRange(RangeKind.Small, 1);
        value.AddRange(RangeKind.Medium, 5);
        value.AddRange(RangeKind.Big, 10);
        return value;
    }

    [Fact]
    public void NewRangeValueHasItsDefaultBoundsAndZeroValue()
    {
        var value = Temperature();
        Assert.Equal((0f, -20f, 85f, "°C"), (value.Value, value.Min, value.Max, value.Unit));
        Assert.Equal((-20f, 85f), (value.DefaultMin, value.DefaultMax));
        var plain = new SensorValue<short>();
        Assert.Equal((0, 0, 0, null), (plain.Value, plain.Min, plain.Max, plain.Unit));
    }

    /// <summary>
    /// -18 with the Medium size 5 gives -23 to -13, and the low side is raised to the default -20;
    /// 84 with the Big size 10 gives 74 to 94, cut to 85. Near a bound the window is lopsided,
    /// while the value stays put.
    /// </summary>
    [Theory]
    [InlineData(22.5f, RangeKind.Small, 21.5f, 23.5f)]
    [InlineData(22.5f, RangeKind.Big, 12.5f, 32.5f)]
    [InlineData(-18f, RangeKind.Medium, -20f, -13f)]
    [InlineData(84f, RangeKind.Big, 74f, 85f)]
    public void SetRangeClipsEachSideToTheDefaults(float current, RangeKind kind, float min, float max)
    {
        var value = Temperature();
        value.Value = current;
        value.SetRange(kind);
        Assert.Equal((min, max, current), (value.Min, value.Max, value.Value));
        value.Reset();
        Assert.Equal((-20f, 85f), (value.Min, value.Max));
    }

    [Fact]
    public void IntegerWindowIsClippedAtTheDefaultMinimum()
    {
        var value = new RangeInt32SensorValue(0, 1000, "A") { Value = 3 };
        value.AddRange(RangeKind.Small, 5);
        value.SetRange(RangeKind.Small);
        Assert.Equal((0, 8), (value.Min, value.Max));
    }

    [Fact]
    public void UnsignedWindowComparesUnsigned()
    {
        // 3 - 5 wraps to a huge number, which is above the default minimum and stays.
        var value = new RangeUInt32SensorValue(0, 1000, null) { Value = 3 };
        value.AddRange(RangeKind.Small, 5);
        value.SetRange(RangeKind.Small);
        // 3 - 5 is 4294967294 modulo 2^32, so Min ends above Max here.
        Assert.Equal((uint.MaxValue - 1, 8u), (value.Min, value.Max));
    }

    [Fact]
    public void AverageFollowsTheArithmeticOfEachType()
    {
        // Integer division drops the fraction toward zero, so -3 / 2 is -1; the uint sum has to be
        // halved unsigned to give 0x7FFFFFFF.
        Assert.Equal(-1, new RangeInt32SensorValue(0, 1, null).Average(-3, 0));
        Assert.Equal(-1.5f, new RangeFloatSensorValue(0, 1, null).Average(-3, 0));
        Assert.Equal(0x7FFFFFFFu, new RangeUInt32SensorValue(0, 1, null).Average(uint.MaxValue, 0));
        // Plus wraps on overflow instead of throwing.
        Assert.Equal(int.MinValue, new RangeInt32SensorValue(0, 1, null).Plus(int.MaxValue, 1));
    }

    [Fact]
    public void UnknownOrDuplicateRangeKindsFailAndKeepTheState()
    {
        var value = new RangeFloatSensorValue(-20, 85, null) { Value = 10 };
        value.AddRange(RangeKind.Small, 1);
        Assert.Throws<KeyNotFoundException>(() => value.SetRange(RangeKind.Big));
        Assert.Throws<KeyNotFoundException>(() => value.GetRangeValue(RangeKind.Medium));
        Assert.Equal((-20f, 85f), (value.Min, value.Max));
        // The first size, 1, survives the refused second add.
        Assert.Throws<ArgumentException>(() => value.AddRange(RangeKind.Small, 7));
        Assert.Equal(1f, value.GetRangeValue(RangeKind.Small));
    }

    /// <summary>
    /// The setter does not clamp: 1000 stays although Max is 85.
    /// </summary>
    [Fact]
    public void ValueOutsideTheBoundsIsStoredUnchanged()
    {
        var value = Temperature();
        value.Value = 1000;
        Assert.Equal(1000f, value.Value);
    }

    /// <summary>
    /// NaN fails both comparisons and passes through. With min 10 above max 0, -1 is below min and
    /// 10 comes back without a further check against max; Math.Min around Math.Max would give 0.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 10f, 5f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(float.NaN, 0f, 10f, float.NaN)]
    [InlineData(-1f, 10f, 0f, 10f)]
    public void LimitClampsInItsOrder(float value, float min, float max, float expected) =>
        Assert.Equal(expected, value.Limit(min, max));
}
