using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Scenic.Raylib;

/// <summary>Draws a long run of textured quads from one texture as one mesh: the corners are
/// worked out here as Raylib's DrawTexturePro works them out, uploaded at once and drawn in one
/// call, instead of one native call (and a pass through Raylib's batch) per quad. A chart's
/// thousands of dots and lines cost a few buffer uploads a frame this way.</summary>
internal sealed unsafe class QuadMesh : IDisposable
{
    /// <summary>Quads per upload: 16-bit indices reach four corners each of this many.</summary>
    public const int Capacity = 16384;

    /// <summary>Shorter runs go through Raylib's batch: a mesh of its own costs a flush and a draw call.</summary>
    public const int MinimumRun = 32;

    private const float DegreesToRadians = MathF.PI / 180f;

    // Raylib's 2D batch draws at about this depth; any depth inside the 0..1 projection will do.
    private const float Depth = -0.5f;

    private Mesh _mesh;
    private Material _material;
    private int _count;
    private Texture2D _texture;

    public QuadMesh()
    {
        _mesh = new Mesh(4 * Capacity, 2 * Capacity);
        _mesh.AllocVertices();
        _mesh.AllocTexCoords();
        _mesh.AllocColors();
        _mesh.AllocIndices();
        var indices = _mesh.IndicesAs<ushort>();
        // Raylib's own order for a quad's two triangles.
        for (var q = 0; q < Capacity; q++)
        {
            var corner = (ushort)(4 * q);
            indices[6 * q] = corner;
            indices[6 * q + 1] = (ushort)(corner + 1);
            indices[6 * q + 2] = (ushort)(corner + 2);
            indices[6 * q + 3] = corner;
            indices[6 * q + 4] = (ushort)(corner + 2);
            indices[6 * q + 5] = (ushort)(corner + 3);
        }
        UploadMesh(ref _mesh, true);
        _material = LoadMaterialDefault();
    }

    /// <summary>Starts a run of quads from <paramref name="texture"/>; whatever Raylib's batch holds is drawn first, to keep the order.</summary>
    public void Begin(Texture2D texture)
    {
        Rlgl.DrawRenderBatchActive();
        _texture = texture;
        _count = 0;
    }

    /// <summary>Adds one quad as DrawTexturePro(texture, source, target, origin, degrees, color) would draw it.</summary>
    public void Add(Rectangle source, Rectangle target, Vector2 origin, float degrees, Color color)
    {
        if (_count == Capacity)
            Flush();
        Vector2 topLeft, topRight, bottomLeft, bottomRight;
        if (degrees == 0f)
        {
            var x = target.X - origin.X;
            var y = target.Y - origin.Y;
            topLeft = new Vector2(x, y);
            topRight = new Vector2(x + target.Width, y);
            bottomLeft = new Vector2(x, y + target.Height);
            bottomRight = new Vector2(x + target.Width, y + target.Height);
        }
        else
        {
            var sin = MathF.Sin(degrees * DegreesToRadians);
            var cos = MathF.Cos(degrees * DegreesToRadians);
            var (x, y, dx, dy) = (target.X, target.Y, -origin.X, -origin.Y);
            topLeft = new Vector2(x + dx * cos - dy * sin, y + dx * sin + dy * cos);
            topRight = new Vector2(x + (dx + target.Width) * cos - dy * sin, y + (dx + target.Width) * sin + dy * cos);
            bottomLeft = new Vector2(x + dx * cos - (dy + target.Height) * sin, y + dx * sin + (dy + target.Height) * cos);
            bottomRight = new Vector2(x + (dx + target.Width) * cos - (dy + target.Height) * sin, y + (dx + target.Width) * sin + (dy + target.Height) * cos);
        }
        var width = (float)_texture.Width;
        var height = (float)_texture.Height;
        var (left, top) = (source.X / width, source.Y / height);
        var (right, bottom) = ((source.X + source.Width) / width, (source.Y + source.Height) / height);

        // Raylib's corner order: top-left, bottom-left, bottom-right, top-right.
        var v = _mesh.Vertices + 12 * _count;
        (v[0], v[1], v[2]) = (topLeft.X, topLeft.Y, Depth);
        (v[3], v[4], v[5]) = (bottomLeft.X, bottomLeft.Y, Depth);
        (v[6], v[7], v[8]) = (bottomRight.X, bottomRight.Y, Depth);
        (v[9], v[10], v[11]) = (topRight.X, topRight.Y, Depth);
        var t = _mesh.TexCoords + 8 * _count;
        (t[0], t[1], t[2], t[3], t[4], t[5], t[6], t[7]) = (left, top, left, bottom, right, bottom, right, top);
        var c = (Color*)_mesh.Colors + 4 * _count;
        c[0] = c[1] = c[2] = c[3] = color;
        _count++;
    }

    /// <summary>Draws the quads added since <see cref="Begin"/>.</summary>
    public void Flush()
    {
        if (_count == 0)
            return;
        UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, 12 * sizeof(float) * _count, 0);
        UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, 8 * sizeof(float) * _count, 0);
        UpdateMeshBuffer(_mesh, 3, _mesh.Colors, 16 * _count, 0);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = _texture;
        var part = _mesh;
        part.VertexCount = 4 * _count;
        part.TriangleCount = 2 * _count;
        DrawMesh(part, _material, Matrix4x4.Identity);
        _count = 0;
    }

    public void Dispose()
    {
        UnloadMesh(_mesh);
        // The default material's shader and texture are Raylib's own; only its maps are ours.
        MemFree(_material.Maps);
    }
}
