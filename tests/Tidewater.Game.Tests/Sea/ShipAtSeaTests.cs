using System.Numerics;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Tests.Sea;

/// <summary>The default ship on the default sea, driven through the runtime at 60 frames per second.</summary>
public class ShipAtSeaTests
{
    [Fact]
    public void A_default_ship_settles_half_a_metre_up_and_rocks_with_the_waves()
    {
        using var rig = new SeaRig();
        var ship = rig.Ship(new Vector3(0f, 1.5f, 0f));

        rig.Frames(60 * 18);
        float sum = 0f, maxPitch = 0f, maxRoll = 0f;
        const int Window = 60 * 4;
        for (int i = 0; i < Window; i++)
        {
            rig.Frames(1);
            sum += ship.Transform.Position.Y;
            var euler = ship.Transform.EulerAngles;
            maxPitch = MathF.Max(maxPitch, MathF.Abs(Signed(euler.X)));
            maxRoll = MathF.Max(maxRoll, MathF.Abs(Signed(euler.Z)));
        }

        // 9000 m³ under a 3 m hull carries 3000 kg with a third of it under water: origin 0.5 m up.
        Assert.InRange(sum / Window, 0.495f, 0.505f);
        Assert.InRange(maxPitch, 0.3f, 10f);
        Assert.InRange(maxRoll, 0.3f, 10f);
    }

    [Fact]
    public void Full_throttle_drives_it_ahead()
    {
        using var rig = new SeaRig();
        var ship = rig.Ship(new Vector3(0f, 0.5f, 0f), Angles.FromEuler(0f, 30f, 0f));
        var start = ship.Transform.Position;
        var heading = ship.Transform.Forward;
        rig.Frames(60);
        rig.Hold(1f, 0f);

        rig.Frames(60 * 5);

        float run = Vector3.Dot(ship.Transform.Position - start, heading);
        Assert.True(run > 25f, $"ran {run} m");
        Assert.True(Vector3.Dot(ship.Body!.Velocity, ship.Transform.Forward) > 10f);
        Assert.InRange(ship.Transform.Position.Y, 0.2f, 1.2f);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(-1f, -1f)]
    public void Steering_turns_the_bow_to_the_steered_side_ahead_and_the_other_way_backing_off(float throttle, float steer)
    {
        using var rig = new SeaRig();
        var ship = rig.Ship(new Vector3(0f, 0.5f, 0f));
        rig.Frames(60);
        float startHeading = Heading(ship.Transform.Forward);
        rig.Hold(throttle, steer);

        // Ahead, positive steering turns the bow to starboard (+x) from the first moment; backing off from
        // rest the propeller's side thrust swings it to port, well before the ship is fast enough astern
        // for the speed-squared torque to win.
        float sense = steer * MathF.Sign(throttle);
        for (int i = 0; i < 60 * 3; i++)
        {
            rig.Frames(1);
            float turned = Signed(Heading(ship.Transform.Forward) - startHeading) * sense;
            Assert.True(turned > -0.5f, $"frame {i}: turned {turned}° the wrong way");
        }

        Assert.True(Signed(Heading(ship.Transform.Forward) - startHeading) * sense > 10f);
        var travel = ship.Transform.Position;
        Assert.True(travel.Z * throttle > 3f, $"moved to {travel}");
    }

    /// <summary>Compass heading of a forward axis, degrees, clockwise from +z seen from above.</summary>
    private static float Heading(Vector3 forward) => MathF.Atan2(forward.X, forward.Z) * Angles.RadToDeg;

    private static float Signed(float degrees)
    {
        float a = degrees % 360f;
        return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }
}
