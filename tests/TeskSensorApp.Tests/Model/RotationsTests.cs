/*
 * Checks the Euler-angle and quaternion helpers of Rotations against values worked out by hand.
 * Angles are in degrees, and results go through the two AssertClose overloads, which allow for
 * float rounding. Some tests compare quaternion components, others the effect on a vector, and the
 * round trips feed Euler's result to EulerAngles, so they depend on both.
 */
using System.Numerics;
using TeskSensorApp.Model;

namespace TeskSensorApp.Tests.Model;

public class RotationsTests
{
    /// <summary>
    /// Sine and cosine of 45 degrees: a quaternion holds half the angle, so a 90 degree turn about
    /// Z is (0, 0, S, S).
    /// </summary>
    private const float S = 0.70710678f;

    internal static void AssertClose(Quaternion expected, Quaternion actual, float tolerance = 1e-4f)
    {
        // q and -q are the same rotation.
        if (Quaternion.Dot(expected, actual) < 0)
            actual = -actual;
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Z - actual.Z) < tolerance && MathF.Abs(expected.W - actual.W) < tolerance,
            $"expected {expected}, got {actual}");
    }

    internal static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");


    [Fact]
    public void EulerMatchesHandComputedQuaternions()
    {
        AssertClose(new Quaternion(0, 0, S, S), Rotations.Euler(0, 0, 90));
        AssertClose(new Quaternion(S, 0, 0, S), Rotations.Euler(90, 0, 0));
        AssertClose(new Quaternion(0, -S, 0, S), Rotations.Euler(0, -90, 0));
        // q(Y, 90) x q(Z, 90): x = s*s, y = s*s, z = s*s, w = s*s.
        AssertClose(new Quaternion(0.5f, 0.5f, 0.5f, 0.5f), Rotations.Euler(0, 90, 90));
        // q(X, 90) x q(Z, 90): x = s*s, y = -s*s, z = s*s, w = s*s.
        AssertClose(new Quaternion(0.5f, -0.5f, 0.5f, 0.5f), Rotations.Euler(90, 0, 90));
    }

    [Theory]
    [InlineData(90, 0, 90, 0, 0, 1)] // Z turns X onto Y, then X turns Y onto Z.
    [InlineData(0, 90, 90, 0, 1, 0)] // Z turns X onto Y, Y leaves it there.
    [InlineData(90, 90, 0, 0, 0, -1)] // X leaves X, then Y turns X onto -Z.
    public void EulerAppliesZThenXThenY(float x, float y, float z, float ex, float ey, float ez) =>
        AssertClose(new Vector3(ex, ey, ez), Vector3.Transform(Vector3.UnitX, Rotations.Euler(x, y, z)));

    [Fact]
    public void ProductAppliesTheRightFactorFirst()
    {
        // System.Numerics applies the right operand first, so this turns about Z and then X, the
        // order that Euler(90, 0, 90) uses.
        var product = Rotations.Euler(90, 0, 0) * Rotations.Euler(0, 0, 90);
        AssertClose(Rotations.Euler(90, 0, 90), product);
    }

    /// <summary>
    /// Angles come back from 0 up to 360: -30 gives 330 and 720 gives 0. The rows keep X within 90
    /// degrees of zero, beyond which another triple describes the same rotation.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(-30, 45, 200, 330, 45, 200)]
    [InlineData(0, 0, -90, 0, 0, 270)]
    [InlineData(45, 300, 10, 45, 300, 10)]
    [InlineData(0, 720, 0, 0, 0, 0)]
    public void EulerAnglesTurnBackIntoTheRotationNormalised(float x, float y, float z, float ex, float ey, float ez) =>
        AssertClose(new Vector3(ex, ey, ez), Rotations.EulerAngles(Rotations.Euler(x, y, z)));

    [Fact]
    public void EulerAnglesAtGimbalLockStillRebuildTheRotation()
    {
        // With X at 90, Y and Z turn about the same axis and just Y - Z = -10 counts, so 30 and 40
        // cannot be recovered. The test therefore compares the rebuilt rotation.
        var rotation = Rotations.Euler(90, 30, 40);
        var angles = Rotations.EulerAngles(rotation);
        Assert.Equal(90f, angles.X, 2);
        AssertClose(rotation, Rotations.Euler(angles), 1e-3f);
    }

    [Fact]
    public void EulerAnglesOfNonUnitQuaternionUseItsDirection() =>
        AssertClose(new Vector3(0, 0, 90), Rotations.EulerAngles(new Quaternion(0, 0, 2, 2)));

    [Fact]
    public void FromToRotationIsTheShortestTurn()
    {
        AssertClose(new Quaternion(0, S, 0, S), Rotations.FromToRotation(Vector3.UnitZ, new Vector3(1000, 0, 0)));
        AssertClose(Quaternion.Identity, Rotations.FromToRotation(Vector3.UnitZ, new Vector3(0, 0, 1000)));
        // A half turn has no single shortest axis, so the test checks where Z lands and that W is
        // cos 90 = 0.
        var opposite = Rotations.FromToRotation(Vector3.UnitZ, new Vector3(0, 0, -5));
        AssertClose(-Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, opposite));
        Assert.Equal(0f, opposite.W, 5);
        // A zero target has no direction and yields the identity.
        AssertClose(Quaternion.Identity, Rotations.FromToRotation(Vector3.UnitZ, Vector3.Zero));
    }
}
