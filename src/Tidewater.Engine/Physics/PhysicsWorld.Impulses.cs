using System.Numerics;
using Jitter2.Dynamics;

namespace Tidewater.Engine.Physics;

/// <summary>Impulses and damping: the only ways velocities change from game code during a step.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Adds a linear impulse (N·s) through the centre of mass and an angular impulse (N·m·s), now.
    /// Jitter keeps the inverse mass and world inverse inertia current through mass changes, teleports
    /// and steps.</summary>
    internal void ApplyImpulse(BodyEntry e, Vector3 linear, Vector3 angular)
    {
        FlushPending(); // a body enabled or changed this step is built before it is pushed
        if (!e.IsDynamic || e.Removed)
        {
            return;
        }

        ApplyImpulse(ref e.Handle.Data, linear, angular);
    }

    /// <summary>The impulses on a dynamic body's data.</summary>
    internal static void ApplyImpulse(ref RigidBodyData data, Vector3 linear, Vector3 angular)
    {
        JitterMath.AsV(ref data.Velocity) += linear * JitterMath.AsV(ref data.InverseMassVector);
        if (angular != Vector3.Zero)
        {
            JitterMath.AsV(ref data.AngularVelocity) += JitterMath.Mul(data.InverseInertiaWorld, angular);
        }
    }

    /// <summary>An impulse at a world point, now: it also turns the body about its centre of mass.</summary>
    internal void ApplyImpulseAt(BodyEntry e, Vector3 impulse, Vector3 worldPoint)
    {
        FlushPending();
        if (!e.IsDynamic || e.Removed)
        {
            return;
        }

        ApplyImpulseAt(ref e.Handle.Data, impulse, worldPoint);
    }

    /// <summary>True while something enabled or changed waits to be built (see <see cref="FlushPending"/>).</summary>
    internal bool HasPending => _pendingColliders.Count != 0 || _dirtyEntries.Count != 0;

    /// <summary>The impulse on a dynamic body's data.</summary>
    internal static void ApplyImpulseAt(ref RigidBodyData data, Vector3 impulse, Vector3 worldPoint)
    {
        var arm = worldPoint - JitterMath.AsV(ref data.Position);
        JitterMath.AsV(ref data.Velocity) += impulse * JitterMath.AsV(ref data.InverseMassVector);
        JitterMath.AsV(ref data.AngularVelocity) += JitterMath.Mul(data.InverseInertiaWorld, Vector3.Cross(arm, impulse));
    }

    /// <summary>I·v in world axes.</summary>
    internal Vector3 InertiaTimes(BodyEntry e, Vector3 worldVector)
    {
        FlushPending();
        var rotation = e.Anchor.Transform.Rotation;
        var local = Vector3.Transform(worldVector, Quaternion.Conjugate(rotation));
        return Vector3.Transform(JitterMath.Mul(e.Inertia, local), rotation);
    }

    internal void ApplyDamping(BodyEntry e)
    {
        if (e.Owner is { } rb && !e.Removed)
        {
            e.Body.Damping = rb.DampingFor(_dampingStep);
        }
    }
}
