/*
 * Adding or removing a collider or rigid body does only the bookkeeping that can't wait; the rest
 * is queued and done by FlushPending. It works in two passes: queued colliders are first matched
 * to the body that should own them, through ResolveOwner, Detach and Attach, and then each entry
 * left dirty is rebuilt once, however many of its colliders changed. A collider with no rigid body
 * at or above it gets a static body of its own, held in _scenery. The shape map and the trigger
 * shape count change together, so shapes enter them in Rebuild and leave them through UnmapShapes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Tidewater.Engine.Platform;

namespace Tidewater.Engine.Physics;

/// <summary>Registration and building: colliders and bodies enter and leave the world from their
/// components' enable and disable; what changed is built before the next step or query, each body's
/// compound by <see cref="CompoundBuilder"/>.</summary>
public sealed partial class PhysicsWorld
{
    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Serial != 0)
        {
            return;
        }

        c.World = this;
        // Zero means out of the world. A collider that leaves and returns gets a new, higher
        // serial, so events collected under the old one no longer match it and are skipped.
        c.Serial = ++_nextSerial;
        QueueResolve(c);
    }

    /// <summary>Takes the collider's shapes out of the world at once and forgets its overlaps and contacts.</summary>
    internal void RemoveCollider(Collider c)
    {
        if (c.Serial == 0 || c.World != this)
        {
            return;
        }

        // If the collider is still queued it stays in the list; BuildPending passes over it
        // because its serial is zero.
        Detach(c);
        ForgetPairsOf(c);
        ForgetIgnoredPairsOf(c);
        c.Serial = 0;
        c.World = null;
    }

    internal void OnColliderChanged(Collider c)
    {
        // A collider still waiting for its first attachment has no entry and needs no mark: Attach
        // marks the entry it joins.
        if (c.Serial != 0 && c.Entry is { } e)
        {
            MarkDirty(e);
        }
    }

    internal void AddRigidbody(Rigidbody rb)
    {
        _bodyLayoutVersion++;
        if (_disposed || rb.Entry is not null)
        {
            return;
        }

        foreach (var other in rb.GameObject.ComponentList)
        {
            if (other is Rigidbody { Entry: not null } first && first != rb)
            {
                _runtime.Log.Error($"'{rb.GameObject.Name}' already has a rigid body; the second one is ignored.");
                rb.World = null;
                return;
            }
        }

        var body = _world.CreateRigidBody();
        body.AffectedByGravity = false;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        var entry = new BodyEntry(body, rb.GameObject, rb)
        {
            IsDynamic = !rb.IsKinematic,
            UseGravity = rb.UseGravity,
            Interpolate = rb.Interpolate,
        };
        // Set before the entry is listed in _bodies.
        entry.AnchorTransform.Watch = _moves;
        rb.Entry = entry;
        rb.World = this;
        _bodies.Add(entry);
        _bodyOrderDirty = true;

        // Restores what RemoveRigidbody saved, so disabling and enabling a body keeps its motion.
        var (linear, angular) = rb.StoredVelocity;
        body.Velocity = linear.ToJ();
        body.AngularVelocity = angular.ToJ();
        rb.RecordTeleport();

        // Colliders below that were scenery or on a parent's body now belong to this one.
        _scratchColliders.Clear();
        rb.GameObject.GetComponentsInChildren(_scratchColliders);
        foreach (var c in _scratchColliders)
        {
            if (c.Serial != 0 && c.World == this)
            {
                // Only queued here: ResolveOwner decides later, so a collider under a nearer rigid
                // body stays with that one.
                QueueResolve(c);
            }
        }

        // The list is shared scratch; emptying it keeps it from holding on to colliders that are
        // later destroyed.
        _scratchColliders.Clear();
        MarkDirty(entry);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        _bodyLayoutVersion++;
        if (rb.Entry is not { } e)
        {
            return;
        }

        rb.StoredVelocity = (e.Body.Velocity.ToV(), e.Body.AngularVelocity.ToV());
        // With Entry null, the later Detach returns at once and never touches the removed body.
        // Each collider then joins the next rigid body above it, or becomes scenery.
        foreach (var c in e.Colliders)
        {
            UnmapShapes(c);
            c.Entry = null;
            QueueResolve(c);
        }

        e.Colliders.Clear();
        // A removed entry may still sit in _dirtyEntries; this flag makes BuildPending skip it and
        // MarkDirty refuse it.
        e.Removed = true;
        _world.Remove(e.Body);
        _bodies.Remove(e);
        rb.Entry = null;
    }

    internal void MarkDirty(BodyEntry e)
    {
        // The flag keeps an entry in the list at most once.
        if (!e.Dirty && !e.Removed)
        {
            e.Dirty = true;
            _dirtyEntries.Add(e);
        }
    }

    /// <summary>Builds whatever was enabled or changed: cheap when nothing was.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void FlushPending()
    {
        if (_pendingColliders.Count != 0 || _dirtyEntries.Count != 0)
        {
            BuildPending();
        }
    }

    private void BuildPending()
    {
        if (_disposed)
        {
            return;
        }

        // This pass must come first, because Attach and Detach mark entries dirty for the second
        // one.
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.PendingResolve = false;
            if (c.Serial == 0 || c.World != this)
            {
                continue;
            }

            var owner = ResolveOwner(c);
            // Two null owners also count as equal, so scenery that is still scenery keeps its
            // body.
            if (c.Entry is { Removed: false } current && current.Owner == owner)
            {
                continue;
            }

            Detach(c);
            Attach(c, owner);
        }

        _pendingColliders.Clear();

        for (int i = 0; i < _dirtyEntries.Count; i++)
        {
            var e = _dirtyEntries[i];
            if (e.Dirty && !e.Removed)
            {
                e.Dirty = false;
                Rebuild(e);
            }
        }

        _dirtyEntries.Clear();
    }

    private void QueueResolve(Collider c)
    {
        if (!c.PendingResolve)
        {
            c.PendingResolve = true;
            _pendingColliders.Add(c);
        }
    }

    /// <summary>The nearest enabled rigid body on the collider's object or above it.</summary>
    private Rigidbody? ResolveOwner(Collider c)
    {
        // The search starts at the collider's own object. For a crate without a body under a ship
        // with one, the first round finds nothing and the second returns the ship's; a disabled
        // body has no entry and is passed over.
        for (var o = c.GameObject; o is not null; o = o.Parent)
        {
            var components = o.ComponentList;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Rigidbody { Entry: not null } rb && rb.World == this)
                {
                    return rb;
                }
            }
        }

        return null;
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        _bodyLayoutVersion++;
        if (owner?.Entry is { } e)
        {
            e.Colliders.Add(c);
            c.Entry = e;
            MarkDirty(e);
            return;
        }

        var body = _world.CreateRigidBody();
        body.AffectedByGravity = false;
        body.MotionType = MotionType.Static;
        // Index must equal the entry's place in _scenery, which RemoveScenery relies on.
        var scenery = new BodyEntry(body, c.GameObject, null) { Index = _scenery.Count };
        scenery.Colliders.Add(c);
        c.Entry = scenery;
        _scenery.Add(scenery);
        MarkDirty(scenery);
    }

    private void Detach(Collider c)
    {
        _bodyLayoutVersion++;
        if (c.Entry is not { } e)
        {
            return;
        }

        c.Entry = null;
        if (e.Owner is null)
        {
            // Scenery: the body held only this collider.
            SetVolume(c, false);
            UnmapShapes(c);
            e.Colliders.Clear();
            RemoveScenery(e);
            return;
        }

        if (!e.Removed)
        {
            // Must run before UnmapShapes, which empties c.Shapes.
            foreach (var s in c.Shapes)
            {
                e.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            }
        }

        UnmapShapes(c);
        e.Colliders.Remove(c);
        MarkDirty(e);
    }

    private void RemoveScenery(BodyEntry e)
    {
        if (e.Removed)
        {
            return;
        }

        e.Removed = true;
        _world.Remove(e.Body);
        // Fills the gap with the last entry instead of shifting the list: removing index 1 of 5
        // moves entry 4 to 1. When the entry is itself the last, it is written onto itself and
        // then dropped.
        int last = _scenery.Count - 1;
        var moved = _scenery[last];
        _scenery[e.Index] = moved;
        moved.Index = e.Index;
        _scenery.RemoveAt(last);
    }

    private void UnmapShapes(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            // Uses the trigger flag stored at registration, not the collider's present one, so the
            // count stays right after IsTrigger changes. Shapes that were never registered, as for
            // a volume, leave it alone.
            if (_shapes.Remove(s.ShapeId, out var owner) && owner.Trigger)
            {
                _triggerShapeCount--;
            }
        }

        c.Shapes.Clear();
    }

    /// <summary>Remakes every shape of the body from its colliders as they are now, then its mass, centre of
    /// mass and pose. Colliders that cannot be built are logged and left out.</summary>
    private void Rebuild(BodyEntry e)
    {
        _bodyLayoutVersion++;
        var body = e.Body;
        // Old shape ids must go before Build makes new shapes, or the map would keep stale ones.
        foreach (var c in e.Colliders)
        {
            UnmapShapes(c);
        }

        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var rb = e.Owner;
        var compound = _compound;
        compound.Build(e.Colliders, e.Anchor, rb, _runtime.Log);
        var com = compound.CenterOfMass;
        e.ComOffset = com;
        e.HasChildColliders = compound.HasChildColliders;
        var anchor = e.Anchor.Transform;
        var anchorRotation = anchor.Rotation;
        bool volume = false;
        // A wide trigger that is scenery becomes a volume: its shapes are neither registered nor
        // added to the body, so they don't raise _triggerShapeCount.
        if (rb is null && e.Colliders is [var only])
        {
            volume = only.BuiltTrigger && IsWide(compound.Shapes, anchor.Position + Vector3.Transform(com, anchorRotation), anchorRotation);
            SetVolume(only, volume);
        }

        if (!volume)
        {
            foreach (var c in e.Colliders)
            {
                foreach (var s in c.Shapes)
                {
                    _shapes[s.ShapeId] = new ShapeOwner(c, c.IsTrigger);
                    if (c.IsTrigger)
                    {
                        _triggerShapeCount++;
                    }
                }
            }

            if (compound.Shapes.Count > 0)
            {
                body.AddShapes(compound.Shapes, MassInertiaUpdateMode.Preserve);
            }
        }

        compound.Shapes.Clear();

        // The body sits at the centre of mass, not at the object's origin. With the anchor at (10,
        // 0, 0), turned 90° about Z, and a centre of (0, 1, 0), the offset turns to (-1, 0, 0) and
        // the body goes to (9, 0, 0).
        body.Position = (anchor.Position + Vector3.Transform(com, anchorRotation)).ToJ();
        body.Orientation = anchorRotation.ToJ();
        var stamp = PoseStamp.Of(e.Anchor, e.AnchorHash);
        // Compared before SetStamp overwrites the old stamp.
        if (rb is not null && stamp != StampOf(e))
        {
            // Moved by game code since the last step, as a teleport in the sync: the render pose jumps with
            // it instead of sliding from the old place.
            rb.RecordTeleport();
        }

        SetStamp(e, stamp);

        if (rb is not null)
        {
            // The shapes were added with Preserve, which leaves mass alone, so it is set here from
            // the compound's inertia and the component's mass.
            body.SetMassInertia(compound.Inertia, rb.Mass, setAsInverse: false);
            e.Inertia = compound.Inertia;
            var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            e.IsDynamic = motion == MotionType.Dynamic;
            if (body.MotionType != motion)
            {
                // Velocities are put back after the switch, so changing between kinematic and
                // dynamic doesn't lose them.
                var v = body.Velocity;
                var w = body.AngularVelocity;
                body.MotionType = motion;
                body.Velocity = v;
                body.AngularVelocity = w;
            }

            ApplyDamping(e);
        }
        else if (body.MotionType != MotionType.Static)
        {
            body.MotionType = MotionType.Static;
        }
    }
}
