using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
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
        if (_volumes.Count == 0)
        {
            return;
        }

        foreach (var e in CollectionsMarshal.AsSpan(_bodies))
        {
            ref var data = ref e.Handle.Data;
            foreach (var c in e.Colliders)
            {
                var shapes = c.Shapes;
                if (shapes.Count == 0)
                {
                    continue;
                }

                foreach (var v in CollectionsMarshal.AsSpan(_volumes))
                {
                    ref var vd = ref v.Entry!.Handle.Data;
                    if (Overlaps(v.Shapes, vd, shapes, data, c.BuiltTrigger))
                    {
                        var pair = Touch(_triggerPairs, v, c, out bool isNew, out bool first);
                        if (first)
                        {
                            AddEvent(pair, isTrigger: true, isNew ? 0 : 1, 0, 0, Vector3.Zero, Vector3.Zero);
                        }
                    }
                }
            }
        }

        static bool Overlaps(List<RigidBodyShape> volume, in Jitter2.Dynamics.RigidBodyData vd,
            List<RigidBodyShape> shapes, in Jitter2.Dynamics.RigidBodyData data, bool bothTriggers)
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
}
