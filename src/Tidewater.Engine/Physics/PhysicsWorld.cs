using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Time;

namespace Tidewater.Engine.Physics;

/// <summary>
/// The physics world of one runtime, over a Jitter2 world. It is made the first time a rigid body or a
/// collider is enabled (<see cref="For"/>), and stepped by the runtime inside each physics step, after the
/// behaviours' physics step:
/// <list type="number">
/// <item>colliders and bodies enabled or changed since the last step are built;</item>
/// <item>transforms moved by game code teleport their bodies (scenery follows its objects);</item>
/// <item>forces kept from outside the step and gravity are applied, as impulses;</item>
/// <item>the Jitter step;</item>
/// <item>body poses are written back to their transforms;</item>
/// <item>the step's trigger and collision callbacks are collected, then delivered.</item>
/// </list>
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IDisposable
{
    /// <summary>The default gravity, m/s² (y is up).</summary>
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private static readonly Comparison<BodyEntry> ByDepth = static (a, b) => a.Depth.CompareTo(b.Depth);

    private readonly GameRuntime _runtime;
    private readonly World _world;

    // Rigid bodies, parents before children so that write-back sees each parent's new pose.
    private readonly List<BodyEntry> _bodies = new();
    private readonly List<BodyEntry> _scenery = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<BodyEntry> _dirtyEntries = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<RigidBodyShape> _scratchShapes = new();
    private readonly List<ShapePart> _scratchParts = new();
    private readonly Dictionary<ulong, ShapeOwner> _shapes = new();
    private Vector3 _gravity = DefaultGravity;
    private float _dampingStep = GameClock.PhysicsStep;
    private int _nextSerial;
    private bool _bodyOrderDirty;
    private bool _stepping;
    private bool _disposed;

    private PhysicsWorld(GameRuntime runtime)
    {
        _runtime = runtime;
        Clock = runtime.Clock;

        // Gravity is applied by this class as an impulse within the step: Jitter's own gravity (like its
        // forces) acts a step late, so a body stopped with gravity switched off would keep sinking.
        _world = new World
        {
            Gravity = JVector.Zero,
            AllowDeactivation = false, // a body asleep in a trigger would stop being reported and look like an exit
        };
        _world.BroadPhaseFilter = new TriggerFilter(this, _world.BroadPhaseFilter);
    }

    /// <summary>The runtime's physics world, made and installed as <see cref="GameRuntime.Physics"/> on first use.</summary>
    public static PhysicsWorld For(GameRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        switch (runtime.Physics)
        {
            case PhysicsWorld world:
                return world;
            case null:
                var created = new PhysicsWorld(runtime);
                runtime.Physics = created;
                return created;
            default:
                throw new InvalidOperationException(
                    $"The runtime already steps another physics simulation ({runtime.Physics.GetType().Name}).");
        }
    }

    /// <summary>Gravity in m/s², world axes; (0, −9.81, 0) by default. Bodies with
    /// <see cref="Rigidbody.UseGravity"/> gain gravity·dt of velocity each step.</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            JitterMath.RequireFinite(value, nameof(Gravity));
            _gravity = value;
        }
    }

    /// <summary>Rigid bodies in the world.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Scenery colliders in the world (those on no rigid body).</summary>
    public int SceneryCount => _scenery.Count;

    public bool IsDisposed => _disposed;

    internal GameClock Clock { get; }

    /// <inheritdoc/>
    public void Step(float dt)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!float.IsFinite(dt) || dt <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "A physics step lasts a finite time above zero.");
        }

        if (_stepping)
        {
            throw new InvalidOperationException("The physics world is already stepping; a callback cannot step it again.");
        }

        _stepping = true;
        try
        {
            _step++;
            if (dt != _dampingStep)
            {
                _dampingStep = dt;
                foreach (var e in _bodies)
                {
                    ApplyDamping(e);
                }
            }

            FlushPending();
            SyncAndPush(dt);
            FlushPending();

            _world.Step(dt, multiThread: false); // records trigger enters and stays as it goes

            WriteBack();
            CollectExits(_triggerPairs, isTrigger: true);
            CollectContactEvents();
        }
        finally
        {
            _stepping = false;
        }

        Dispatch();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        foreach (var e in _bodies)
        {
            Forget(e);
        }

        foreach (var e in _scenery)
        {
            Forget(e);
        }

        _bodies.Clear();
        _scenery.Clear();
        _shapes.Clear();
        _triggerPairs.Clear();
        _contactPairs.Clear();
        _world.Dispose();
        if (_runtime.Physics == this)
        {
            _runtime.Physics = null;
        }

        static void Forget(BodyEntry e)
        {
            e.Removed = true;
            foreach (var c in e.Colliders)
            {
                c.Entry = null;
                c.Shapes.Clear();
                c.Serial = 0;
                c.World = null;
            }

            if (e.Owner is { } rb)
            {
                rb.Entry = null;
                rb.World = null;
            }
        }
    }

    // ---- Registration (called from the components' OnEnabled / OnDisabled) ----

    internal void AddCollider(Collider c)
    {
        if (_disposed || c.Serial != 0)
        {
            return;
        }

        c.World = this;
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

        Detach(c);
        ForgetPairsOf(c);
        ForgetIgnoredPairsOf(c);
        c.Serial = 0;
        c.World = null;
    }

    internal void OnColliderChanged(Collider c)
    {
        if (c.Serial != 0 && c.Entry is { } e)
        {
            MarkDirty(e);
        }
    }

    internal void AddRigidbody(Rigidbody rb)
    {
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
        rb.Entry = entry;
        rb.World = this;
        _bodies.Add(entry);
        _bodyOrderDirty = true;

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
                QueueResolve(c);
            }
        }

        _scratchColliders.Clear();
        MarkDirty(entry);
    }

    internal void RemoveRigidbody(Rigidbody rb)
    {
        if (rb.Entry is not { } e)
        {
            return;
        }

        rb.StoredVelocity = (e.Body.Velocity.ToV(), e.Body.AngularVelocity.ToV());
        foreach (var c in e.Colliders)
        {
            UnmapShapes(c);
            c.Entry = null;
            QueueResolve(c);
        }

        e.Colliders.Clear();
        e.Removed = true;
        _world.Remove(e.Body);
        _bodies.Remove(e);
        rb.Entry = null;
    }

    internal void MarkDirty(BodyEntry e)
    {
        if (!e.Dirty && !e.Removed)
        {
            e.Dirty = true;
            _dirtyEntries.Add(e);
        }
    }

    internal void ApplyDamping(BodyEntry e)
    {
        if (e.Owner is { } rb && !e.Removed)
        {
            e.Body.Damping = rb.DampingFor(_dampingStep);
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

        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.PendingResolve = false;
            if (c.Serial == 0 || c.World != this)
            {
                continue;
            }

            var owner = ResolveOwner(c);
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

    // ---- Impulses (the only way velocities change from game code during a step) ----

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

        ref var data = ref e.Handle.Data;
        data.Velocity = (data.Velocity.ToV() + linear * data.InverseMassVector.ToV()).ToJ();
        if (angular != Vector3.Zero)
        {
            data.AngularVelocity = (data.AngularVelocity.ToV() + JitterMath.Mul(data.InverseInertiaWorld, angular)).ToJ();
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

        ref var data = ref e.Handle.Data;
        var arm = worldPoint - data.Position.ToV();
        data.Velocity = (data.Velocity.ToV() + impulse * data.InverseMassVector.ToV()).ToJ();
        data.AngularVelocity = (data.AngularVelocity.ToV()
            + JitterMath.Mul(data.InverseInertiaWorld, Vector3.Cross(arm, impulse))).ToJ();
    }

    /// <summary>I·v in world axes.</summary>
    internal Vector3 InertiaTimes(BodyEntry e, Vector3 worldVector)
    {
        FlushPending();
        var rotation = e.Anchor.Transform.Rotation;
        var local = Vector3.Transform(worldVector, Quaternion.Conjugate(rotation));
        return Vector3.Transform(JitterMath.Mul(e.Inertia, local), rotation);
    }

    // ---- Building ----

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
        var scenery = new BodyEntry(body, c.GameObject, null) { Index = _scenery.Count };
        scenery.Colliders.Add(c);
        c.Entry = scenery;
        _scenery.Add(scenery);
        MarkDirty(scenery);
    }

    private void Detach(Collider c)
    {
        if (c.Entry is not { } e)
        {
            return;
        }

        c.Entry = null;
        if (e.Owner is null)
        {
            // Scenery: the body held only this collider.
            UnmapShapes(c);
            e.Colliders.Clear();
            RemoveScenery(e);
            return;
        }

        if (!e.Removed)
        {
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
        var body = e.Body;
        foreach (var c in e.Colliders)
        {
            UnmapShapes(c);
        }

        body.ClearShapes(MassInertiaUpdateMode.Preserve);

        var anchor = e.Anchor.Transform;
        var anchorPosition = anchor.Position;
        var anchorRotation = anchor.Rotation;
        var toAnchor = Quaternion.Conjugate(anchorRotation);
        var rb = e.Owner;
        bool dynamic = rb is { IsKinematic: false };

        // Pass 1: each collider's shape in the anchor's frame, and the centroid of the solid ones.
        _scratchParts.Clear();
        float volume = 0f;
        var weighted = Vector3.Zero;
        foreach (var c in e.Colliders)
        {
            var t = c.Transform;
            c.BuiltScale = t.LossyScale;
            c.PathStamp = PoseStamp.Of(c.GameObject, e.Anchor, out _);
            Vector3 position;
            Quaternion rotation;
            if (c.GameObject == e.Anchor)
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
                    _runtime.Log.Error($"{c} is a triangle mesh and cannot move with the rigid body on '{e.Anchor.Name}'; "
                        + "set Convex, make the body kinematic, or move the mesh to scenery. It is left out.");
                    continue;
                }

                _scratchParts.Add(new ShapePart(c, null, position, rotation, 0f));
                continue;
            }

            RigidBodyShape? shape;
            try
            {
                shape = c.CreateShape(Vector3.Abs(c.BuiltScale));
            }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
            {
                _runtime.Log.Error($"{c} could not be built and is left out: {ex.Message}");
                continue;
            }

            if (shape is null)
            {
                continue;
            }

            float mass = 0f;
            if (!c.IsTrigger && rb is not null)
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

            _scratchParts.Add(new ShapePart(c, shape, position, rotation, mass));
        }

        var centroid = volume > 0f ? weighted / volume : Vector3.Zero;
        var com = rb is null ? Vector3.Zero : rb.CustomCenterOfMass ?? centroid;
        e.ComOffset = com;
        e.HasChildColliders = false;
        foreach (var c in e.Colliders)
        {
            e.HasChildColliders |= c.GameObject != e.Anchor;
        }

        // Pass 2: place the shapes around the centre of mass and sum their inertia about it.
        _scratchShapes.Clear();
        var inertia = JSymmetricMatrix.Zero;
        foreach (var part in _scratchParts)
        {
            var c = part.Collider;
            int first = _scratchShapes.Count;
            if (part.Shape is null)
            {
                try
                {
                    foreach (var triangle in ((MeshCollider)c).CreateTriangles(c.BuiltScale, part.Rotation, part.Position - com))
                    {
                        _scratchShapes.Add(triangle);
                    }
                }
                catch (Exception ex) when (ex is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
                {
                    _runtime.Log.Error($"{c} could not be built and is left out: {ex.Message}");
                    _scratchShapes.RemoveRange(first, _scratchShapes.Count - first);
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
                    inertia = JitterMath.Add(inertia, shapeInertia);
                }

                _scratchShapes.Add(placed);
            }

            c.BuiltTrigger = c.IsTrigger;
            for (int i = first; i < _scratchShapes.Count; i++)
            {
                var s = _scratchShapes[i];
                c.Shapes.Add(s);
                _shapes[s.ShapeId] = new ShapeOwner(c, c.IsTrigger);
                if (c.IsTrigger)
                {
                    _triggerShapeCount++;
                }
            }
        }

        if (_scratchShapes.Count > 0)
        {
            body.AddShapes(_scratchShapes, MassInertiaUpdateMode.Preserve);
        }

        _scratchShapes.Clear();
        _scratchParts.Clear();

        body.Position = (anchorPosition + Vector3.Transform(com, anchorRotation)).ToJ();
        body.Orientation = anchorRotation.ToJ();
        e.Stamp = PoseStamp.Of(e.Anchor, e.AnchorHash);

        if (rb is not null)
        {
            SetMassProperties(e, rb, inertia, volume, centroid - com);
            var motion = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
            e.IsDynamic = motion == MotionType.Dynamic;
            if (body.MotionType != motion)
            {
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

    /// <summary>Inertia of the solid shapes about their own centroid (not about a moved centre of mass),
    /// scaled from unit density to the body's mass.</summary>
    private static void SetMassProperties(BodyEntry e, Rigidbody rb, JSymmetricMatrix aboutCom, float volume, Vector3 centroidFromCom)
    {
        JSymmetricMatrix inertia;
        if (volume > 0f)
        {
            var pa = JitterMath.ParallelAxis(volume, centroidFromCom);
            var aboutCentroid = JitterMath.Add(aboutCom, JitterMath.Scale(pa, -1f));
            inertia = JitterMath.Scale(aboutCentroid, rb.Mass / volume);
        }
        else
        {
            // No solid collider: a ball of 0.5 m.
            inertia = JitterMath.Scale(JSymmetricMatrix.Identity, 0.1f * rb.Mass);
        }

        if (!JSymmetricMatrix.Inverse(inertia, out var inverse) || !float.IsFinite(inverse.M11 + inverse.M22 + inverse.M33))
        {
            inertia = JitterMath.Scale(JSymmetricMatrix.Identity, 0.1f * rb.Mass);
        }

        e.Body.SetMassInertia(inertia, rb.Mass, setAsInverse: false);
        e.Inertia = inertia;
    }

    private static bool IsIdentity(Quaternion q) => MathF.Abs(q.W) > 1f - 1e-7f;

    // ---- The step ----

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

        var gravityStep = _gravity * dt;
        foreach (var e in CollectionsMarshal.AsSpan(_bodies)) // nothing in this pass adds or removes bodies
        {
            var rb = e.Owner!;
            var stamp = PoseStamp.Of(e.Anchor, e.AnchorHash);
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

            e.PreVelocity = data.Velocity.ToV();
            e.PreAngularVelocity = data.AngularVelocity.ToV();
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
    /// count as teleports.</summary>
    private void WriteBack()
    {
        if (_bodyOrderDirty)
        {
            SortBodies(); // a body was re-parented before this step
        }

        foreach (var e in CollectionsMarshal.AsSpan(_bodies))
        {
            ref var data = ref e.Handle.Data;
            var rotation = data.Orientation.ToQ(); // unit length: Jitter renormalises, SetLocalPose too
            var position = data.Position.ToV();
            if (e.HasComOffset)
            {
                position -= Vector3.Transform(e.ComOffset, rotation);
            }

            var t = e.AnchorTransform;
            long versions;
            if (e.Anchor.Parent is not { } parentObject)
            {
                t.SetLocalPose(position, rotation);
                versions = t.Version;
            }
            else
            {
                var parent = parentObject.Transform;
                t.SetLocalPose(parent.InverseTransformPoint(position), Quaternion.Conjugate(parent.Rotation) * rotation);

                // PERF: nothing can re-parent during the Jitter step, so only the versions need summing again.
                versions = 0;
                for (var o = e.Anchor; o is not null; o = o.Parent)
                {
                    versions += o.Transform.Version;
                }
            }

            e.Stamp = e.Stamp with { Versions = versions };
            if (e.Interpolate)
            {
                e.Owner!.RecordPose(position, rotation);
            }
        }
    }

    private readonly record struct ShapeOwner(Collider Collider, bool Trigger);

    private readonly record struct ShapePart(Collider Collider, RigidBodyShape? Shape, Vector3 Position, Quaternion Rotation, float Mass);
}
