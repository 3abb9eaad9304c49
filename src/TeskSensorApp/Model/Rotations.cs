using System.Numerics;
using System.Runtime.CompilerServices;

namespace TeskSensorApp.Model;

/// <summary>The rotation conventions users read and type in the 3D settings: Euler angles in
/// degrees applied Z, then X, then Y, and read back normalised to [0, 360).
/// The fusion step runs these once per notification. They are inlined: a call passes a vector
/// through the stack in halves, and reading it back whole stalls the load.</summary>
public static class Rotations
{
    private const float DegreesPerRadian = 180f / MathF.PI;
    private const float HalfRadiansPerDegree = MathF.PI / 360f;

    /// <summary>z degrees about Z, then x about X, then y about Y: q(Y, y) x q(X, x) x q(Z, z),
    /// multiplied out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion Euler(float x, float y, float z)
    {
        var (sx, cx) = MathF.SinCos(x * HalfRadiansPerDegree);
        var (sy, cy) = MathF.SinCos(y * HalfRadiansPerDegree);
        var (sz, cz) = MathF.SinCos(z * HalfRadiansPerDegree);
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }

    public static Quaternion Euler(Vector3 angles) => Euler(angles.X, angles.Y, angles.Z);

    /// <summary>The angles that <see cref="Euler(float, float, float)"/> turns back into the rotation.
    /// Works on the rotation matrix of Ry * Rx * Rz (m12 = -sin x), so the quaternion need not be unit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 EulerAngles(Quaternion rotation)
    {
        float qx = rotation.X, qy = rotation.Y, qz = rotation.Z, qw = rotation.W;
        float xx = qx * qx, yy = qy * qy, zz = qz * qz, ww = qw * qw;
        float lengthSquared = xx + yy + zz + ww;
        float sinX = lengthSquared > 0 ? Math.Clamp(2 * (qw * qx - qy * qz) / lengthSquared, -1f, 1f) : 0f;
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(2 * (qx * qz + qw * qy), ww - xx - yy + zz);
            z = MathF.Atan2(2 * (qx * qy + qw * qz), ww - xx + yy - zz);
        }
        else
        {
            // Gimbal lock: Y and Z turn about the same axis; give it all to Y.
            y = MathF.Atan2(2 * (qw * qy - qx * qz), ww + xx - yy - zz);
            z = 0;
        }
        return new Vector3(Normalize(x * DegreesPerRadian), Normalize(y * DegreesPerRadian), Normalize(z * DegreesPerRadian));
    }

    /// <summary>The shortest rotation turning the direction of <paramref name="from"/> onto that of
    /// <paramref name="to"/>; identity when either has no direction.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        float lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (!(lengths > 0) || !float.IsFinite(lengths))
            return Quaternion.Identity;
        float dot = Vector3.Dot(from, to);
        if (dot < -0.999999f * lengths)
        {
            // Opposite directions: half a turn about any axis at right angles to from.
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f * from.LengthSquared())
                axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        // Half-way quaternion: (from x to, |from||to| + from . to), normalised.
        return Quaternion.Normalize(new Quaternion(Vector3.Cross(from, to), lengths + dot));
    }

    /// <summary>Angles from asin and atan2 lie within (-180, 180]; one turn added puts them in [0, 360).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Normalize(float degrees)
    {
        if (degrees < 0)
            degrees += 360f;
        return degrees >= 360f ? 0f : degrees;
    }
}
