using System.Numerics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using Jitter2.LinearMath;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Physics;

/// <summary>Conversions between the game's vectors and Jitter's. Both use x, y, z and (x, y, z, w)
/// quaternions with the same rotation convention, so nothing is mirrored.</summary>
internal static class JitterMath
{
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToV(this in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQ(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The same three floats seen as the game's vector, in place (PERF: the per-body passes read
    /// and add whole vectors instead of copying them field by field; the arithmetic is the same).</summary>
    public static ref Vector3 AsV(ref JVector v) => ref Unsafe.As<JVector, Vector3>(ref v);

    public static ref Quaternion AsQ(ref JQuaternion q) => ref Unsafe.As<JQuaternion, Quaternion>(ref q);

    /// <summary>No component is infinite or NaN (PERF: one vector compare; the fourth lane is zero).</summary>
    public static bool IsFinite(Vector3 v) =>
        Vector128.LessThanAll(Vector128.Abs(v.AsVector128()), Vector128.Create(float.PositiveInfinity));

    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    public static void RequireFinite(Vector3 v, string name)
    {
        if (!IsFinite(v))
        {
            ThrowNotFinite(v, name);
        }
    }

    [DoesNotReturn]
    private static void ThrowNotFinite(Vector3 v, string name) =>
        throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite.");

    /// <summary>S·v for a symmetric matrix.</summary>
    public static Vector3 Mul(in JSymmetricMatrix s, Vector3 v) => new(
        s.M11 * v.X + s.M12 * v.Y + s.M13 * v.Z,
        s.M12 * v.X + s.M22 * v.Y + s.M23 * v.Z,
        s.M13 * v.X + s.M23 * v.Y + s.M33 * v.Z);

    /// <summary>The inertia a point mass m at offset d adds about the origin: m(|d|²·1 − d dᵀ).</summary>
    public static JSymmetricMatrix ParallelAxis(float m, Vector3 d)
    {
        float dd = d.LengthSquared();
        return new JSymmetricMatrix(
            m * (dd - d.X * d.X), -m * d.X * d.Y, -m * d.X * d.Z,
            m * (dd - d.Y * d.Y), -m * d.Y * d.Z,
            m * (dd - d.Z * d.Z));
    }

    public static JSymmetricMatrix Scale(in JSymmetricMatrix s, float k) =>
        new(s.M11 * k, s.M12 * k, s.M13 * k, s.M22 * k, s.M23 * k, s.M33 * k);

    public static JSymmetricMatrix Add(in JSymmetricMatrix a, in JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);
}

/// <summary>
/// A fingerprint of the pose of an object chain: the sum of the transform versions along it (versions only
/// grow, so any local pose change along a fixed chain changes the sum) and a hash of the objects on it
/// (changes when the chain is re-parented). Physics compares stamps each step to spot poses moved by game code.
/// </summary>
internal readonly record struct PoseStamp(long Versions, int Chain)
{
    /// <summary>Walks from <paramref name="from"/> up to, but not including, <paramref name="stop"/> (or to
    /// the root when null). <paramref name="reachedStop"/> tells whether <paramref name="stop"/> is an ancestor.</summary>
    public static PoseStamp Of(GameObject from, GameObject? stop, out bool reachedStop)
    {
        long versions = 0;
        int chain = 17;
        var o = from;
        for (; o is not null && o != stop; o = o.Parent)
        {
            versions += o.Transform.Version;
            chain = unchecked(chain * 31 + RuntimeHelpers.GetHashCode(o));
        }

        reachedStop = o == stop;
        return new PoseStamp(versions, chain);
    }

    public static PoseStamp Of(GameObject from) => Of(from, null, out _);

    /// <summary>The stamp of the chain from <paramref name="from"/> to the root, with the object's own hash
    /// given (PERF: bodies stamp their anchor every step; most anchors are roots).</summary>
    public static PoseStamp Of(GameObject from, int fromHash)
    {
        long versions = from.Transform.Version;
        if (from.Parent is null)
        {
            return new PoseStamp(versions, unchecked(17 * 31 + fromHash));
        }

        int chain = unchecked(17 * 31 + fromHash);
        for (var o = from.Parent; o is not null; o = o.Parent)
        {
            versions += o.Transform.Version;
            chain = unchecked(chain * 31 + RuntimeHelpers.GetHashCode(o));
        }

        return new PoseStamp(versions, chain);
    }
}
