using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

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

        var volumes = CollectionsMarshal.AsSpan(_volumes);
        foreach (var e in CollectionsMarshal.AsSpan(_bodies))
        {
            ref var data = ref e.Handle.Data;
            foreach (var c in CollectionsMarshal.AsSpan(e.Colliders))
            {
                var shapes = c.Shapes;
                if (shapes.Count == 0)
                {
                    continue;
                }

                for (int i = 0; i < volumes.Length; i++)
                {
                    var v = volumes[i];
                    bool overlap = _volumeBounds[i].Aligned
                        ? OverlapsBox(_volumeBounds[i].Box, v.Shapes[0], v.Entry!.Handle.Data, shapes, data, c.BuiltTrigger)
                        : Overlaps(v.Shapes, v.Entry!.Handle.Data, shapes, data, c.BuiltTrigger);
                    if (overlap)
                    {
                        TouchVolume(v, c);
                    }
                }
            }
        }

        static bool OverlapsBox(in JBoundingBox box, RigidBodyShape vs, in RigidBodyData vd,
            List<RigidBodyShape> shapes, in RigidBodyData data, bool bothTriggers)
        {
            foreach (var s in CollectionsMarshal.AsSpan(shapes))
            {
                bool overlap = AxisAlignedBoxOverlap(box, s, data) is { } fromVolume ? fromVolume
                    : bothTriggers && AxisAlignedBoxOverlap(s, data, vs, vd) is { } fromOther ? fromOther
                    : NarrowPhase.Overlap(vs, s, vd.Orientation, data.Orientation, vd.Position, data.Position);
                if (overlap)
                {
                    return true;
                }
            }

            return false;
        }

        static bool Overlaps(List<RigidBodyShape> volume, in RigidBodyData vd,
            List<RigidBodyShape> shapes, in RigidBodyData data, bool bothTriggers)
        {
            foreach (var vs in volume)
            {
                foreach (var s in shapes)
                {
                    bool overlap = AxisAlignedBoxOverlap(vs, vd, s, data) is { } fromVolume ? fromVolume
                        : bothTriggers && AxisAlignedBoxOverlap(s, data, vs, vd) is { } fromOther ? fromOther
                        : NarrowPhase.Overlap(vs, s, vd.Orientation, data.Orientation, vd.Position, data.Position);
                    if (overlap)
                    {
                        return true;
                    }
                }
            }

            return false;
        }
    }

    /// <summary><see cref="Touch"/> for a volume's pair, and its enter or stay. PERF: the collider keeps its
    /// last volume pair; while that record still holds these two colliders (a recycled record holds none, a
    /// collider that left and came back has a new serial) it is the one the pair map holds.</summary>
    private void TouchVolume(Collider v, Collider c)
    {
        var (a, b) = v.Serial < c.Serial ? (v, c) : (c, v);
        bool isNew;
        bool first;
        var pair = c.VolumePair;
        if (pair is not null && pair.A == a && pair.B == b && pair.SerialA == a.Serial && pair.SerialB == b.Serial)
        {
            isNew = false;
            first = pair.SeenStep != _step;
            pair.SeenStep = _step;
        }
        else
        {
            pair = Touch(_triggerPairs, v, c, out isNew, out first);
            c.VolumePair = pair;
        }

        if (first)
        {
            AddEvent(pair, isTrigger: true, isNew ? 0 : 1, 0, 0, Vector3.Zero, Vector3.Zero);
        }
    }

    private struct VolumeBounds
    {
        public bool Aligned;
        public JBoundingBox Box;
    }
}
