/*
 * Checks the two sources of a device's attitude in the app: Orientation, which turns a device
 * quaternion into the app's space relative to a reference, and SensorFusion, which computes a
 * rotation from accelerometer and gyroscope values. Orientation multiplies Offset, device reading
 * and SpaceConversion in that order. Its first usable reading sets Offset, so a call of
 * ToQuaternion changes state and the order of calls matters.
 */
using System.Numerics;
using Scenic;
using TeskSensorApp.Model;
using static TeskSensorApp.Tests.Model.RotationsTests;

namespace TeskSensorApp.Tests.Model;

public class OrientationTests
{
    private static Orientation WithDevice(float x, float y, float z, float w) => new() { X = x, Y = y, Z = z, W = w };

    [Fact]
    public void NewOrientationConvertsByAQuarterTurnAboutZAndHasNoReference()
    {
        var orientation = new Orientation();
        // A turn of 90 degrees about Z has the sine and cosine of 45 degrees, 0.7071, as its Z and
        // W.
        AssertClose(new Quaternion(0, 0, 0.70710678f, 0.70710678f), orientation.SpaceConversion);
        Assert.Null(orientation.Offset);
        Assert.True(orientation.AllowReset);
        Assert.Equal(
            "pelm:   (0.0, 0.0, 0.0, 0.0) : (0.0, 0.0, 0.0)\nspace: (0.0, 0.0, 0.7, 0.7) : (0.0, 0.0, 90.0)\nreset: not active\nscenic: (0.0, 0.0, 0.0, 0.0) : (0.0, 0.0, 0.0)",
            orientation.ToString());
    }

    [Fact]
    public void FirstUsableReadingBecomesTheZeroPosition()
    {
        var device = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        var orientation = WithDevice(device.X, device.Y, device.Z, device.W);
        // This call stores the inverse of reading times conversion as Offset, so the product of
        // all three is the identity.
        AssertClose(Quaternion.Identity, orientation.ToQuaternion());
        AssertClose(Quaternion.Inverse(device * orientation.SpaceConversion), orientation.Offset!.Value);
        Assert.Contains("reset: (", orientation.ToString());

        // Only the reading changes now; the reference from the first call stays in force, so the
        // result is the movement since then.
        orientation.Z = 0.5f;
        var moved = new Quaternion(device.X, device.Y, 0.5f, device.W);
        AssertClose(orientation.Offset.Value * moved * orientation.SpaceConversion, orientation.ToQuaternion());
    }

    [Fact]
    public void InvalidOrZeroComponentsTakeNoReference()
    {
        var invalid = WithDevice(float.NaN, 0.2f, 0.3f, 0.9f);
        Assert.Equal(Quaternion.Identity, invalid.ToQuaternion());
        Assert.Null(invalid.Offset);

        // A single component of exactly zero is enough to take no reference. The reading is still
        // converted, whereas NaN gives the identity.
        var zeroX = WithDevice(0, 0.2f, 0.3f, 0.9f);
        AssertClose(new Quaternion(0, 0.2f, 0.3f, 0.9f) * zeroX.SpaceConversion, zeroX.ToQuaternion());
        Assert.Null(zeroX.Offset);
    }

    [Fact]
    public void WithoutResetPermissionOnlyTheSpaceConversionChanges()
    {
        var orientation = WithDevice(0.1f, 0.2f, 0.3f, 0.9f);
        orientation.AllowReset = false;
        // Neither call may create a reference while AllowReset is false; RotateX works regardless
        // and keeps the 90 degrees about Z.
        orientation.Reset(false);
        orientation.OffsetX(30);
        Assert.Null(orientation.Offset);
        orientation.RotateX(30);
        AssertClose(Rotations.Euler(30, 0, 90), orientation.SpaceConversion);
    }

    [Fact]
    public void RotateAndOffsetReplaceOneAngleEach()
    {
        var orientation = new Orientation();
        // Each call replaces one angle and keeps the others: (0, 0, 90) becomes (0, 45, 90), then
        // (0, 45, 10).
        orientation.RotateY(45);
        orientation.RotateZ(10);
        AssertClose(Rotations.Euler(0, 45, 10), orientation.SpaceConversion);
        orientation.OffsetX(30);
        AssertClose(Rotations.Euler(30, 0, 0), orientation.Offset!.Value);
        orientation.OffsetZ(300);
        AssertClose(Rotations.Euler(30, 0, 300), orientation.Offset!.Value);
        orientation.Reset(true);
        Assert.Null(orientation.Offset);
    }
}

public class SensorFusionTests
{
    private static Pelm Pelm(short ax, short ay, short az)
    {
        var pelm = new Pelm();
        pelm.AccelerometerSensor.XAxis.Value = ax;
        pelm.AccelerometerSensor.YAxis.Value = ay;
        pelm.AccelerometerSensor.ZAxis.Value = az;
        return pelm;
    }

    [Fact]
    public void FirstStepIntegratesNothingAndKeepsTwoPercentOfTheTilt()
    {
        using var context = EngineContext.ForTest();
        // Device Y is app X: the tilt turns Z onto X, a quarter turn about Y.
        var pelm = Pelm(0, 1000, 0);
        // A large turn rate that must leave no trace, as the first step has no earlier one to
        // integrate from. What remains is 2% of the 90 degree tilt, 1.8 degrees.
        pelm.GyroSensor.XAxis.Value = 30000;
        var fusion = new SensorFusion();
        AssertClose(Rotations.Euler(0, 1.8f, 0), fusion.CalculatePosition(pelm));
    }

    [Fact]
    public void LevelDeviceAtRestIsIdentity()
    {
        using var context = EngineContext.ForTest();
        var fusion = new SensorFusion();
        AssertClose(Quaternion.Identity, fusion.CalculatePosition(Pelm(0, 0, 1000)));
        // The second call goes through a step that does have a predecessor and must not drift.
        AssertClose(Quaternion.Identity, fusion.CalculatePosition(Pelm(0, 0, 1000)));
    }

    /// <summary>
    /// The result is 0.98 of the first angle plus 0.02 of the second: 9.8 + 0.4 = 10.2. Angles do
    /// not wrap, so 359 and 1 give 351.82 + 0.02 = 351.84 and not a value near 0.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30, 20, 20, 20, 10.2f, 20, 29.8f)]
    [InlineData(359, 0, 0, 1, 0, 0, 351.84f, 0, 0)]
    public void FilterBlendsEachAngleAsAPlainNumber(float gx, float gy, float gz, float ax, float ay, float az, float ex, float ey, float ez) =>
        AssertClose(new Vector3(ex, ey, ez), SensorFusion.ComplimentaryFilter(new(gx, gy, gz), new(ax, ay, az), new(0.98f, 0.98f, 0.98f)));
}
