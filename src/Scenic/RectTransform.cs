using System.Numerics;

namespace Scenic;

public enum Axis
{
    Horizontal,
    Vertical,
}

/// <summary>Layout of one object in layout units of the 1280 x 720 reference canvas, y up.
/// Anchors and pivot are fractions (0..1) from the lower-left corner. The object's own size is
/// <see cref="SizeDelta"/> plus the anchors' share of the parent's size; its pivot sits at
/// <see cref="AnchoredPosition"/> from the anchor reference point. Local positions are relative to
/// the parent's pivot; a root's parent is the reference canvas with its origin at the lower-left corner.</summary>
public sealed class RectTransform
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;
    private static readonly Rect _canvasRect = new(0, 0, ReferenceWidth, ReferenceHeight);

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _localZ;

    internal RectTransform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public RectTransform? Parent => SceneObject.Parent?.RectTransform;

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }

    /// <summary>The point of the rectangle that <see cref="AnchoredPosition"/> places and rotation turns about.
    /// Changing it keeps the anchored position, so the rectangle moves.</summary>
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }

    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>The rotation about the axis out of the screen in degrees, counter-clockwise positive.</summary>
    public float LocalZAngle
    {
        get
        {
            var q = LocalRotation;
            return 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        }
        set => LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, value * MathF.PI / 180f);
    }

    /// <summary>The lower-left corner relative to the anchors' lower-left corner.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var change = value - OffsetMin;
            _sizeDelta -= change;
            _anchoredPosition += change * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner relative to the anchors' upper-right corner.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var change = value - OffsetMax;
            _sizeDelta += change;
            _anchoredPosition += change * _pivot;
        }
    }

    /// <summary>The parent's rectangle in the parent's own space (relative to its pivot).</summary>
    public Rect ParentRect => Parent?.LocalRect ?? _canvasRect;

    /// <summary>Width and height in layout units.</summary>
    public Vector2 Size => _sizeDelta + (_anchorMax - _anchorMin) * ParentRect.Size;

    /// <summary>The rectangle in its own space, relative to the pivot.</summary>
    public Rect LocalRect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle in the parent's space (before rotation and scale).</summary>
    public Rect Rect
    {
        get
        {
            var parent = ParentRect;
            var size = _sizeDelta + (_anchorMax - _anchorMin) * parent.Size;
            var position = AnchorReference(parent) + _anchoredPosition;
            return new Rect(position.X - _pivot.X * size.X, position.Y - _pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot's position in the parent's space.</summary>
    public Vector3 LocalPosition
    {
        get
        {
            var position = AnchorReference(ParentRect) + _anchoredPosition;
            return new Vector3(position, _localZ);
        }
        set
        {
            _anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(ParentRect);
            _localZ = value.Z;
        }
    }

    private Vector2 AnchorReference(Rect parent) =>
        parent.Min + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * parent.Size;

    /// <summary>Sets the width or height to <paramref name="size"/> keeping the anchors (and the pivot's place).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect.Size;
        if (axis == Axis.Horizontal)
            _sizeDelta.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else
            _sizeDelta.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
    }

    /// <summary>From the own (pivot) space to the parent's space: scale, then rotation, then translation.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary><see cref="WorldMatrix"/> and <see cref="LocalRect"/> for a parent whose own rectangle
    /// and world matrix are already known, so a walk from the roots places each object once.</summary>
    internal Matrix4x4 WorldMatrixIn(Rect parentRect, in Matrix4x4 parentWorld, out Rect localRect)
    {
        var size = _sizeDelta + (_anchorMax - _anchorMin) * parentRect.Size;
        localRect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var position = parentRect.Min + Vector2.Lerp(_anchorMin, _anchorMax, _pivot) * parentRect.Size + _anchoredPosition;
        if (LocalRotation.IsIdentity && LocalScale == Vector3.One)
        {
            // A plain move: the parent's axes, its origin moved.
            var world = parentWorld;
            world.Translation = Vector3.Transform(new Vector3(position, _localZ), parentWorld);
            return world;
        }
        // Scale, rotation and translation folded into one matrix (the products' exact values), then one product with the parent's.
        var local = Matrix4x4.CreateFromQuaternion(LocalRotation);
        var scale = LocalScale;
        (local.M11, local.M12, local.M13) = (local.M11 * scale.X, local.M12 * scale.X, local.M13 * scale.X);
        (local.M21, local.M22, local.M23) = (local.M21 * scale.Y, local.M22 * scale.Y, local.M23 * scale.Y);
        (local.M31, local.M32, local.M33) = (local.M31 * scale.Z, local.M32 * scale.Z, local.M33 * scale.Z);
        local.Translation = new Vector3(position, _localZ);
        return local * parentWorld;
    }

    /// <summary>The reference canvas as a root's parent rectangle.</summary>
    internal static Rect CanvasRect => _canvasRect;

    /// <summary>From the own (pivot) space to reference-canvas space.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var matrix = LocalMatrix;
            for (var parent = Parent; parent is not null; parent = parent.Parent)
                matrix *= parent.LocalMatrix;
            return matrix;
        }
    }

    /// <summary>The pivot in reference-canvas space; setting it keeps the parent.</summary>
    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            var parentWorld = Parent?.WorldMatrix ?? Matrix4x4.Identity;
            LocalPosition = Matrix4x4.Invert(parentWorld, out var inverse) ? Vector3.Transform(value, inverse) : value;
        }
    }

    /// <summary>The four corners in reference-canvas space: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var rect = LocalRect;
        var world = WorldMatrix;
        corners[0] = Transform(new Vector2(rect.XMin, rect.YMin), world);
        corners[1] = Transform(new Vector2(rect.XMin, rect.YMax), world);
        corners[2] = Transform(new Vector2(rect.XMax, rect.YMax), world);
        corners[3] = Transform(new Vector2(rect.XMax, rect.YMin), world);
    }

    /// <summary>The axis-aligned bounds of the rectangle in reference-canvas space.</summary>
    public Rect WorldRect
    {
        get
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            GetWorldCorners(corners);
            var min = Vector2.Min(Vector2.Min(corners[0], corners[1]), Vector2.Min(corners[2], corners[3]));
            var max = Vector2.Max(Vector2.Max(corners[0], corners[1]), Vector2.Max(corners[2], corners[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>A reference-canvas point in the own (pivot) space; null when the transform cannot be inverted (zero scale).</summary>
    public Vector2? WorldToLocal(Vector2 point) =>
        Matrix4x4.Invert(WorldMatrix, out var inverse) ? Transform(point, inverse) : null;

    /// <summary>Whether a reference-canvas point lies on the (possibly rotated) rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 point) => WorldToLocal(point) is { } local && LocalRect.Contains(local);

    /// <summary>Moves the object under <paramref name="parent"/> (null: to the roots) as its last child.
    /// With <paramref name="worldPositionStays"/> the position, rotation and scale on the canvas are
    /// kept; otherwise the local layout values are.</summary>
    public void SetParent(RectTransform? parent, bool worldPositionStays = true)
    {
        if (!worldPositionStays)
        {
            SceneObject.Reparent(parent?.SceneObject, -1);
            return;
        }
        var world = WorldMatrix;
        SceneObject.Reparent(parent?.SceneObject, -1);
        var parentWorld = parent?.WorldMatrix ?? Matrix4x4.Identity;
        if (!Matrix4x4.Invert(parentWorld, out var inverse) || !Matrix4x4.Decompose(world * inverse, out var scale, out var rotation, out var translation))
            return;
        LocalScale = scale;
        LocalRotation = rotation;
        LocalPosition = translation;
    }

    public int GetSiblingIndex() => SceneObject.SiblingIndex;
    public void SetSiblingIndex(int index) => SceneObject.Reparent(SceneObject.Parent, Math.Max(0, index));
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the object to the end of its siblings, so it is drawn over them.</summary>
    public void SetAsLastSibling() => SceneObject.Reparent(SceneObject.Parent, -1);

    internal void CopyLayoutFrom(RectTransform other)
    {
        _anchorMin = other._anchorMin;
        _anchorMax = other._anchorMax;
        _pivot = other._pivot;
        _anchoredPosition = other._anchoredPosition;
        _sizeDelta = other._sizeDelta;
        _localZ = other._localZ;
        LocalRotation = other.LocalRotation;
        LocalScale = other.LocalScale;
    }

    private static Vector2 Transform(Vector2 point, Matrix4x4 matrix)
    {
        var result = Vector3.Transform(new Vector3(point, 0f), matrix);
        return new Vector2(result.X, result.Y);
    }
}
