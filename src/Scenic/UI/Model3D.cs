using System.Numerics;

namespace Scenic.UI;

/// <summary>A 3D model drawn into its object's rectangle: the parts (<see cref="MeshPart"/>) below it,
/// turned by <see cref="Rotation"/>, seen by a camera on the +Z axis looking at the origin.</summary>
public sealed class Model3D : Behaviour
{
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public float CameraDistance { get; set; } = 10f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;

    /// <summary>The model-space transform of a part: its own rotation and position, then the model's rotation.</summary>
    public Matrix4x4 PartMatrix(MeshPart part) =>
        Matrix4x4.CreateFromQuaternion(part.Rotation) * Matrix4x4.CreateTranslation(part.Position) * Matrix4x4.CreateFromQuaternion(Rotation);
}
