using System.Numerics;
using Jitter2.Collision.Shapes;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Physics;

/// <summary>The object axis a capsule runs along.</summary>
public enum CapsuleAxis
{
    X,
    Y,
    Z,
}

/// <summary>
/// A capsule: a cylinder of <see cref="Radius"/> with half-ball ends, <see cref="Height"/> metres from tip
/// to tip along <see cref="Axis"/>, centred on <see cref="Center"/>. A height below twice the radius is a ball.
/// </summary>
public sealed class CapsuleCollider : CentredCollider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private CapsuleAxis _axis = CapsuleAxis.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = RequirePositive(value, nameof(Radius));
            ShapeChanged();
        }
    }

    /// <summary>Total length in metres, end caps included.</summary>
    public float Height
    {
        get => _height;
        set
        {
            _height = RequirePositive(value, nameof(Height));
            ShapeChanged();
        }
    }

    public CapsuleAxis Axis
    {
        get => _axis;
        set
        {
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(Axis), value, "A capsule runs along X, Y or Z.");
            }

            _axis = value;
            ShapeChanged();
        }
    }


    // Jitter's capsule runs along its local y.
    internal override Quaternion ShapeRotation => _axis switch
    {
        CapsuleAxis.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        CapsuleAxis.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var (radius, half) = WorldSize(scale);
        return new CapsuleShape(MathF.Max(radius, MinThickness), 2f * half);
    }

    internal override Bounds ComputeBounds(Transform transform)
    {
        var (radius, half) = WorldSize(Vector3.Abs(transform.LossyScale));
        var axis = _axis switch
        {
            CapsuleAxis.X => transform.Right,
            CapsuleAxis.Z => transform.Forward,
            _ => transform.Up,
        };
        var center = transform.TransformPoint(Center);
        var a = center + axis * half;
        var b = center - axis * half;
        var r = new Vector3(radius);
        return new Bounds(Vector3.Min(a, b) - r, Vector3.Max(a, b) + r);
    }

    /// <summary>World radius and half length of the straight part.</summary>
    private (float Radius, float HalfSegment) WorldSize(Vector3 scale)
    {
        float along = _axis switch { CapsuleAxis.X => scale.X, CapsuleAxis.Z => scale.Z, _ => scale.Y };
        float across = _axis switch
        {
            CapsuleAxis.X => MathF.Max(scale.Y, scale.Z),
            CapsuleAxis.Z => MathF.Max(scale.X, scale.Y),
            _ => MathF.Max(scale.X, scale.Z),
        };
        float radius = _radius * across;
        float half = MathF.Max(0f, _height * along * 0.5f - radius);
        return (radius, half);
    }
}
