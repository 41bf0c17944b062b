using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Jitter2.Unmanaged;

namespace Tidewater.Engine.Physics;

/// <summary>
/// Wide triggers (a sea, a weather zone): scenery triggers at least <see cref="VolumeSide"/> across on two
/// axes. Such a volume overlaps nearly every body, and in Jitter's broad phase it would keep a pair for each
/// of them and re-check those pairs whenever a body's box moves, which grows faster than the bodies. Its
/// shapes stay out of the Jitter world instead, and one pass over the bodies before the Jitter step tests
/// each body's shapes against it, with the same test the broad-phase filter makes and from the same poses
/// (the filter runs at the start of the step, before anything moves). The pairs, their enters, stays and
/// exits are those of any trigger.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Metres across, on two axes, from which a scenery trigger is settled here.</summary>
    internal const float VolumeSide = 100f;

    private readonly List<Collider> _volumes = new();
    private VolumeBounds[] _volumeBounds = [];
    private Probe[] _probes = [];
    private int _probeCount;
    private int _probeVersion = -1;
    private int _bodyLayoutVersion;

    /// <summary>Wide triggers settled by the world's own pass instead of Jitter's broad phase.</summary>
    internal int VolumeCount => _volumes.Count;

    private static bool IsWide(List<RigidBodyShape> shapes, Vector3 position, Quaternion rotation)
    {
        var jRotation = rotation.ToJ();
        var jPosition = position.ToJ();
        foreach (var s in shapes)
        {
            s.CalculateBoundingBox(jRotation, jPosition, out var box);
            var size = box.Max - box.Min;
            int wide = (size.X >= VolumeSide ? 1 : 0) + (size.Y >= VolumeSide ? 1 : 0) + (size.Z >= VolumeSide ? 1 : 0);
            if (wide < 2)
            {
                return false;
            }
        }

        return shapes.Count > 0;
    }

    private void SetVolume(Collider c, bool volume)
    {
        if (c.IsVolume == volume)
        {
            return;
        }

        c.IsVolume = volume;
        if (volume)
        {
            _volumes.Add(c);
        }
        else
        {
            _volumes.Remove(c);
        }
    }

    /// <summary>Each body's colliders against each volume: the first shape of a collider found inside
    /// records the pair's enter or stay, as <see cref="HandleTriggerPair"/> does for broad-phase pairs.</summary>
    private void SettleVolumes()
    {
        int count = _volumes.Count;
        if (count == 0)
        {
            return;
        }

        // The volumes' own bounds, once a step: they are scenery and do not move within it.
        if (_volumeBounds.Length < count)
        {
            _volumeBounds = new VolumeBounds[count];
        }

        for (int i = 0; i < count; i++)
        {
            var v = _volumes[i];
            ref var vd = ref v.Entry!.Handle.Data;
            ref var vb = ref _volumeBounds[i];
            vb.Aligned = v.Shapes.Count == 1 && IsAxisAlignedBox(v.Shapes[0], vd);
            if (vb.Aligned)
            {
                v.Shapes[0].CalculateBoundingBox(JQuaternion.Identity, vd.Position, out vb.Box);
            }
        }

        if (_probeVersion != _bodyLayoutVersion)
        {
            BuildProbes();
        }

        var volumes = CollectionsMarshal.AsSpan(_volumes);
        var probes = _probes.AsSpan(0, _probeCount);
        for (int start = 0; start < probes.Length;)
        {
            int end = probes[start].End; // the shapes of one collider
            var c = probes[start].Collider;
            bool trigger = probes[start].Trigger;
            for (int i = 0; i < volumes.Length; i++)
            {
                var v = volumes[i];
                ref var vd = ref v.Entry!.Handle.Data;
                bool aligned = _volumeBounds[i].Aligned;
                for (int k = start; k < end; k++)
                {
                    ref var probe = ref probes[k];
                    ref var data = ref probe.Body.Data;
                    bool overlap = aligned
                        ? OverlapsBox(_volumeBounds[i].Box, v.Shapes[0], vd, probe.Shape, data, trigger)
                        : Overlaps(v.Shapes, vd, probe.Shape, data, trigger);
                    if (overlap)
                    {
                        TouchVolume(v, c, ref probes[start]);
                        break;
                    }
                }
            }

            start = end;
        }

        static bool OverlapsBox(in JBoundingBox box, RigidBodyShape vs, in RigidBodyData vd,
            RigidBodyShape s, in RigidBodyData data, bool bothTriggers) =>
            AxisAlignedBoxOverlap(box, s, data) is { } fromVolume ? fromVolume
                : bothTriggers && AxisAlignedBoxOverlap(s, data, vs, vd) is { } fromOther ? fromOther
                : NarrowPhase.Overlap(vs, s, vd.Orientation, data.Orientation, vd.Position, data.Position);

        static bool Overlaps(List<RigidBodyShape> volume, in RigidBodyData vd, RigidBodyShape s, in RigidBodyData data, bool bothTriggers)
        {
            foreach (var vs in volume)
            {
                bool overlap = AxisAlignedBoxOverlap(vs, vd, s, data) is { } fromVolume ? fromVolume
                    : bothTriggers && AxisAlignedBoxOverlap(s, data, vs, vd) is { } fromOther ? fromOther
                    : NarrowPhase.Overlap(vs, s, vd.Orientation, data.Orientation, vd.Position, data.Position);
                if (overlap)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Every shape of every body's colliders, in body order, the shapes of one collider together
    /// (the first of them holds the collider's cached pair).</summary>
    private void BuildProbes()
    {
        int n = 0;
        foreach (var e in _bodies)
        {
            foreach (var c in e.Colliders)
            {
                n += c.Shapes.Count;
            }
        }

        if (_probes.Length < n)
        {
            _probes = new Probe[Math.Max(n, _probes.Length * 2)];
        }

        Array.Clear(_probes);
        int at = 0;
        foreach (var e in _bodies)
        {
            foreach (var c in e.Colliders)
            {
                int first = at;
                foreach (var s in c.Shapes)
                {
                    _probes[at++] = new Probe { Collider = c, Shape = s, Body = e.Handle, Serial = c.Serial, Trigger = c.BuiltTrigger };
                }

                for (int k = first; k < at; k++)
                {
                    _probes[k].End = at;
                }

                if (at > first)
                {
                    _probes[first].Pair = c.VolumePair;
                }
            }
        }

        _probeCount = at;
        _probeVersion = _bodyLayoutVersion;
    }

    /// <summary><see cref="Touch"/> for a volume's pair, and its enter or stay. PERF: the collider's probe
    /// keeps its last volume pair; while that record still holds these two colliders (a recycled record
    /// holds none; a collider that left and came back has a new serial, and new probes) it is the one the
    /// pair map holds.</summary>
    private void TouchVolume(Collider v, Collider c, ref Probe probe)
    {
        bool volumeFirst = v.Serial < probe.Serial;
        bool isNew;
        bool first;
        var pair = probe.Pair;
        if (pair is not null
            && (volumeFirst
                ? pair.A == v && pair.B == c && pair.SerialA == v.Serial && pair.SerialB == probe.Serial
                : pair.A == c && pair.B == v && pair.SerialA == probe.Serial && pair.SerialB == v.Serial))
        {
            isNew = false;
            first = pair.SeenStep != _step;
            if (first)
            {
                _triggerPairsSeen++;
            }

            pair.SeenStep = _step;
        }
        else
        {
            pair = Touch(_triggerPairs, v, c, out isNew, out first);
            probe.Pair = pair;
            c.VolumePair = pair;
        }

        if (first)
        {
            AddEvent(pair, isTrigger: true, isNew ? 0 : 1, 0, 0, Vector3.Zero, Vector3.Zero);
        }
    }

    /// <summary>One shape of a body's collider, as the volume pass reads it.</summary>
    private struct Probe
    {
        public Collider Collider;
        public RigidBodyShape Shape;
        public JHandle<RigidBodyData> Body;
        public Pair? Pair;
        public int Serial;
        public int End;
        public bool Trigger;
    }

    private struct VolumeBounds
    {
        public bool Aligned;
        public JBoundingBox Box;
    }
}
