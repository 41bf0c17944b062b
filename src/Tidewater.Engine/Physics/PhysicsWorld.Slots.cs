using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Physics;

/// <summary>
/// PERF: what the sync and the write-back read of each rigid body every step, in body order in one array.
/// A body on a root object that nobody moved since its pose was last written costs its transform's version
/// and its Jitter data, not a walk through entry, object and transform. For such a body (a root slot) the
/// slot holds the anchor's version of its stamp; the entry's copy is brought up to date whenever the slots
/// are laid out again, and is what every other body's stamp is kept in.
/// </summary>
public sealed partial class PhysicsWorld
{
    private BodySlot[] _slots = [];
    private PreStep[] _preVelocities = [];
    private int _slotCount;
    private int _slotLayout = -1;

    /// <summary>Raised by game code's changes to the bodies' anchors (see <see cref="SyncAndPush"/>).</summary>
    private readonly PoseWatch _moves = new();

    /// <summary>The last write-back ran to its end, so every root slot holds its anchor's version.</summary>
    private bool _wroteBack;

    [Flags]
    private enum SlotFlags : byte
    {
        None = 0,

        /// <summary>The anchor is a root and every collider sits on it: its version and parent changes tell a teleport.</summary>
        Root = 1,
        Gravity = 2,
        Interpolate = 4,
        ComOffset = 8,

        /// <summary>Forces were kept from outside the step.</summary>
        Queued = 16,
    }

    private struct BodySlot
    {
        public BodyEntry Entry;
        public Transform Anchor;
        public JHandle<RigidBodyData> Handle;
        public Vector3 ComOffset;

        /// <summary>For a root slot: the anchor's version as last seen or written.</summary>
        public int Version;

        /// <summary>The anchor's parent changes when the slot was filled.</summary>
        public int ParentChanges;
        public SlotFlags Flags;
    }

    /// <summary>Velocities just before the Jitter step, for the impact speed of new contacts.</summary>
    private readonly record struct PreStep(Vector3 Linear, Vector3 Angular);

    /// <summary>Lays the slots out again after bodies were added, removed, re-ordered or rebuilt.</summary>
    private void EnsureSlots()
    {
        if (_slotLayout == _bodyLayoutVersion)
        {
            return;
        }

        FlushSlots();
        int n = _bodies.Count;
        if (_slots.Length < n)
        {
            int size = Math.Max(n, _slots.Length * 2);
            _slots = new BodySlot[size];
            _preVelocities = new PreStep[size];
        }
        else
        {
            Array.Clear(_slots, n, _slotCount > n ? _slotCount - n : 0);
        }

        for (int i = 0; i < n; i++)
        {
            var e = _bodies[i];
            e.Slot = i;
            _preVelocities[i] = new PreStep(e.PreVelocity, e.PreAngularVelocity);
            Fill(ref _slots[i], e);
        }

        _slotCount = n;
        _slotLayout = _bodyLayoutVersion;
        _moves.Raised = true; // new slots' versions are checked once
    }

    /// <summary>Hands the slots' stamps and velocities back to their entries.</summary>
    private void FlushSlots()
    {
        for (int i = 0; i < _slotCount; i++)
        {
            ref var s = ref _slots[i];
            var e = s.Entry;
            if (e.Slot != i)
            {
                continue;
            }

            if ((s.Flags & SlotFlags.Root) != 0)
            {
                e.Stamp = e.Stamp with { Versions = s.Version };
            }

            (e.PreVelocity, e.PreAngularVelocity) = (_preVelocities[i].Linear, _preVelocities[i].Angular);
        }
    }

    /// <summary>The slot as the entry says it should be. A root slot takes its version from the entry's
    /// stamp only if that stamp was taken with the anchor a root; otherwise the next sync checks it whole.</summary>
    private static void Fill(ref BodySlot s, BodyEntry e)
    {
        s.Entry = e;
        s.Anchor = e.AnchorTransform;
        s.Handle = e.Handle;
        s.ComOffset = e.ComOffset;
        s.Flags = Switches(e) | (e.HasQueuedForces ? SlotFlags.Queued : SlotFlags.None);
        s.ParentChanges = s.Anchor.ParentChanges;
        s.Version = -1; // no version matches: transforms count from zero up
        if (e.Anchor.Parent is null && !e.HasChildColliders)
        {
            s.Flags |= SlotFlags.Root;
            e.AnchorIsRoot = true;
            if (e.Stamp.Chain == PoseStamp.Of(e.Anchor, e.AnchorHash).Chain)
            {
                s.Version = (int)e.Stamp.Versions;
            }
        }
    }

    private static SlotFlags Switches(BodyEntry e) =>
        (e.UseGravity && e.IsDynamic ? SlotFlags.Gravity : SlotFlags.None)
        | (e.Interpolate ? SlotFlags.Interpolate : SlotFlags.None)
        | (e.HasComOffset ? SlotFlags.ComOffset : SlotFlags.None);

    private bool HasSlot(BodyEntry e) => e.Slot >= 0 && e.Slot < _slotCount && _slots[e.Slot].Entry == e;

    /// <summary>The entry's stamp as it stands (a root slot holds its version).</summary>
    internal PoseStamp StampOf(BodyEntry e) =>
        HasSlot(e) && (_slots[e.Slot].Flags & SlotFlags.Root) != 0 ? e.Stamp with { Versions = _slots[e.Slot].Version } : e.Stamp;

    /// <summary>A stamp taken outside the step's passes (a rebuild): the entry holds it until the slot is
    /// filled again.</summary>
    private void SetStamp(BodyEntry e, PoseStamp stamp)
    {
        e.Stamp = stamp;
        if (HasSlot(e))
        {
            _slots[e.Slot].Flags &= ~SlotFlags.Root;
        }
    }

    /// <summary>The rigid body's gravity or interpolation switch changed.</summary>
    internal void RefreshSwitches(BodyEntry e)
    {
        if (HasSlot(e))
        {
            ref var s = ref _slots[e.Slot];
            s.Flags = (s.Flags & (SlotFlags.Root | SlotFlags.Queued)) | Switches(e);
        }
    }

    /// <summary>Forces were kept for the body's next step.</summary>
    internal void NoteQueued(BodyEntry e)
    {
        e.HasQueuedForces = true;
        if (HasSlot(e))
        {
            _slots[e.Slot].Flags |= SlotFlags.Queued;
        }
    }

    private Vector3 PointVelocityBefore(BodyEntry e, Vector3 point)
    {
        var (linear, angular) = HasSlot(e)
            ? (_preVelocities[e.Slot].Linear, _preVelocities[e.Slot].Angular)
            : (e.PreVelocity, e.PreAngularVelocity);
        return linear + Vector3.Cross(angular, point - e.Body.Data.Position.ToV());
    }
}
