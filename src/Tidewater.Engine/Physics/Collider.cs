using System.Numerics;
using Jitter2.Collision.Shapes;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Physics;

/// <summary>
/// A collision volume on a scene object. It belongs to the nearest enabled <see cref="Rigidbody"/> on its
/// own object or among its parents, as one part of that body placed with the object's pose relative to the
/// body; with none, it is scenery: fixed in place, but following its object when game code moves it.
/// <para>Enabling the collider (and its object) puts it into the world; disabling it, or deactivating or
/// destroying its object, takes it out at once. Taking it out sends no exit callbacks, to either side: an
/// overlap or contact simply ends, and re-enabling starts it again with an enter.</para>
/// <para>Sizes are in metres in the object's frame and follow the object's world scale as it is when the
/// shape is built (on enabling, and after any change of a shape property).</para>
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private BodyEntry? _entry;

    /// <summary>A trigger reports overlaps (trigger callbacks) and never pushes anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger != value)
            {
                _isTrigger = value;
                ShapeChanged();
            }
        }
    }

    /// <summary>The world-space axis-aligned box around the collider as authored, from its object's
    /// current transform (also while the collider is disabled).</summary>
    public Bounds Bounds => ComputeBounds(Transform);

    /// <summary>The rigid body this collider moves with; null for scenery or when not in the world.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            World?.FlushPending();
            return Entry?.Owner;
        }
    }

    // State kept by the physics world.
    internal PhysicsWorld? World { get; set; }

    internal BodyEntry? Entry
    {
        get => _entry;
        set
        {
            _entry = value;
            var bodyObject = value?.Owner?.GameObject;
            BodyObject = bodyObject is not null && bodyObject != GameObject ? bodyObject : null;
        }
    }

    /// <summary>The object of the rigid body this collider is a part of, when that is another object than
    /// its own (it hears this collider's callbacks too); kept with <see cref="Entry"/>.</summary>
    internal GameObject? BodyObject { get; private set; }

    /// <summary>Changes every time the collider enters the world; 0 while out of it. Pending callbacks
    /// compare it to skip colliders that left meanwhile.</summary>
    internal int Serial { get; set; }

    internal bool PendingResolve { get; set; }

    internal List<RigidBodyShape> Shapes { get; } = new();

    /// <summary>Stamp of the chain from this object up to its body's object, as last built.</summary>
    internal PoseStamp PathStamp { get; set; }

    internal Vector3 BuiltScale { get; set; }

    /// <summary>The trigger flag the shapes were built with (a change takes effect at the rebuild).</summary>
    internal bool BuiltTrigger { get; set; }

    /// <summary>A wide scenery trigger (a sea) whose shapes stay out of Jitter's broad phase: the world
    /// tests the bodies against it itself (see <see cref="PhysicsWorld"/>'s volumes).</summary>
    internal bool IsVolume { get; set; }

    /// <summary>PERF: this collider's pair with a volume as last touched, found again without a lookup
    /// while it is still that pair (see the world's volume pass).</summary>
    internal PhysicsWorld.Pair? VolumePair { get; set; }

    /// <summary>The local point the shape is centred on (metres, object frame, before scale).</summary>
    internal virtual Vector3 ShapeCenter => Vector3.Zero;

    /// <summary>The shape's rotation within the object's frame.</summary>
    internal virtual Quaternion ShapeRotation => Quaternion.Identity;

    /// <summary>A triangle soup that only scenery and kinematic bodies can carry.</summary>
    internal virtual bool IsTriangleMesh => false;

    /// <summary>Makes the convex shape, centred on the origin of the collider's shape frame, at the given
    /// absolute world scale. Null when there is nothing to collide with.</summary>
    internal abstract RigidBodyShape? CreateShape(Vector3 scale);

    internal abstract Bounds ComputeBounds(Transform transform);

    protected sealed override void OnEnabled() => PhysicsWorld.For(Runtime).AddCollider(this);

    protected sealed override void OnDisabled() => World?.RemoveCollider(this);

    /// <summary>Rebuilds the shape before the next step (or the next query) when in the world.</summary>
    protected void ShapeChanged() => World?.OnColliderChanged(this);

    protected static float RequirePositive(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a finite number of metres, zero or more.");
        }

        return value;
    }

    protected static Vector3 RequireSize(Vector3 value, string name)
    {
        if (!JitterMath.IsFinite(value) || value.X < 0f || value.Y < 0f || value.Z < 0f)
        {
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be finite and not negative on any axis.");
        }

        return value;
    }

    /// <summary>Jitter needs some volume: a flat box (a water plane, say) gets a millimetre.</summary>
    internal const float MinThickness = 0.001f;
}
