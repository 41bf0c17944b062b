using System.Numerics;
using Jitter2.Collision.Shapes;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Physics;

/// <summary>A box, <see cref="Size"/> metres along the object's axes, centred on <see cref="Center"/>.</summary>
public sealed class BoxCollider : CentredCollider
{
    private Vector3 _size = Vector3.One;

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


    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var s = Vector3.Max(_size * scale, new Vector3(MinThickness));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override Bounds ComputeBounds(Transform transform) =>
        Bounds.OfOrientedBox(transform.TransformPoint(Center), _size * Vector3.Abs(transform.LossyScale) * 0.5f, transform.Rotation);
}
