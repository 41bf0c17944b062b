using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Physics;

/// <summary>The step's sync phases: before the Jitter step, game code's moves reach the bodies and the
/// kept forces and gravity are pushed; after it, the bodies' poses are written back to their objects.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>One pass over the rigid bodies before the Jitter step: teleports bodies whose transforms
    /// game code moved, rebuilds those whose parts moved or changed, then applies the forces kept from
    /// outside the step and gravity·dt, and notes the velocities new contacts will be measured against.
    /// Then moves scenery with its objects. Re-parenting is noticed too (a collider may now belong to
    /// another body); such changes are built right after.</summary>
    private void SyncAndPush(float dt)
    {
        if (_bodyOrderDirty)
        {
            SortBodies();
        }

        EnsureSlots();

        // PERF: after a whole write-back, every root slot holds its anchor's version; only game code's
        // changes (which raise the watch) or a new layout (which raises it too) can part them. While the
        // watch is down the anchors are not visited.
        bool checkAnchors = _moves.Raised || !_wroteBack;
        _moves.Raised = false;
        _wroteBack = false;
        var gravityStep = _gravity * dt;
        var slots = _slots.AsSpan(0, _slotCount); // nothing in this pass adds or removes bodies
        var pre = _preVelocities.AsSpan(0, slots.Length);
        for (int i = 0; i < slots.Length; i++)
        {
            ref var s = ref slots[i];

            // A root anchor whose version is the one last written or seen, and which has not changed
            // parents since the slot was filled, was not moved, re-parented or rescaled.
            if ((s.Flags & (SlotFlags.Root | SlotFlags.Queued)) != SlotFlags.Root
                || (checkAnchors && (s.Anchor.Version != s.Version || s.Anchor.ParentChanges != s.ParentChanges)))
            {
                SyncSlow(ref s, ref pre[i], gravityStep);
                continue;
            }

            ref var data = ref s.Handle.Data;
            if ((s.Flags & SlotFlags.Gravity) != 0)
            {
                JitterMath.AsV(ref data.Velocity) += gravityStep;
            }

            pre[i] = new PreStep(JitterMath.AsV(ref data.Velocity), JitterMath.AsV(ref data.AngularVelocity));
        }

        foreach (var e in _scenery)
        {
            var stamp = PoseStamp.Of(e.Anchor, e.AnchorHash);
            if (stamp == e.Stamp || e.Dirty)
            {
                continue;
            }

            if (stamp.Chain != e.Stamp.Chain)
            {
                // Re-parented: perhaps under a rigid body now.
                QueueResolve(e.Colliders[0]);
            }

            e.Stamp = stamp;
            if (ScaleChanged(e))
            {
                MarkDirty(e);
            }
            else
            {
                Teleport(e);
            }
        }
    }

    /// <summary>The whole check for one body, through its entry: teleport, re-parenting, parts on child
    /// objects, a rebuild, kept forces; then gravity. The slot is filled again from the entry after.</summary>
    private void SyncSlow(ref BodySlot s, ref PreStep pre, Vector3 gravityStep)
    {
        var e = s.Entry;
        if ((s.Flags & SlotFlags.Root) != 0)
        {
            e.Stamp = e.Stamp with { Versions = s.Version }; // the slot held it
        }

        var rb = e.Owner!;
        var stamp = PoseStamp.Of(e.Anchor, e.AnchorHash);
        e.AnchorIsRoot = e.Anchor.Parent is null;
        if (stamp != e.Stamp)
        {
            if (stamp.Chain != e.Stamp.Chain)
            {
                _bodyOrderDirty = true;
            }

            e.Stamp = stamp;
            rb.RecordTeleport();
            if (ScaleChanged(e))
            {
                MarkDirty(e);
            }
            else
            {
                Teleport(e);
            }
        }

        if (e.HasChildColliders)
        {
            CheckChildColliders(e);
        }

        if (e.Dirty)
        {
            e.Dirty = false; // still listed: FlushPending skips entries no longer dirty
            Rebuild(e);
        }

        if (e.HasQueuedForces)
        {
            e.HasQueuedForces = false;
            var (linear, angular) = rb.TakeQueuedForces();
            ApplyImpulse(e, linear, angular);
        }

        ref var data = ref e.Handle.Data;
        if (e.UseGravity && e.IsDynamic)
        {
            data.Velocity = (data.Velocity.ToV() + gravityStep).ToJ();
        }

        pre = new PreStep(data.Velocity.ToV(), data.AngularVelocity.ToV());
        Fill(ref s, e);
    }

    /// <summary>Compound parts on child objects: moved relative to the body, or moved out from under it.</summary>
    private void CheckChildColliders(BodyEntry e)
    {
        foreach (var c in e.Colliders)
        {
            if (c.GameObject == e.Anchor)
            {
                continue;
            }

            var path = PoseStamp.Of(c.GameObject, e.Anchor, out bool under);
            if (!under || path.Chain != c.PathStamp.Chain)
            {
                QueueResolve(c);
                MarkDirty(e);
            }
            else if (path != c.PathStamp)
            {
                MarkDirty(e);
            }
        }
    }

    private void SortBodies()
    {
        _bodyLayoutVersion++;
        foreach (var e in _bodies)
        {
            int depth = 0;
            for (var p = e.Anchor.Parent; p is not null; p = p.Parent)
            {
                depth++;
            }

            e.Depth = depth;
        }

        _bodies.Sort(ByDepth);
        _bodyOrderDirty = false;
    }

    private static bool ScaleChanged(BodyEntry e)
    {
        foreach (var c in e.Colliders)
        {
            if (c.Transform.LossyScale != c.BuiltScale)
            {
                return true;
            }
        }

        return false;
    }

    private static void Teleport(BodyEntry e)
    {
        var t = e.Anchor.Transform;
        var rotation = t.Rotation;
        e.Body.Position = (t.Position + Vector3.Transform(e.ComOffset, rotation)).ToJ();
        e.Body.Orientation = rotation.ToJ();
    }

    /// <summary>Writes each body's pose to its object, parents first so that a child's local pose is taken
    /// against its parent's new pose, and records the new stamp so that only game code's later changes
    /// count as teleports: in the slot for a root slot (the entry's copy lags until the slots are laid out
    /// again; see <see cref="StampOf"/>), in the entry for any other body.</summary>
    private void WriteBack()
    {
        if (_bodyOrderDirty)
        {
            SortBodies(); // a body was re-parented before this step
        }

        EnsureSlots();
        foreach (ref var s in _slots.AsSpan(0, _slotCount))
        {
            ref var data = ref s.Handle.Data;
            var rotation = JitterMath.AsQ(ref data.Orientation); // unit length: Jitter renormalises, WriteSimulatedPose too
            var position = JitterMath.AsV(ref data.Position);
            if ((s.Flags & SlotFlags.ComOffset) != 0)
            {
                position -= Vector3.Transform(s.ComOffset, rotation);
            }

            var t = s.Anchor;
            if ((s.Flags & SlotFlags.Root) != 0)
            {
                t.WriteSimulatedPose(position, rotation);
                s.Version = t.Version;
            }
            else
            {
                WriteBackSlow(s.Entry, t, position, rotation);
            }

            if ((s.Flags & SlotFlags.Interpolate) != 0)
            {
                s.Entry.Owner!.RecordPose(position, rotation);
            }
        }

        _wroteBack = true;
    }

    private static void WriteBackSlow(BodyEntry e, Transform t, Vector3 position, Quaternion rotation)
    {
        long versions;
        if (e.AnchorIsRoot)
        {
            t.WriteSimulatedPose(position, rotation);
            versions = t.Version;
        }
        else
        {
            var parent = e.Anchor.Parent!.Transform;
            t.WriteSimulatedPose(parent.InverseTransformPoint(position), Quaternion.Conjugate(parent.Rotation) * rotation);

            // PERF: nothing can re-parent during the Jitter step, so only the versions need summing again.
            versions = 0;
            for (var o = e.Anchor; o is not null; o = o.Parent)
            {
                versions += o.Transform.Version;
            }
        }

        e.Stamp = e.Stamp with { Versions = versions };
    }
}
