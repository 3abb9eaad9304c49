using System.Numerics;

namespace TeskSensorApp.Model;

/// <summary>The rotation conventions users read and type in the 3D settings: Euler angles in
/// degrees applied Z, then X, then Y, and read back normalised to [0, 360).</summary>
public static class Rotations
{
    private const double DegreesPerRadian = 180.0 / Math.PI;

    /// <summary>z degrees about Z, then x about X, then y about Y.</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        AxisAngle(Vector3.UnitY, y) * AxisAngle(Vector3.UnitX, x) * AxisAngle(Vector3.UnitZ, z);

    public static Quaternion Euler(Vector3 angles) => Euler(angles.X, angles.Y, angles.Z);

    /// <summary>The angles that <see cref="Euler(float, float, float)"/> turns back into the rotation.</summary>
    public static Vector3 EulerAngles(Quaternion rotation)
    {
        double lengthSquared = rotation.LengthSquared();
        if (lengthSquared > 0 && double.IsFinite(lengthSquared))
            rotation = Quaternion.Normalize(rotation);
        double qx = rotation.X, qy = rotation.Y, qz = rotation.Z, qw = rotation.W;

        // Rows of the rotation matrix of Ry * Rx * Rz: m12 = -sin x.
        double sinX = Math.Clamp(2 * (qw * qx - qy * qz), -1.0, 1.0);
        double x = Math.Asin(sinX);
        double y, z;
        if (Math.Abs(sinX) < 0.999999)
        {
            y = Math.Atan2(2 * (qx * qz + qw * qy), 1 - 2 * (qx * qx + qy * qy));
            z = Math.Atan2(2 * (qx * qy + qw * qz), 1 - 2 * (qx * qx + qz * qz));
        }
        else
        {
            // Gimbal lock: Y and Z turn about the same axis; give it all to Y.
            y = Math.Atan2(-2 * (qx * qz - qw * qy), 1 - 2 * (qy * qy + qz * qz));
            z = 0;
        }
        return new Vector3(Normalize(x * DegreesPerRadian), Normalize(y * DegreesPerRadian), Normalize(z * DegreesPerRadian));
    }

    /// <summary>The shortest rotation turning the direction of <paramref name="from"/> onto that of
    /// <paramref name="to"/>; identity when either has no direction.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        double fromLength = from.Length(), toLength = to.Length();
        if (!(fromLength > 0) || !(toLength > 0) || !double.IsFinite(fromLength) || !double.IsFinite(toLength))
            return Quaternion.Identity;
        var f = from / (float)fromLength;
        var t = to / (float)toLength;
        float dot = Vector3.Dot(f, t);
        if (dot < -0.999999f)
        {
            // Opposite directions: half a turn about any axis at right angles to from.
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f)
                axis = Vector3.Cross(Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var cross = Vector3.Cross(f, t);
        return Quaternion.Normalize(new Quaternion(cross, 1 + dot));
    }

    private static Quaternion AxisAngle(Vector3 axis, float degrees) =>
        Quaternion.CreateFromAxisAngle(axis, (float)(degrees / DegreesPerRadian));

    private static float Normalize(double degrees)
    {
        var normalized = (float)(degrees % 360.0);
        if (normalized < 0)
            normalized += 360f;
        return normalized >= 360f ? 0f : normalized;
    }
}
