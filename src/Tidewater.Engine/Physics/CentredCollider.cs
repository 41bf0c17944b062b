using System.Numerics;

namespace Tidewater.Engine.Physics;

/// <summary>A primitive collider (box, ball, capsule) placed by a centre in its object's frame.</summary>
public abstract class CentredCollider : Collider
{
    private Vector3 _center;

    /// <summary>The shape's centre in the object's local coordinates (metres, before scale).</summary>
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
}
