using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Sea;

/// <summary>What one buoyancy step found: the water line (world y, metres) and the submersion fraction
/// in [0, 1] (0 clear of the water, 1 fully under).</summary>
public readonly record struct Immersion(float WaterLine, float Submersion);

/// <summary>
/// The one buoyancy step every floating body uses (props, the player's ship, the drifting boat). The hull is
/// a box of size S = (width, height, length) in the body's axes and holds V cubic metres when fully under.
/// Each physics step it lifts the body with F = −g·k·V at a point below the hull, where k is how deep the
/// origin sits: 0 with the origin S.y/2 or more above the water line, ½ on it, 1 at S.y/2 or more below.
/// No water density and no damping enter here; ships get their damping from their own drag.
/// <para>All single precision and allocation-free: it runs for every floating body every step.</para>
/// </summary>
public static class Buoyancy
{
    /// <summary>Runs the step on <paramref name="body"/> (call it from the physics step) and reports the
    /// water line and submersion for the caller's own drag. False, with nothing applied, when the sea has
    /// no collision volume to take the water line from.</summary>
    public static bool TryFloat(Rigidbody body, Vector3 size, float volume, WaterSurface water, out Immersion immersion)
    {
        var runtime = body.Runtime;
        if (!water.TrySample(runtime.Clock, out float waterLine, out var waves))
        {
            immersion = default;
            return false;
        }

        var transform = body.Transform;
        float k = SubmersionFraction(transform.Position.Y - waterLine, size.Y);
        var point = ApplicationPoint(transform, size) + waves;
        var gravity = PhysicsWorld.For(runtime).Gravity;
        body.AddForceAtPosition(-gravity * (k * volume), point);
        immersion = new Immersion(waterLine, k);
        return true;
    }

    /// <summary>k = (½·<paramref name="hullHeight"/> − <paramref name="heightAboveWater"/>) / hullHeight,
    /// clamped into [0, 1]. <paramref name="heightAboveWater"/> is the origin's height over the water line.</summary>
    public static float SubmersionFraction(float heightAboveWater, float hullHeight) =>
        Math.Clamp(((0.5f * hullHeight) - heightAboveWater) / hullHeight, 0f, 1f);

    /// <summary>
    /// The point the lift acts at before the waves shift it: the body's local point
    /// (−½·S.x·right.y, 0, −½·S.z·forward.y) in world space. It slides towards the side that is lower in roll
    /// and the end that is lower in pitch, so the lift pushes the low side up and rights the hull; on an even
    /// keel it is the origin.
    /// </summary>
    public static Vector3 ApplicationPoint(Transform transform, Vector3 size)
    {
        // PERF: only the y components of the rotated right and forward axes are needed.
        var q = transform.Rotation;
        float rightY = 2f * ((q.X * q.Y) + (q.W * q.Z));
        float forwardY = 2f * ((q.Y * q.Z) - (q.W * q.X));
        return transform.TransformPoint(new Vector3(-0.5f * size.X * rightY, 0f, -0.5f * size.Z * forwardY));
    }
}
