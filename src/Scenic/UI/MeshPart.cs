using System.Numerics;

namespace Scenic.UI;

/// <summary>One coloured part of a 3D board model: a box (size = edge lengths), a cylinder along Y
/// (size.X = diameter, size.Y = height) or a sphere (size.X = diameter), placed in the model's space.</summary>
public sealed class MeshPart : Behaviour
{
    public MeshShape Shape { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Color32 Color { get; set; } = Color32.White;
}
