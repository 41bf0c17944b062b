using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Physics;

/// <summary>
/// Builds one body's compound from its colliders as they are now: each collider's shapes in the frame of
/// the body's object, the centroid of the solid ones, the centre of mass, the shapes placed about it, and
/// the inertia. It touches no world: the physics world hands the result to its Jitter body.
/// <para>Colliders that cannot be built are logged and left out; so is a triangle mesh on a dynamic body.
/// Triggers add shapes but no mass.</para>
/// </summary>
internal sealed class CompoundBuilder
{
    private readonly List<Part> _parts = new();
    private readonly List<RigidBodyShape> _shapes = new();

    /// <summary>The shapes of the last build, every collider's in turn (each collider also holds its own
    /// in <see cref="Collider.Shapes"/>).</summary>
    public List<RigidBodyShape> Shapes => _shapes;

    /// <summary>The centre of mass of the last build, in the body object's frame (zero for scenery).</summary>
    public Vector3 CenterOfMass { get; private set; }

    /// <summary>Whether any collider of the last build sits on another object than the body's.</summary>
    public bool HasChildColliders { get; private set; }

    /// <summary>Inertia of the last build about the centre of mass, scaled to the body's mass (zero for scenery).</summary>
    public JSymmetricMatrix Inertia { get; private set; }

    /// <summary>Builds the colliders of the body on <paramref name="anchor"/> (<paramref name="body"/>
    /// null for scenery). Each collider's <see cref="Collider.Shapes"/> must be empty.</summary>
    public void Build(IReadOnlyList<Collider> colliders, GameObject anchor, Rigidbody? body, ILog log)
    {
        _parts.Clear();
        _shapes.Clear();
        var anchorTransform = anchor.Transform;
        var anchorPosition = anchorTransform.Position;
        var toAnchor = Quaternion.Conjugate(anchorTransform.Rotation);
        bool dynamic = body is { IsKinematic: false };

        // Pass 1: each collider's shape in the anchor's frame, and the centroid of the solid ones.
        float volume = 0f;
        var weighted = Vector3.Zero;
        bool hasChildColliders = false;
        foreach (var c in colliders)
        {
            hasChildColliders |= c.GameObject != anchor;
            var t = c.Transform;
            c.BuiltScale = t.LossyScale;
            c.PathStamp = PoseStamp.Of(c.GameObject, anchor, out _);
            Vector3 position;
            Quaternion rotation;
            if (c.GameObject == anchor)
            {
                // Exact, so that a plain collider on the body's own object needs no transformed shape.
                position = c.ShapeCenter * c.BuiltScale;
                rotation = c.ShapeRotation;
            }
            else
            {
                position = Vector3.Transform(t.TransformPoint(c.ShapeCenter) - anchorPosition, toAnchor);
                rotation = Quaternion.Normalize(toAnchor * t.Rotation * c.ShapeRotation);
            }

            if (c.IsTriangleMesh)
            {
                if (dynamic)
                {
                    log.Error($"{c} is a triangle mesh and cannot move with the rigid body on '{anchor.Name}'; "
                        + "set Convex, make the body kinematic, or move the mesh to scenery. It is left out.");
                    continue;
                }

                _parts.Add(new Part(c, null, position, rotation, 0f));
                continue;
            }

            RigidBodyShape? shape;
            try
            {
                shape = c.CreateShape(Vector3.Abs(c.BuiltScale));
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                log.Error($"{c} could not be built and is left out: {ex.Message}");
                continue;
            }

            if (shape is null)
            {
                continue;
            }

            float mass = 0f;
            if (!c.IsTrigger && body is not null)
            {
                shape.CalculateMassInertia(out _, out var centre, out mass);
                if (mass > 1e-12f && float.IsFinite(mass))
                {
                    volume += mass;
                    weighted += (position + Vector3.Transform(centre.ToV(), rotation)) * mass;
                }
                else
                {
                    mass = 0f;
                }
            }

            _parts.Add(new Part(c, shape, position, rotation, mass));
        }

        var centroid = volume > 0f ? weighted / volume : Vector3.Zero;
        var com = body is null ? Vector3.Zero : body.CustomCenterOfMass ?? centroid;
        CenterOfMass = com;
        HasChildColliders = hasChildColliders;

        // Pass 2: place the shapes around the centre of mass and sum their inertia about it.
        var aboutCom = JSymmetricMatrix.Zero;
        foreach (var part in _parts)
        {
            var c = part.Collider;
            int first = _shapes.Count;
            if (part.Shape is null)
            {
                try
                {
                    foreach (var triangle in ((MeshCollider)c).CreateTriangles(c.BuiltScale, part.Rotation, part.Position - com))
                    {
                        _shapes.Add(triangle);
                    }
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
                {
                    log.Error($"{c} could not be built and is left out: {ex.Message}");
                    _shapes.RemoveRange(first, _shapes.Count - first);
                }
            }
            else
            {
                var offset = part.Position - com;
                RigidBodyShape placed = part.Shape;
                if (offset.LengthSquared() > 1e-12f || !IsIdentity(part.Rotation))
                {
                    placed = new TransformedShape(part.Shape, offset.ToJ(), JMatrix.CreateFromQuaternion(part.Rotation.ToJ()));
                }

                if (part.Mass > 0f)
                {
                    placed.CalculateMassInertia(out var shapeInertia, out _, out _);
                    aboutCom = JitterMath.Add(aboutCom, shapeInertia);
                }

                _shapes.Add(placed);
            }

            c.BuiltTrigger = c.IsTrigger;
            for (int i = first; i < _shapes.Count; i++)
            {
                c.Shapes.Add(_shapes[i]);
            }
        }

        _parts.Clear();
        Inertia = body is null ? JSymmetricMatrix.Zero : InertiaFor(aboutCom, volume, centroid - com, body.Mass);
    }

    /// <summary>
    /// The inertia of a body of <paramref name="mass"/> kg from its solid shapes' inertia at unit density
    /// about the centre of mass (<paramref name="aboutCom"/>, of total <paramref name="volume"/>). It is
    /// taken about the shapes' own centroid, <paramref name="centroidFromCom"/> from the centre of mass: a
    /// moved centre of mass shifts where the body turns, not how hard it is to turn. With no solid shape,
    /// or one whose inertia cannot be inverted, the body turns like a ball of 0.5 m.
    /// </summary>
    public static JSymmetricMatrix InertiaFor(JSymmetricMatrix aboutCom, float volume, Vector3 centroidFromCom, float mass)
    {
        var ball = JitterMath.Scale(JSymmetricMatrix.Identity, 0.1f * mass);
        if (volume <= 0f)
        {
            return ball;
        }

        var pa = JitterMath.ParallelAxis(volume, centroidFromCom);
        var aboutCentroid = JitterMath.Add(aboutCom, JitterMath.Scale(pa, -1f));
        var inertia = JitterMath.Scale(aboutCentroid, mass / volume);
        return JSymmetricMatrix.Inverse(inertia, out var inverse) && float.IsFinite(inverse.M11 + inverse.M22 + inverse.M33)
            ? inertia
            : ball;
    }

    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 1f - 1e-7f;

    private readonly record struct Part(Collider Collider, RigidBodyShape? Shape, Vector3 Position, Quaternion Rotation, float Mass);
}
