using System.Numerics;
using Raylib_cs;
using Scenic.UI;
using static Raylib_cs.Raylib;

namespace Scenic.Raylib;

/// <summary>Draws a <see cref="Model3D"/> and its parts with Raylib 3D into a render texture twice the
/// size of the model's pixel rectangle (drawn back smoothed, so edges do not stair-step), lit by one
/// directional light plus ambient. A model is rendered again only when its picture would change:
/// its size, camera, or any part's shape, size, colour or place.</summary>
internal sealed class ModelRenderer : IDisposable
{
    private const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 normal;
        void main()
        {
            normal = normalize(mat3(matModel) * vertexNormal);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentShader = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec3 light = normalize(vec3(0.4, 0.8, 0.6));
            float shade = 0.35 + 0.65 * max(dot(normalize(normal), light), 0.0);
            finalColor = vec4(colDiffuse.rgb * shade, colDiffuse.a);
        }
        """;

    /// <summary>Render-texture pixels per window pixel along each side.</summary>
    private const int Supersampling = 2;

    private readonly Dictionary<Model3D, RenderTexture2D> _targets = new();

    /// <summary>What each model's texture shows, to tell whether it must be rendered again.</summary>
    private readonly Dictionary<Model3D, List<float>> _shown = new();
    private List<float> _pose = new();

    /// <summary>Each model's parts, collected again only when the scene's structure changed.</summary>
    private readonly Dictionary<Model3D, (long Version, List<MeshPart> Parts)> _parts = new();
    private readonly Mesh _box;
    private readonly Mesh _cylinder;
    private readonly Mesh _sphere;
    private Material _material;

    public ModelRenderer()
    {
        _box = GenMeshCube(1f, 1f, 1f);
        _cylinder = GenMeshCylinder(0.5f, 1f, 32);
        _sphere = GenMeshSphere(0.5f, 16, 32);
        var shader = LoadShaderFromMemory(VertexShader, FragmentShader);
        _material = LoadMaterialDefault();
        if (IsShaderValid(shader))
            _material.Shader = shader;
    }

    /// <summary>Renders <paramref name="model"/> into its texture when its picture changed (true
    /// then); call before the 2D pass.</summary>
    public bool Render(Model3D model, int width, int height)
    {
        width = Math.Max(1, width) * Supersampling;
        height = Math.Max(1, height) * Supersampling;
        var parts = PartsOf(model);
        Describe(model, parts, width, height, _pose);
        if (_shown.TryGetValue(model, out var shown) && _targets.ContainsKey(model) && System.Runtime.InteropServices.CollectionsMarshal.AsSpan(shown).SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_pose)))
            return false;
        _shown[model] = _pose;
        _pose = shown ?? new List<float>();

        if (!_targets.TryGetValue(model, out var target) || target.Texture.Width != width || target.Texture.Height != height)
        {
            if (_targets.ContainsKey(model))
                UnloadRenderTexture(target);
            target = LoadRenderTexture(width, height);
            SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            _targets[model] = target;
        }

        var camera = new Camera3D(new Vector3(0, 0, model.CameraDistance), Vector3.Zero, Vector3.UnitY, model.FieldOfView, CameraProjection.Perspective);
        BeginTextureMode(target);
        ClearBackground(new Color(0, 0, 0, 0));
        BeginMode3D(camera);
        foreach (var part in parts)
        {
            if (!part.IsActiveAndEnabled)
                continue;
            var (mesh, shape) = part.Shape switch
            {
                MeshShape.Cylinder => (_cylinder, Matrix4x4.CreateTranslation(0, -0.5f, 0) * Matrix4x4.CreateScale(part.Size.X, part.Size.Y, part.Size.X)),
                MeshShape.Sphere => (_sphere, Matrix4x4.CreateScale(part.Size.X)),
                _ => (_box, Matrix4x4.CreateScale(part.Size)),
            };
            SetMaterialColor(part.Color);
            // Raylib's matrices are column-major: the transpose of System.Numerics' row-vector form.
            DrawMesh(mesh, _material, Matrix4x4.Transpose(shape * model.PartMatrix(part)));
        }
        EndMode3D();
        EndTextureMode();
        return true;
    }

    /// <summary>Everything the rendered picture of <paramref name="model"/> depends on, as numbers.</summary>
    private static void Describe(Model3D model, List<MeshPart> parts, int width, int height, List<float> into)
    {
        into.Clear();
        into.Add(width);
        into.Add(height);
        into.Add(model.CameraDistance);
        into.Add(model.FieldOfView);
        foreach (var part in parts)
        {
            if (!part.IsActiveAndEnabled)
                continue;
            into.Add((float)part.Shape);
            into.Add(part.Size.X);
            into.Add(part.Size.Y);
            into.Add(part.Size.Z);
            into.AddRange([part.Color.R, part.Color.G, part.Color.B, part.Color.A]);
            var m = model.PartMatrix(part);
            into.AddRange([m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43]);
        }
    }

    private List<MeshPart> PartsOf(Model3D model)
    {
        var version = model.SceneObject.Scene.Version;
        if (_parts.TryGetValue(model, out var known) && known.Version == version)
            return known.Parts;
        var parts = model.SceneObject.GetComponentsInChildren<MeshPart>(includeInactive: true);
        _parts[model] = (version, parts);
        return parts;
    }

    /// <summary>Draws the texture rendered for <paramref name="model"/> at <paramref name="pixels"/>.</summary>
    public void Draw(DrawCommands commands, Model3D model, Rect pixels)
    {
        if (!_targets.TryGetValue(model, out var target))
            return;
        var texture = target.Texture;
        // Render textures are stored upside down.
        commands.Texture(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
            new Rectangle(pixels.X, pixels.Y, pixels.Width, pixels.Height), Vector2.Zero, 0f, Color.White);
    }

    /// <summary>Drops textures of models that are no longer drawn.</summary>
    public void Retain(HashSet<Model3D> drawn)
    {
        foreach (var model in _targets.Keys.ToArray())
        {
            if (drawn.Contains(model))
                continue;
            UnloadRenderTexture(_targets[model]);
            _targets.Remove(model);
            _parts.Remove(model);
            _shown.Remove(model);
        }
    }

    private unsafe void SetMaterialColor(Color32 color) =>
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = TextPainter.ToRaylib(color);

    public void Dispose()
    {
        foreach (var target in _targets.Values)
            UnloadRenderTexture(target);
        _targets.Clear();
        UnloadMesh(_box);
        UnloadMesh(_cylinder);
        UnloadMesh(_sphere);
        // Also unloads our shader (the default one is kept).
        UnloadMaterial(_material);
    }
}
