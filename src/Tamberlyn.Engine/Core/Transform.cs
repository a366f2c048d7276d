using System.Numerics;

namespace Tamberlyn.Engine;

/// <summary>
/// Position, rotation and scale of a <see cref="SceneObject"/>, local to its parent. The battlefield is the x-y
/// plane (x right, y up); z orders drawing (smaller z is nearer the camera and drawn on top). Euler angles are in
/// degrees, applied z first, then x, then y (so (0, 180, 0) looks left).
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.One;

    // The world values, worked out on first read after a change here or above. A transform whose matrix is stale
    // has stale children too (a child's caches are made from its parent's matrix), so a change stops walking down at
    // the first stale matrix.
    private bool _worldValid;
    // The world position on its own, read far more often than the rest (every unit, every frame): worked out on
    // first read after a change here or above with exactly the arithmetic of an uncached read.
    private bool _positionValid;
    private Vector3 _position;
    private bool _inverseValid;
    private bool _invertible;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Quaternion _rotation;
    private Vector3 _lossyScale;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    /// <summary>The parent's transform, or null for a root.</summary>
    public Transform? Parent => SceneObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Invalidate();
        }
    }

    /// <summary>Position in the world.</summary>
    public Vector3 Position
    {
        get
        {
            if (_positionValid) return _position;
            if (Parent is not { } p) return _localPosition;
            _position = Vector3.Transform(_localPosition, p.LocalToWorldMatrix);
            _positionValid = true;
            return _position;
        }
        set
        {
            if (Parent is { } p && p.TryGetWorldToLocal(out var inverse))
                _localPosition = Vector3.Transform(value, inverse);
            else
                _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            _localEuler = ToEuler(_localRotation);
            Invalidate();
        }
    }

    /// <summary>Rotation in the world.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (!_worldValid) Refresh();
            return _rotation;
        }
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    /// <summary>Local rotation as Euler degrees; reads back exactly what was set.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            _localEuler = value;
            _localRotation = FromEuler(value);
            Invalidate();
        }
    }

    /// <summary>World rotation as Euler degrees (0 to 360).</summary>
    public Vector3 EulerAngles
    {
        get => Parent is null ? _localEuler : ToEuler(Rotation);
        set
        {
            if (Parent is null) LocalEulerAngles = value;
            else Rotation = FromEuler(value);
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Invalidate();
        }
    }

    /// <summary>Scale in the world: the product of the scales up the hierarchy (exact without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (!_worldValid) Refresh();
            return _lossyScale;
        }
    }

    /// <summary>Maps local points to world points (row vectors, as System.Numerics).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (!_worldValid) Refresh();
            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => TryGetWorldToLocal(out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    /// <summary>Moves by <paramref name="delta"/> in world space.</summary>
    public void Translate(Vector3 delta) => Position += delta;

    internal void SetLocal(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        LocalRotation = rotation;
        _localScale = scale;
        Invalidate();
    }

    /// <summary>The world values of this transform and of everything below it are out of date (a change here, or a new parent).</summary>
    internal void Invalidate()
    {
        // A cached position is made from the parent's matrix alone, so it never has to be walked down from.
        _positionValid = false;
        if (!_worldValid) return;
        _worldValid = false;
        _inverseValid = false;
        var children = SceneObject.Children;
        if (children == null) return;
        for (int i = 0; i < children.Count; i++) children[i].Transform.Invalidate();
    }

    private bool TryGetWorldToLocal(out Matrix4x4 inverse)
    {
        if (!_worldValid) Refresh();
        if (!_inverseValid)
        {
            _invertible = Matrix4x4.Invert(_localToWorld, out _worldToLocal);
            _inverseValid = true;
        }
        inverse = _worldToLocal;
        return _invertible;
    }

    private void Refresh()
    {
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent is { } p)
        {
            _localToWorld = local * p.LocalToWorldMatrix;
            _rotation = p.Rotation * _localRotation;
            _lossyScale = p.LossyScale * _localScale;
        }
        else
        {
            _localToWorld = local;
            _rotation = _localRotation;
            _lossyScale = _localScale;
        }
        _inverseValid = false;
        _worldValid = true;
    }

    /// <summary>Euler degrees (z, then x, then y) to a rotation.</summary>
    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * toRad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * toRad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * toRad);
        return qy * qx * qz;
    }

    /// <summary>A rotation to Euler degrees (z, then x, then y), each from 0 to 360.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        float m12 = 2f * (q.Y * q.Z - q.W * q.X);
        float x, y, z;
        if (MathF.Abs(m12) < 0.999999f)
        {
            x = MathF.Asin(-m12);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        else
        {
            x = m12 < 0 ? MathF.PI / 2f : -MathF.PI / 2f;
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        return new Vector3(Degrees(x), Degrees(y), Degrees(z));
    }

    private static float Degrees(float radians)
    {
        float d = radians * (180f / MathF.PI);
        d %= 360f;
        if (d < 0) d += 360f;
        // Snap rounding noise such as 359.99998 back to 0.
        if (360f - d < 1e-4f || d < 1e-4f) d = 0f;
        return d;
    }
}
