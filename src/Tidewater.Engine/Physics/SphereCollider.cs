using System.Numerics;
using Jitter2.Collision.Shapes;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> metres around <see cref="Center"/>. Under a non-uniform scale it
/// stays round, scaled by the largest axis.</summary>
public sealed class SphereCollider : CentredCollider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = RequirePositive(value, nameof(Radius));
            ShapeChanged();
        }
    }


    internal override RigidBodyShape CreateShape(Vector3 scale) => new SphereShape(MathF.Max(WorldRadius(scale), MinThickness));

    internal override Bounds ComputeBounds(Transform transform)
    {
        float r = WorldRadius(Vector3.Abs(transform.LossyScale));
        return Bounds.FromCenterSize(transform.TransformPoint(Center), new Vector3(2f * r));
    }

    private float WorldRadius(Vector3 scale) => _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
}
