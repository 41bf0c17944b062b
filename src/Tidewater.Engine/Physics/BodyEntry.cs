using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Physics;

/// <summary>
/// One Jitter body and the colliders on it: either a <see cref="Rigidbody"/>'s body (dynamic or kinematic)
/// or a static body holding a single scenery collider. The body's origin is the centre of mass, at
/// <see cref="ComOffset"/> in the anchor object's frame (metres, unscaled).
/// </summary>
internal sealed class BodyEntry
{
    public BodyEntry(RigidBody body, GameObject anchor, Rigidbody? owner)
    {
        Body = body;
        Anchor = anchor;
        Owner = owner;
    }

    public RigidBody Body { get; }

    /// <summary>The object whose pose the body follows and writes back.</summary>
    public GameObject Anchor { get; }

    /// <summary>Null for a scenery body.</summary>
    public Rigidbody? Owner { get; }

    public List<Collider> Colliders { get; } = new();

    public Vector3 ComOffset { get; set; }

    /// <summary>The anchor chain's stamp after the last sync or write-back.</summary>
    public PoseStamp Stamp { get; set; }

    public bool Dirty { get; set; }

    public bool Removed { get; set; }

    /// <summary>Slot in the world's scenery list (scenery bodies only).</summary>
    public int Index { get; set; }

    /// <summary>Number of ancestors of the anchor: parents are written back before their children.</summary>
    public int Depth { get; set; }

    /// <summary>Inertia and its inverse in the body's frame, about the centre of mass (kg·m²).</summary>
    public JSymmetricMatrix Inertia { get; set; } = JSymmetricMatrix.Identity;

    public JSymmetricMatrix InverseInertia { get; set; } = JSymmetricMatrix.Identity;

    /// <summary>Velocities just before the Jitter step, for the impact speed of new contacts.</summary>
    public Vector3 PreVelocity { get; set; }

    public Vector3 PreAngularVelocity { get; set; }
}
