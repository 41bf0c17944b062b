using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tidewater.Engine.Scene;

/// <summary>Whether a rotation or translation is expressed in the object's own frame or the world's.</summary>
public enum Space
{
    Self,
    World,
}

/// <summary>
/// The pose of a scene object: local position, rotation and scale relative to its parent, and the
/// world values derived from them. The frame is x right, y up, z forward (left-handed); yaw Y turns the
/// forward axis to (sin Y, 0, cos Y). Euler angles are degrees, reported each in [0, 360); a rotation
/// from Euler (x, y, z) applies roll z first, then pitch x, then yaw y.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localMatrix;
    private int _localMatrixVersion = -1;
    private Matrix4x4 _worldMatrix;
    private int _worldVersion = -1;
    private int _worldParentStamp = -1;
    private Transform? _worldParent;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }

    /// <summary>Bumped on every change of this transform's local pose; physics compares it to spot
    /// teleports made by game code between steps.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped each time the object is moved under another parent (or to the root); physics reads
    /// it beside <see cref="Version"/> to tell that nothing about a body's object changed.</summary>
    internal int ParentChanges { get; private set; }

    /// <summary>Raised by every change made through the public setters and by re-parenting (not by the
    /// physics write-back); see <see cref="PoseWatch"/>.</summary>
    internal PoseWatch? Watch { get; set; }

    public Transform? Parent => GameObject.Parent?.Transform;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = SafeNormalize(value);
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            Changed();
        }
    }

    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(_localPosition) : _localPosition;
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Quaternion Rotation
    {
        get => Parent is { } p ? RotationUnder(p) : _localRotation;
        set => LocalRotation = Parent is { } p ? LocalRotationUnder(p, value) : value;
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * _localScale : _localScale;

    public Vector3 EulerAngles
    {
        get => Angles.ToEuler(Rotation);
        set => Rotation = Angles.FromEuler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Angles.ToEuler(_localRotation);
        set => LocalRotation = Angles.FromEuler(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Angles.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>Sets world position and rotation in one go.</summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    internal void NoteParentChanged()
    {
        ParentChanges++;
        RaiseWatch();
    }

    /// <summary>Sets the local pose without touching the parent chain.</summary>
    public void SetLocalPose(Vector3 position, Quaternion rotation)
    {
        WriteSimulatedPose(position, rotation);
        RaiseWatch();
    }

    /// <summary>The physics write-back's <see cref="SetLocalPose"/>: a new version, but the watch stays
    /// down, as the world records the version it wrote itself.</summary>
    internal void WriteSimulatedPose(Vector3 position, Quaternion rotation)
    {
        _localPosition = position;
        _localRotation = SafeNormalize(rotation);
        Version++;
    }

    private void Changed()
    {
        Version++;
        RaiseWatch();
    }

    private void RaiseWatch()
    {
        if (Watch is { } watch)
        {
            watch.Raised = true;
        }
    }

    /// <summary>Scale, then rotation, then translation, as a row-vector matrix; kept until the local pose
    /// changes.</summary>
    public Matrix4x4 LocalMatrix
    {
        get
        {
            if (_localMatrixVersion != Version)
            {
                _localMatrix = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                _localMatrixVersion = Version;
            }

            return _localMatrix;
        }
    }

    /// <summary>Local to world, kept between calls and rebuilt only when this pose, the parent or the
    /// parent's world matrix changed. PERF: static scenery costs a few compares a frame, not a product
    /// of matrices per level of the hierarchy.</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var parent = Parent;
            if (parent is null)
            {
                if (_worldVersion != Version || _worldParent is not null)
                {
                    _worldMatrix = LocalMatrix;
                    Rebuilt(null, 0);
                }

                return _worldMatrix;
            }

            var parentWorld = parent.WorldMatrix;
            if (_worldVersion != Version || _worldParent != parent || _worldParentStamp != parent.WorldStamp)
            {
                _worldMatrix = LocalMatrix * parentWorld;
                Rebuilt(parent, parent.WorldStamp);
            }

            return _worldMatrix;
        }
    }

    /// <summary>Changes each time <see cref="WorldMatrix"/> is rebuilt: a cache of something derived from
    /// the world matrix is still good while the stamp is the same.</summary>
    public int WorldStamp { get; private set; }

    private void Rebuilt(Transform? parent, int parentStamp)
    {
        _worldVersion = Version;
        _worldParent = parent;
        _worldParentStamp = parentStamp;
        WorldStamp++;
    }

    /// <summary>The same as <see cref="WorldMatrix"/> (kept for the callers that name it so).</summary>
    public Matrix4x4 LocalToWorldMatrix => WorldMatrix;

    // PERF: the parent paths of Position and Rotation stay out of line. Inlined, every caller carried its own
    // copy of the quaternion maths, and each first call compiled it again: a pick-up's or a drop's handlers,
    // first run mid-level, stalled their frame for milliseconds. A root object's pose is still a field read.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private Quaternion RotationUnder(Transform parent) => Quaternion.Normalize(parent.Rotation * _localRotation);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Quaternion LocalRotationUnder(Transform parent, Quaternion world) => Quaternion.Inverse(parent.Rotation) * world;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public Vector3 TransformPoint(Vector3 local)
    {
        var self = Vector3.Transform(local * _localScale, _localRotation) + _localPosition;
        return Parent is { } p ? p.TransformPoint(self) : self;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var inParent = Parent is { } p ? p.InverseTransformPoint(world) : world;
        return Divide(Vector3.Transform(inParent - _localPosition, Quaternion.Inverse(_localRotation)), _localScale);
    }

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Rotates so that forward points at <paramref name="target"/>, with up as close to
    /// <paramref name="worldUp"/> as possible. Does nothing when the target is this position.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = Angles.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Rotates by <paramref name="degrees"/> about <paramref name="axis"/>, taken in this
    /// object's frame or the world's.</summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Angles.DegToRad);
        if (space == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Rotates by Euler angles (degrees), in this object's frame or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Angles.FromEuler(eulerDegrees);
        if (space == Space.Self)
        {
            LocalRotation = _localRotation * q;
        }
        else
        {
            Rotation = q * Rotation;
        }
    }

    /// <summary>Rotates position and orientation about a world point and axis.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f)
        {
            return;
        }

        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Angles.DegToRad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Moves by <paramref name="delta"/>, taken along this object's axes or the world's.</summary>
    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        Position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    private static Vector3 Divide(Vector3 v, Vector3 scale) => new(
        scale.X == 0 ? 0 : v.X / scale.X,
        scale.Y == 0 ? 0 : v.Y / scale.Y,
        scale.Z == 0 ? 0 : v.Z / scale.Z);

    private static Quaternion SafeNormalize(Quaternion q)
    {
        float lengthSquared = q.LengthSquared();
        return lengthSquared < 1e-20f || float.IsNaN(lengthSquared) ? Quaternion.Identity : Quaternion.Normalize(q);
    }
}
