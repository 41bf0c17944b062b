using System.Numerics;
using Jitter2.Collision.Shapes;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Physics;

/// <summary>A box, <see cref="Size"/> metres along the object's axes, centred on <see cref="Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    private Vector3 _center;

    /// <summary>Full edge lengths in metres (object frame). Zero is allowed (a plane) and collides as a
    /// millimetre-thin slab; the bounds keep the authored size.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = RequireSize(value, nameof(Size));
            ShapeChanged();
        }
    }

    /// <summary>The box centre in the object's local coordinates.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            JitterMath.RequireFinite(value, nameof(Center));
            _center = value;
            ShapeChanged();
        }
    }

    internal override Vector3 ShapeCenter => _center;

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Max(_size * scale, new Vector3(MinThickness));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override Bounds ComputeBounds(Transform transform) =>
        Bounds.OfOrientedBox(transform.TransformPoint(_center), _size * Vector3.Abs(transform.LossyScale) * 0.5f, transform.Rotation);
}
