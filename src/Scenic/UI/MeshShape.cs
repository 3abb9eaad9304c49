using System.Numerics;

namespace Scenic.UI;

public enum MeshShape
{
    Box,
    Cylinder,
    Sphere,
}
