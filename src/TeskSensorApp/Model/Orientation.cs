/*
 * Holds the latest device quaternion and gives it back relative to a zero position. ToQuaternion
 * multiplies the reading by SpaceConversion, then puts the inverse of the reference pose in front,
 * so the pose at which the reference was taken comes out as identity. Reset takes or clears that
 * reference, and the Rotate and Offset methods set single angles of the conversion and of the
 * reference.
 */
using System.Globalization;
using System.Numerics;

namespace TeskSensorApp.Model;

/// <summary>The quaternion the device sends, re-referenced to a chosen zero position and turned
/// into the app's 3D space.</summary>
public class Orientation
{
    /// <summary>
    /// Inverse of the converted reference pose; null means that no reference is held and the next
    /// conversion tries to take one.
    /// </summary>
    private Quaternion? _offset;

    public Orientation()
    {
        SpaceConversion = Rotations.Euler(0, 0, 90);
        AllowReset = true;
    }

    public Quaternion? Offset => _offset;
    public float X { get; set; }
    public float Y { get; set; }
    public float Z { get; set; }
    public float W { get; set; }
    public Quaternion SpaceConversion { get; set; }
    public bool AllowReset { get; set; }

    private Quaternion Device => new(X, Y, Z, W);

    public Quaternion ToQuaternion()
    {
        if (!CoordinatesAreValid())
            return Quaternion.Identity;
        // The first usable reading becomes the zero position. If Reset refuses it, the offset
        // stays null, this call returns the converted reading unreferenced, and the next call
        // tries again.
        if (_offset is null)
            Reset(false);
        var converted = ConvertToScenic(Device);
        return _offset is { } offset ? offset * converted : converted;
    }

    public Quaternion ConvertToScenic(Quaternion quaternion) => quaternion * SpaceConversion;

    /// <summary>
    /// Rejects NaN only; zeros pass here, though Reset does not accept them.
    /// </summary>
    public bool CoordinatesAreValid() =>
        !float.IsNaN(X) && !float.IsNaN(Y) && !float.IsNaN(Z) && !float.IsNaN(W);

    /// <summary>Clears the reference, or takes the current device quaternion as the zero position
    /// when it is usable and a reset is allowed.</summary>
    public void Reset(bool removeOffset)
    {
        if (removeOffset)
        {
            _offset = null;
            return;
        }
        // X, Y, Z and W start at 0, and an all-zero quaternion has no inverse. One zero component
        // is enough to refuse, so (0, 0, 0.7, 0.7) leaves the earlier reference in place.
        if (CoordinatesAreValid() && X != 0 && Y != 0 && Z != 0 && W != 0 && AllowReset)
            _offset = Quaternion.Identity * Quaternion.Inverse(ConvertToScenic(Device));
    }

    /// <summary>
    /// Sets the angle rather than adding to it: the other two are read back from the current
    /// conversion and kept.
    /// </summary>
    public void RotateX(int value)
    {
        var e = Rotations.EulerAngles(SpaceConversion);
        SpaceConversion = Rotations.Euler(value, e.Y, e.Z);
    }

    public void RotateY(int value)
    {
        var e = Rotations.EulerAngles(SpaceConversion);
        SpaceConversion = Rotations.Euler(e.X, value, e.Z);
    }

    public void RotateZ(int angle)
    {
        var e = Rotations.EulerAngles(SpaceConversion);
        SpaceConversion = Rotations.Euler(e.X, e.Y, angle);
    }

    public void OffsetX(int value) => ReplaceOffsetAngles(e => new Vector3(value, e.Y, e.Z));
    public void OffsetY(int value) => ReplaceOffsetAngles(e => new Vector3(e.X, value, e.Z));
    public void OffsetZ(int value) => ReplaceOffsetAngles(e => new Vector3(e.X, e.Y, value));

    /// <summary>
    /// Without a reference the angles start from identity. AllowReset = false blocks these edits
    /// too, while Reset(true) still clears.
    /// </summary>
    private void ReplaceOffsetAngles(Func<Vector3, Vector3> replace)
    {
        if (!AllowReset)
            return;
        var angles = Rotations.EulerAngles(_offset ?? Quaternion.Identity);
        _offset = Rotations.Euler(replace(angles));
    }

    public override string ToString()
    {
        // Can take the reference as a side effect, so it runs before _offset is formatted below.
        var scenic = ToQuaternion();
        var device = Device;
        return string.Format(CultureInfo.InvariantCulture, "pelm:   {0} : {4}\nspace: {1} : {5}\nreset: {2}\nscenic: {3} : {6}",
            Format(device), Format(SpaceConversion), _offset is { } offset ? Format(offset) : "not active", Format(scenic),
            Format(Rotations.EulerAngles(device)), Format(Rotations.EulerAngles(SpaceConversion)), Format(Rotations.EulerAngles(scenic)));
    }

    private static string Format(Quaternion q) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1}, {3:F1})", q.X, q.Y, q.Z, q.W);

    private static string Format(Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", v.X, v.Y, v.Z);
}
