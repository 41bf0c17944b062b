using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2;

namespace Tidewater.Engine.Physics;

/// <summary>
/// Trigger and collision callbacks. Overlaps and contacts are tracked per pair of colliders: a pair seen
/// this step and not the last is an enter, seen in both a stay, seen last step but not this one an exit.
/// <list type="bullet">
/// <item>Both colliders of a pair get the callback (each with the other as argument), first the one that
/// entered the world first. Each is delivered to the behaviours on the collider's own object and, when the
/// collider is a part of a rigid body on another object (a child collider), also to the behaviours on the
/// rigid body's object: a ship's controller hears about its crate slot's contacts, with the slot as
/// <see cref="Collision.Collider"/>.</item>
/// <item>The whole step's events are collected before any is delivered. A callback may destroy or disable
/// anything: an event is skipped when either of its colliders has left the world since.</item>
/// <item>A trigger pair is any overlap in which one side is a trigger; it reports trigger callbacks only,
/// and needs a rigid body (dynamic or kinematic) on at least one side: scenery against scenery reports
/// nothing. Contacts need a dynamic body on one side (Jitter makes none between scenery and a kinematic
/// body).</item>
/// <item>Overlaps and contacts are found at the start of the Jitter step, from the poses the step starts
/// with, and reported after it.</item>
/// </list>
/// </summary>
public sealed partial class PhysicsWorld
{
    // Room for the pairs a level keeps at once (a ship's hulls in the sea and a zone, crates on a deck at
    // a quay), made with the world: a map or the pool growing to a new peak mid-level would allocate on a
    // frame that is otherwise steady. A pair's record is a few dozen bytes; the first ones are made here too.
    private const int PairRoom = 64;
    private const int PairsMadeAhead = 16;
    private readonly Dictionary<long, Pair> _triggerPairs = new(PairRoom);
    private readonly Dictionary<long, Pair> _contactPairs = new(PairRoom);
    private readonly Stack<Pair> _pairPool = NewPairPool();
    private readonly List<Pair> _touched = new(PairRoom);
    private readonly List<PendingEvent> _events = new(PairRoom * 2);
    private readonly List<ContactPoint> _eventContacts = new(PairRoom * 4);
    private readonly Collision _collision = new();
    private int _triggerShapeCount;
    private int _step;
    private int _triggerPairsSeen;
    private int _contactPairsSeen;

    private static Stack<Pair> NewPairPool()
    {
        var pool = new Stack<Pair>(PairRoom);
        for (int i = 0; i < PairsMadeAhead; i++)
        {
            pool.Push(new Pair());
        }

        return pool;
    }

    /// <summary>For a pair of shapes whose boxes overlap, during the Jitter step: when one of them is a
    /// trigger, records an enter or stay if the shapes themselves overlap, and returns true so that Jitter
    /// makes no contact of the pair.</summary>
    private bool HandleTriggerPair(RigidBodyShape a, RigidBodyShape b)
    {
        var ca = OwnerOf(a);
        var cb = OwnerOf(b);
        if (ca is null || cb is null || !(ca.BuiltTrigger || cb.BuiltTrigger))
        {
            return false;
        }

        // Scenery against scenery never gets here: the filter drops such pairs first.
        ref var da = ref a.RigidBody.Data;
        ref var db = ref b.RigidBody.Data;
        // PERF: a box trigger that lies along the world axes (a sea, a zone) settles most pairs from the
        // other shape's bounds; the rest take a yes/no GJK test (Jitter's contact search would also build
        // a manifold we would throw away).
        bool overlap = ca.BuiltTrigger && AxisAlignedBoxOverlap(a, da, b, db) is { } fromA ? fromA
            : cb.BuiltTrigger && AxisAlignedBoxOverlap(b, db, a, da) is { } fromB ? fromB
            : NarrowPhase.Overlap(a, b, da.Orientation, db.Orientation, da.Position, db.Position);
        if (overlap)
        {
            var pair = Touch(_triggerPairs, ca, cb, out bool isNew, out bool first);
            if (first)
            {
                AddEvent(pair, isTrigger: true, isNew ? 0 : 1, 0, 0, Vector3.Zero, Vector3.Zero);
            }
        }

        return true;
    }

    /// <summary>
    /// Whether <paramref name="other"/> overlaps <paramref name="box"/>, when the box is unrotated and the
    /// other shape's bounds lie inside the box along at least two world axes; null when that does not hold.
    /// Exact, not an estimate: a convex shape within the box's extent on two axes meets the box exactly
    /// when its extent on the third axis meets the box's, because the shape's bounds along an axis are the
    /// shape's own extremes along it. A floating body inside a sea always falls in this case.
    /// </summary>
    internal static bool? AxisAlignedBoxOverlap(RigidBodyShape box, in RigidBodyData boxBody, RigidBodyShape other, in RigidBodyData otherBody)
    {
        if (!IsAxisAlignedBox(box, boxBody))
        {
            return null;
        }

        box.CalculateBoundingBox(JQuaternion.Identity, boxBody.Position, out var b);
        return AxisAlignedBoxOverlap(b, other, otherBody);
    }

    private static bool IsAxisAlignedBox(RigidBodyShape box, in RigidBodyData boxBody)
    {
        var q = boxBody.Orientation;
        return !(box is not BoxShape || MathF.Abs(q.X) > 1e-6f || MathF.Abs(q.Y) > 1e-6f || MathF.Abs(q.Z) > 1e-6f);
    }

    /// <summary>The same, against an unrotated box's bounds <paramref name="b"/> (computed once for many shapes).</summary>
    private static bool? AxisAlignedBoxOverlap(in JBoundingBox b, RigidBodyShape other, in RigidBodyData otherBody)
    {
        other.CalculateBoundingBox(otherBody.Orientation, otherBody.Position, out var o);
        bool x = o.Min.X >= b.Min.X && o.Max.X <= b.Max.X;
        bool y = o.Min.Y >= b.Min.Y && o.Max.Y <= b.Max.Y;
        bool z = o.Min.Z >= b.Min.Z && o.Max.Z <= b.Max.Z;
        int inside = (x ? 1 : 0) + (y ? 1 : 0) + (z ? 1 : 0);
        if (inside == 3)
        {
            return true;
        }

        bool boundsMeet = o.Min.X <= b.Max.X && o.Max.X >= b.Min.X
            && o.Min.Y <= b.Max.Y && o.Max.Y >= b.Min.Y
            && o.Min.Z <= b.Max.Z && o.Max.Z >= b.Min.Z;
        if (!boundsMeet)
        {
            return false;
        }

        // Only shapes whose bounds are their exact extremes settle a meeting on the third axis.
        return inside == 2 && other is BoxShape or SphereShape or CapsuleShape ? true : null;
    }

    /// <summary>The collider a shape was built for. PERF: most bodies carry one collider, found through the
    /// body's tag without a lookup.</summary>
    private Collider? OwnerOf(RigidBodyShape shape)
    {
        if (shape.RigidBody.Tag is BodyEntry { Colliders: [var only] } && only.Shapes.Count == 1)
        {
            return only;
        }

        return _shapes.TryGetValue(shape.ShapeId, out var owner) ? owner.Collider : null;
    }

    private void CollectContactEvents()
    {
        var contacts = _world.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            uint mask = cd.UsageMask & ContactData.MaskContactAll;
            if (mask == 0
                || !_shapes.TryGetValue(cd.Key.Key1, out var s1)
                || !_shapes.TryGetValue(cd.Key.Key2, out var s2)
                || s1.Collider.Entry is not { } e1)
            {
                continue;
            }

            var pair = Touch(_contactPairs, s1.Collider, s2.Collider, out bool isNew, out bool first);
            if (first)
            {
                pair.IsNew = isNew;
                pair.Contacts.Clear();
                pair.ImpulseOnA = Vector3.Zero;
                _touched.Add(pair);
            }

            // Which of the arbiter's bodies carries the first shape; Jitter's normal pushes body 2.
            bool shape1OnBody1 = Unsafe.AreSame(ref cd.Body1.Data, ref e1.Body.Data);
            bool aIsBody1 = (pair.A == s1.Collider) == shape1OnBody1;
            var body1 = cd.Body1.Data.Position;
            var body2 = cd.Body2.Data.Position;
            if ((mask & ContactData.MaskContact0) != 0)
            {
                AddContact(pair, cd.Contact0, body1, body2, aIsBody1);
            }

            if ((mask & ContactData.MaskContact1) != 0)
            {
                AddContact(pair, cd.Contact1, body1, body2, aIsBody1);
            }

            if ((mask & ContactData.MaskContact2) != 0)
            {
                AddContact(pair, cd.Contact2, body1, body2, aIsBody1);
            }

            if ((mask & ContactData.MaskContact3) != 0)
            {
                AddContact(pair, cd.Contact3, body1, body2, aIsBody1);
            }
        }

        foreach (var pair in _touched)
        {
            SortDeepestFirst(pair.Contacts);
            var relative = Vector3.Zero;
            if (pair.Contacts.Count > 0)
            {
                var p = pair.Contacts[0].Point;
                relative = PointVelocityBefore(pair.B, p) - PointVelocityBefore(pair.A, p);
            }

            int start = _eventContacts.Count;
            _eventContacts.AddRange(pair.Contacts);
            AddEvent(pair, isTrigger: false, pair.IsNew ? 0 : 1, start, pair.Contacts.Count, relative, pair.ImpulseOnA);
        }

        _touched.Clear();
        CollectExits(_contactPairs, isTrigger: false);
    }

    /// <summary>Stores a contact as pair.A sees it: the normal pushes A.</summary>
    private static void AddContact(Pair pair, in ContactData.Contact c, in JVector body1, in JVector body2, bool aIsBody1)
    {
        var normal = c.Normal.ToV();
        var p1 = (body1 + c.RelativePosition1).ToV();
        var p2 = (body2 + c.RelativePosition2).ToV();
        float separation = Vector3.Dot(p2 - p1, normal);
        var towardsA = aIsBody1 ? -normal : normal;
        pair.Contacts.Add(new ContactPoint((p1 + p2) * 0.5f, towardsA, separation));
        pair.ImpulseOnA += towardsA * c.Impulse;
    }

    private static void SortDeepestFirst(List<ContactPoint> contacts)
    {
        for (int i = 1; i < contacts.Count; i++)
        {
            var item = contacts[i];
            int j = i - 1;
            while (j >= 0 && contacts[j].Separation > item.Separation)
            {
                contacts[j + 1] = contacts[j];
                j--;
            }

            contacts[j + 1] = item;
        }
    }

    private Vector3 PointVelocityBefore(Collider c, Vector3 point) =>
        c.Entry is { Owner: not null } e ? PointVelocityBefore(e, point) : Vector3.Zero;

    /// <summary>Finds or makes the pair record, ordered by serial. <paramref name="first"/> is false when the
    /// pair was already seen this step (several triangles of one mesh, say).</summary>
    private Pair Touch(Dictionary<long, Pair> pairs, Collider x, Collider y, out bool isNew, out bool first)
    {
        var (a, b) = x.Serial < y.Serial ? (x, y) : (y, x);
        long key = ((long)a.Serial << 32) | (uint)b.Serial;
        if (pairs.TryGetValue(key, out var pair))
        {
            isNew = false;
        }
        else
        {
            pair = _pairPool.Count > 0 ? _pairPool.Pop() : new Pair();
            pair.A = a;
            pair.B = b;
            pair.SerialA = a.Serial;
            pair.SerialB = b.Serial;
            pair.SeenStep = -1;
            pairs.Add(key, pair);
            isNew = true;
        }

        first = pair.SeenStep != _step;
        if (first)
        {
            NoteSeen(pairs);
        }

        pair.SeenStep = _step;
        return pair;
    }

    /// <summary>Counts the pairs of a map seen this step: when all of them were, there is no exit to look for.</summary>
    private void NoteSeen(Dictionary<long, Pair> pairs)
    {
        if (ReferenceEquals(pairs, _triggerPairs))
        {
            _triggerPairsSeen++;
        }
        else
        {
            _contactPairsSeen++;
        }
    }

    private void CollectExits(Dictionary<long, Pair> pairs, bool isTrigger)
    {
        // PERF: a sea's thousands of stays need no walk over the map to find that none ended.
        if ((isTrigger ? _triggerPairsSeen : _contactPairsSeen) == pairs.Count)
        {
            return;
        }

        foreach (var (key, pair) in pairs)
        {
            if (pair.SeenStep == _step)
            {
                continue;
            }

            AddEvent(pair, isTrigger, 2, 0, 0, Vector3.Zero, Vector3.Zero);
            pairs.Remove(key);
            Recycle(pair);
        }
    }

    private void AddEvent(Pair pair, bool isTrigger, int phase, int contactStart, int contactCount, Vector3 relative, Vector3 impulse) =>
        _events.Add(new PendingEvent(pair.A, pair.B, pair.SerialA, pair.SerialB, isTrigger, phase, contactStart, contactCount, relative, impulse));

    private void Recycle(Pair pair)
    {
        pair.A = null!;
        pair.B = null!;
        pair.Contacts.Clear();
        _pairPool.Push(pair);
    }

    /// <summary>Drops every pair of a collider that left the world: no exit is reported for them.</summary>
    private void ForgetPairsOf(Collider c)
    {
        Forget(_triggerPairs, c);
        Forget(_contactPairs, c);

        void Forget(Dictionary<long, Pair> pairs, Collider gone)
        {
            foreach (var (key, pair) in pairs)
            {
                if (pair.A == gone || pair.B == gone)
                {
                    pairs.Remove(key);
                    Recycle(pair);
                }
            }
        }
    }

    private void Dispatch()
    {
        if (_events.Count == 0)
        {
            return;
        }

        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                var ev = _events[i];
                Deliver(ev, sideA: true);
                Deliver(ev, sideA: false);
            }
        }
        finally
        {
            _events.Clear();
            _eventContacts.Clear();
            _collision.Reset();
        }
    }

    private void Deliver(in PendingEvent ev, bool sideA)
    {
        if (!ev.StillInWorld)
        {
            return;
        }

        var self = sideA ? ev.A : ev.B;
        var other = sideA ? ev.B : ev.A;
        var own = self.GameObject;
        var bodyObject = self.BodyObject;

        if (ev.IsTrigger)
        {
            var phase = (TriggerPhase)ev.Phase;
            own.RaiseTrigger(phase, other);
            if (bodyObject is not null && ev.StillInWorld)
            {
                bodyObject.RaiseTrigger(phase, other);
            }

            return;
        }

        var collisionPhase = (CollisionPhase)ev.Phase;
        FillCollision(ev, self, other, sideA);
        own.RaiseCollision(collisionPhase, _collision);
        if (bodyObject is not null && ev.StillInWorld)
        {
            FillCollision(ev, self, other, sideA);
            bodyObject.RaiseCollision(collisionPhase, _collision);
        }
    }

    private void FillCollision(in PendingEvent ev, Collider self, Collider other, bool sideA) =>
        _collision.Set(self, other, _eventContacts, ev.ContactStart, ev.ContactCount, flip: !sideA,
            sideA ? ev.RelativeVelocity : -ev.RelativeVelocity, sideA ? ev.ImpulseOnA : -ev.ImpulseOnA);

    /// <summary>The pair of colliders behind one tracked overlap or contact; A entered the world first.</summary>
    internal sealed class Pair
    {
        public Collider A { get; set; } = null!;

        public Collider B { get; set; } = null!;

        public int SerialA { get; set; }

        public int SerialB { get; set; }

        public int SeenStep { get; set; }

        public bool IsNew { get; set; }

        public List<ContactPoint> Contacts { get; } = new(4);

        public Vector3 ImpulseOnA { get; set; }
    }

    /// <summary>One callback for both sides; contacts and velocities as A sees them. Phase: 0 enter, 1 stay, 2 exit.</summary>
    private readonly record struct PendingEvent(
        Collider A,
        Collider B,
        int SerialA,
        int SerialB,
        bool IsTrigger,
        int Phase,
        int ContactStart,
        int ContactCount,
        Vector3 RelativeVelocity,
        Vector3 ImpulseOnA)
    {
        public bool StillInWorld => A.Serial == SerialA && B.Serial == SerialB;
    }

    /// <summary>Sees every pair of shapes whose boxes overlap, before Jitter looks for contacts: pairs with
    /// a trigger are tested and recorded here and never reach the contact search; other pairs go on to the
    /// filter that was installed before, if any.</summary>
    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;
        private readonly IBroadPhaseFilter? _next;

        public TriggerFilter(PhysicsWorld owner, IBroadPhaseFilter? next)
        {
            _owner = owner;
            _next = next;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b)
            {
                // PERF: scenery against scenery reports nothing and never touches (Jitter itself would drop
                // the pair after this filter); most pairs of a level are such.
                if (a.RigidBody.Data.MotionType == MotionType.Static && b.RigidBody.Data.MotionType == MotionType.Static)
                {
                    return false;
                }

                if (_owner._triggerShapeCount > 0 && _owner.HandleTriggerPair(a, b))
                {
                    return false;
                }
            }

            if (_owner._ignoredPairs.Count > 0 && proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb
                && _owner.OwnerOf(sa) is { } ca && _owner.OwnerOf(sb) is { } cb && _owner._ignoredPairs.Contains((ca, cb)))
            {
                return false;
            }

            return _next?.Filter(proxyA, proxyB) ?? true;
        }
    }

    // Both orders are kept, so a lookup needs no ordering of the two colliders.
    private readonly HashSet<(Collider, Collider)> _ignoredPairs = new();

    /// <summary>
    /// Makes two solid colliders pass through each other (or collide again, with <paramref name="ignore"/>
    /// false): no contact, no push, no collision callbacks. Triggers are not affected. The pair is forgotten
    /// when either collider leaves the world.
    /// </summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ignore)
        {
            _ignoredPairs.Add((a, b));
            _ignoredPairs.Add((b, a));
        }
        else
        {
            _ignoredPairs.Remove((a, b));
            _ignoredPairs.Remove((b, a));
        }
    }

    /// <summary>True while <see cref="IgnoreCollision"/> keeps the two apart.</summary>
    public bool IsIgnoringCollision(Collider a, Collider b) => _ignoredPairs.Contains((a, b));

    private void ForgetIgnoredPairsOf(Collider c)
    {
        if (_ignoredPairs.Count > 0)
        {
            _ignoredPairs.RemoveWhere(p => ReferenceEquals(p.Item1, c) || ReferenceEquals(p.Item2, c));
        }
    }
}
