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

/// <summary>A collision volume on a scene object. The physics world owns the shapes behind it.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps and never pushes anything.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>One point of contact, in world space. The normal points from the other collider towards
/// this one, i.e. the direction this body is pushed.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a collision callback receives: the other side and the contact points, first contact first.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Collider other, IReadOnlyList<ContactPoint> contacts, Vector3 relativeVelocity)
    {
        Collider = collider;
        Other = other;
        Contacts = contacts;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>This side's collider.</summary>
    public Collider Collider { get; }

    /// <summary>The collider that was hit.</summary>
    public Collider Other { get; }

    public GameObject OtherObject => Other.GameObject;

    public IReadOnlyList<ContactPoint> Contacts { get; }

    public int ContactCount => Contacts.Count;

    public Vector3 RelativeVelocity { get; }
}

/// <summary>The physics world as the runtime drives it: one fixed step, then its callbacks.</summary>
public interface IPhysicsSimulation
{
    /// <summary>Advances the world by <paramref name="dt"/> seconds and raises the trigger and
    /// collision callbacks of that step.</summary>
    void Step(float dt);
}
