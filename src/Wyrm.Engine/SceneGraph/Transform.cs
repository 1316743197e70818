using System.Numerics;

namespace Wyrm.Engine.SceneGraph;

/// <summary>
/// Placement of a node relative to its parent. World values are derived lazily from the chain
/// of parents and cached until this transform or an ancestor changes. Uses System.Numerics'
/// row-vector convention: world = local × parentWorld. Y is up; the arena lies in the XZ plane.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _local = Matrix4x4.Identity;
    private bool _worldDirty = true;

    // The local matrix is kept until a local value changes: a child that only follows its parent
    // (a model or a shadow under a moving section) multiplies the cached one.
    private bool _localDirty = true;

    internal Transform(Node node) => Node = node;

    public Node Node { get; }

    /// <summary>The parent node's transform, kept here by the node: the world matrix and the culling of groups read it often.</summary>
    public Transform? Parent => ParentTransform;

    internal Transform? ParentTransform { get; set; }

    /// <summary>Bumped on every change of the world matrix; renderers compare it to skip unchanged work.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            LocalChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Normalize(value);
            LocalChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            LocalChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch X, yaw Y, roll Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEulerDegrees(_localRotation);
        set => LocalRotation = FromEulerDegrees(value);
    }

    /// <summary>Scale, then rotation, then translation; built directly rather than by multiplying three matrices.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (!_localDirty)
            {
                return _local;
            }

            var m = Matrix4x4.CreateFromQuaternion(_localRotation);
            var s = _localScale;
            m.M11 *= s.X;
            m.M12 *= s.X;
            m.M13 *= s.X;
            m.M21 *= s.Y;
            m.M22 *= s.Y;
            m.M23 *= s.Y;
            m.M31 *= s.Z;
            m.M32 *= s.Z;
            m.M33 *= s.Z;
            m.M41 = _localPosition.X;
            m.M42 = _localPosition.Y;
            m.M43 = _localPosition.Z;
            _local = m;
            _localDirty = false;
            return m;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                var local = LocalMatrix;
                _localToWorld = Parent is { } p ? local * p.LocalToWorldMatrix : local;
                _worldDirty = false;
            }

            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        set => LocalPosition = Parent is { } p ? Vector3.Transform(value, p.WorldToLocalMatrix) : value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? Quaternion.Normalize(p.Rotation * _localRotation) : _localRotation;
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    /// <summary>Approximate world scale (exact without skew).</summary>
    public Vector3 LossyScale => Parent is { } p ? _localScale * p.LossyScale : _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = Normalize(rotation);
        LocalChanged();
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Turns the node so that its forward (+Z) axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var forward = target - Position;
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = LookRotation(Vector3.Normalize(forward), worldUp ?? Vector3.UnitY);
    }

    /// <summary>Rotation whose +Z axis is <paramref name="forward"/> and whose +Y axis leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f)
        {
            // Looking straight along the up axis: any perpendicular will do.
            right = Vector3.Cross(MathF.Abs(forward.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, forward);
        }

        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0f,
            newUp.X, newUp.Y, newUp.Z, 0f,
            forward.X, forward.Y, forward.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        const float toRad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * toRad, degrees.X * toRad, degrees.Z * toRad);
    }

    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        const float toDeg = 180f / MathF.PI;
        // Inverse of CreateFromYawPitchRoll (Y, then X, then Z).
        var sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        var pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        var yaw = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
        var roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        return new Vector3(pitch * toDeg, yaw * toDeg, roll * toDeg);
    }

    /// <summary>Unit quaternion; a zero or broken one (e.g. <c>default</c>) becomes identity instead of NaN.</summary>
    private static Quaternion Normalize(Quaternion q)
    {
        var lengthSquared = q.LengthSquared();
        return lengthSquared > 1e-12f && float.IsFinite(lengthSquared) ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    private void LocalChanged()
    {
        _localDirty = true;
        MarkDirty();
    }

    internal void MarkDirty()
    {
        Version++;
        if (_worldDirty)
        {
            // Descendants were marked when this one was; nothing read the chain since.
            return;
        }

        _worldDirty = true;
        var children = Node.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].Transform.MarkDirty();
        }
    }

    /// <summary>Forces the descendants dirty after a reparent, whatever this node's flag says.</summary>
    internal void MarkDirtyDeep()
    {
        _worldDirty = false;
        MarkDirty();
    }

    internal void SetLocalFromWorld(Matrix4x4 world, Transform? newParent)
    {
        _localDirty = true;
        var local = world;
        if (newParent is not null && Matrix4x4.Invert(newParent.LocalToWorldMatrix, out var inv))
        {
            local = world * inv;
        }

        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            _localScale = scale;
            _localRotation = Quaternion.Normalize(rotation);
            _localPosition = translation;
        }
        else
        {
            _localPosition = local.Translation;
        }
    }
}
