using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Physics;

/// <summary>
/// One Jitter body and the colliders on it: either a <see cref="Rigidbody"/>'s body (dynamic or kinematic)
/// or a static body holding a single scenery collider. The body's origin is the centre of mass, at
/// <see cref="ComOffset"/> in the anchor object's frame (metres, unscaled).
/// </summary>
internal sealed class BodyEntry
{
    private Vector3 _comOffset;

    public BodyEntry(RigidBody body, GameObject anchor, Rigidbody? owner)
    {
        Body = body;
        Handle = body.Handle;
        Anchor = anchor;
        AnchorTransform = anchor.Transform;
        Owner = owner;
        AnchorHash = RuntimeHelpers.GetHashCode(anchor);
        body.Tag = this;
    }

    public Transform AnchorTransform { get; }

    // PERF: copies of the owner's switches, so that the per-step passes touch fewer objects.
    public bool UseGravity { get; set; }

    public bool HasQueuedForces { get; set; }

    public bool Interpolate { get; set; }

    /// <summary>The anchor's identity hash, for its pose stamps.</summary>
    public int AnchorHash { get; }

    public RigidBody Body { get; }

    /// <summary>PERF: the body's data without going through the body object (stable while it lives).</summary>
    public JHandle<RigidBodyData> Handle { get; }

    /// <summary>The object whose pose the body follows and writes back.</summary>
    public GameObject Anchor { get; }

    /// <summary>Null for a scenery body.</summary>
    public Rigidbody? Owner { get; }

    public List<Collider> Colliders { get; } = new();

    public Vector3 ComOffset
    {
        get => _comOffset;
        set
        {
            _comOffset = value;
            HasComOffset = value != Vector3.Zero;
        }
    }

    public bool HasComOffset { get; private set; }

    /// <summary>Some collider sits on a child object, whose pose relative to the anchor is watched.</summary>
    public bool HasChildColliders { get; set; }

    /// <summary>A rigid body moved by the solver (not kinematic, not scenery).</summary>
    public bool IsDynamic { get; set; }

    /// <summary>The anchor chain's stamp after the last sync or write-back, except that a body on a root slot
    /// keeps its version in the slot, handed back here only when the slots are laid out again or its whole
    /// check runs: read it through <see cref="PhysicsWorld.StampOf"/>.</summary>
    public PoseStamp Stamp { get; set; }

    public bool Dirty { get; set; }

    public bool Removed { get; set; }

    /// <summary>Slot in the world's per-step array of rigid bodies, as last laid out (-1: none yet).</summary>
    public int Slot { get; set; } = -1;

    /// <summary>Slot in the world's scenery list (scenery bodies only).</summary>
    public int Index { get; set; }

    /// <summary>The anchor had no parent at this step's sync (PERF: write-back, after the Jitter step in
    /// which nothing can re-parent, need not look at the anchor's object again).</summary>
    public bool AnchorIsRoot { get; set; }

    /// <summary>Number of ancestors of the anchor: parents are written back before their children.</summary>
    public int Depth { get; set; }

    /// <summary>Inertia in the body's frame, about the centre of mass (kg·m²).</summary>
    public JSymmetricMatrix Inertia { get; set; } = JSymmetricMatrix.Identity;

    /// <summary>Velocities just before the Jitter step, for the impact speed of new contacts (kept here
    /// while the world's slots are laid out again).</summary>
    public Vector3 PreVelocity { get; set; }

    public Vector3 PreAngularVelocity { get; set; }
}
