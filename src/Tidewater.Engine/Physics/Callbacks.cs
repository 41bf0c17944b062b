using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Physics;

public enum TriggerPhase
{
    Enter,
    Stay,
    Exit,
}

public enum CollisionPhase
{
    Enter,
    Stay,
    Exit,
}

/// <summary>
/// One point of contact, in world space, as seen from the side that receives the callback.
/// <para><see cref="Normal"/> is a unit vector pointing from the other collider towards this one: the
/// direction in which the contact pushes this side. A crate landing on a deck gets an upward normal; the
/// deck, in its own callback, gets the same contact with a downward normal.</para>
/// <para><see cref="Separation"/> is the distance between the two surfaces along the normal in metres:
/// negative while they overlap (the penetration depth, negated).</para>
/// </summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>
/// What a collision callback receives: this side's collider, the other side, and the contact points,
/// the deepest first. The physics world reuses one instance for every callback: read it inside the
/// callback and copy what you need; do not keep it.
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _buffer = new(4);
    private IReadOnlyList<ContactPoint> _contacts;

    /// <summary>A standalone collision (for tests of game behaviours); the physics world uses its own.</summary>
    public Collision(Collider collider, Collider other, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(other);
        ArgumentNullException.ThrowIfNull(contacts);
        Collider = collider;
        Other = other;
        _contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    internal Collision()
    {
        Collider = null!;
        Other = null!;
        _contacts = _buffer;
    }

    /// <summary>This side's collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The collider that was hit.</summary>
    public Collider Other { get; private set; }

    /// <summary>The scene object of the collider that was hit (its name and tag, not its body's).</summary>
    public GameObject OtherObject => Other.GameObject;

    /// <summary>The rigid body the other collider belongs to; null for scenery.</summary>
    public Rigidbody? OtherRigidbody => Other.AttachedRigidbody;

    /// <summary>The contact points, deepest first; empty on exit.</summary>
    public IReadOnlyList<ContactPoint> Contacts => _contacts;

    public int ContactCount => _contacts.Count;

    /// <summary>The other side's velocity minus this side's, at the first contact point, in metres per
    /// second, as it was just before the step that reported the contact. For an impact its length is the
    /// closing speed, and it points along the normal. Zero on exit.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>The total contact impulse the solver applied to this side in the step, in newton-seconds
    /// (pushes along the normals). Zero on exit.</summary>
    public Vector3 Impulse { get; private set; }

    public ContactPoint GetContact(int index) => _contacts[index];

    /// <summary>Refills this reused instance for one callback. <paramref name="flip"/> negates the normals
    /// (the contacts are stored as the other side sees them).</summary>
    internal void Set(Collider self, Collider other, List<ContactPoint> source, int start, int count, bool flip,
        Vector3 relativeVelocity, Vector3 impulse)
    {
        Collider = self;
        Other = other;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        _buffer.Clear();
        for (int i = 0; i < count; i++)
        {
            var c = source[start + i];
            _buffer.Add(flip ? c with { Normal = -c.Normal } : c);
        }
    }

    internal void Reset()
    {
        Collider = null!;
        Other = null!;
        _buffer.Clear();
    }
}

/// <summary>The physics world as the runtime drives it: one fixed step, then its callbacks.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances the world by <paramref name="dt"/> seconds and raises the trigger and
    /// collision callbacks of that step.</summary>
    void Step(float dt);
}
