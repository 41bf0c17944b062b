using System.Numerics;
using Tidewater.Engine.Physics;

namespace Tidewater.Game.Sea;

/// <summary>
/// The hull model the player's ship and the drifting boats share, beside the buoyancy step: per-axis drag
/// that grows with submersion, and the turning torque that grows with the square of the forward speed.
/// Allocation-free: it runs for every hull every physics step.
/// </summary>
public static class HullPhysics
{
    /// <summary>Linear drag coefficients of a hull along its local x, y and z axes.</summary>
    public static readonly Vector3 DragCoefficients = new(6f, 4f, 0.2f);

    /// <summary>Extra plain hull drag, newtons per unit of local drag, that does not depend on submersion.</summary>
    public const float PlainDragGain = 500f;

    /// <summary>
    /// Local drag L = −lv·<paramref name="coefficients"/> turned back into world axes as D, applied as
    /// D·|v|·f (f the water factor) horizontally at the origin and below the water line by half the hull's
    /// current vertical extent, plus D·500 at the centre of mass. <paramref name="velocity"/> is the
    /// velocity the step began with.
    /// </summary>
    public static void ApplyDrag(Rigidbody body, Vector3 velocity, Vector3 size, Vector3 coefficients, Immersion immersion, int waterDragFactor)
    {
        var transform = body.Transform;
        var rotation = transform.Rotation;
        var localVelocity = Vector3.Transform(velocity, Quaternion.Conjugate(rotation));
        var drag = Vector3.Transform(-localVelocity * coefficients, rotation);
        float speed = velocity.Length();
        float f = WaterDragFactor(immersion.Submersion, waterDragFactor);
        var position = transform.Position;

        // PERF: only the y components of the rotated up and forward axes are needed.
        var q = rotation;
        float forwardY = 2f * ((q.Y * q.Z) - (q.W * q.X));
        float upY = 1f - (2f * ((q.X * q.X) + (q.Z * q.Z)));
        float depth = (0.5f * size.Z * MathF.Abs(forwardY)) + (0.5f * size.Y * MathF.Abs(upY));
        body.AddForceAtPosition(drag * speed * f, new Vector3(position.X, immersion.WaterLine - depth, position.Z));
        body.AddForce(drag * PlainDragGain);
    }

    /// <summary>The torque steer·(s·(s·up))·rudderSensivity about the hull's up axis, s the signed forward
    /// speed: the same steering turns the hull the same way ahead and astern, and a hull at rest does not turn.</summary>
    public static void ApplyTurn(Rigidbody body, Vector3 velocity, float steer, int rudderSensivity)
    {
        var rotation = body.Transform.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float s = Vector3.Dot(velocity, forward);
        body.AddTorque(steer * (s * (s * up)) * rudderSensivity);
    }

    /// <summary>f = k·(waterDragFactor − 1) + 1: 1 clear of the water, waterDragFactor fully under.</summary>
    public static float WaterDragFactor(float submersion, int waterDragFactor) =>
        (submersion * (waterDragFactor - 1)) + 1f;

    /// <summary>Eases the motor-sound pitch driver towards |throttle| by dt·0.4 per step.</summary>
    public static float EaseRpm(float rpmPitch, float throttle, float dt) =>
        rpmPitch + ((MathF.Abs(throttle) - rpmPitch) * Math.Clamp(dt * 0.4f, 0f, 1f));
}
