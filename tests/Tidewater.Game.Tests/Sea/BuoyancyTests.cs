/*
 * Checks the lift that a WaterSurface gives to floating props: its size, its direction, the point
 * where it acts and how waves move that point. Most tests place a prop in a SeaRig with its own
 * gravity off, advance one physics step and compare the velocity or spin gained, so lift is the
 * only force at work. The application point and the wave offset are also checked directly, without
 * a rig. Calm seas are used where wave motion would blur the result.
 */
using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Tests.Sea;

public class BuoyancyTests
{
    private const float G = 9.81f;
    /// <summary>
    /// Length of one physics step in seconds; a single OneStep turns a force F on mass m into a
    /// speed of F * Dt / m.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// The fraction is (1.5 - height) / 3 clamped to 0..1, where 1.5 is half the hull's height. For
    /// example, 0.5 m above the line gives 1 / 3, and 0.75 m below gives 0.75.
    /// </summary>
    public static TheoryData<string, float, float> Depths => new()
    {
        // case, origin height above the water line (hull 3 m high), submersion fraction
        { "origin on the water line", 0f, 0.5f },
        { "half the hull above", 1.5f, 0f },
        { "well clear of the water", 4f, 0f },
        { "half the hull below", -1.5f, 1f },
        { "deep under", -10f, 1f },
        { "a third under", 0.5f, 1f / 3f },
        { "three quarters under", -0.75f, 0.75f },
    };

    [Theory]
    [MemberData(nameof(Depths))]
    public void Lift_is_the_submerged_fraction_of_the_volume_times_gravity(string _, float height, float k)
    {
        // The water line is the top of the sea's box (2.5 m), not its origin.
        using var rig = new SeaRig(SeaRig.Calm, waterLine: 2.5f);
        var prop = rig.Prop(new Vector3(3f, 2.5f + height, -4f), Quaternion.Identity, mass: 200f, volume: 40f,
            size: new Vector3(2f, 3f, 4f), gravity: false);

        rig.OneStep();

        var body = prop.GetComponent<Rigidbody>()!;
        // Lift uses the prop's volume setting of 40, not the 24 cubic metres of its box. Half
        // under, that is 0.5 * 40 * 9.81 * 0.02 / 200 = 0.01962 m/s.
        float expected = k * 40f * G * Dt / 200f;
        Assert.Equal(expected, body.Velocity.Y, 5);
        Assert.Equal(0f, body.Velocity.X, 6);
        Assert.Equal(0f, body.Velocity.Z, 6);
        Assert.Equal(Vector3.Zero, body.AngularVelocity); // level, and the waves are still at t = 0
    }

    [Fact]
    public void A_prop_without_volume_floats_nothing_and_one_without_sea_or_body_is_left_alone()
    {
        using var rig = new SeaRig();
        var empty = rig.Prop(new Vector3(0f, -1f, 0f), Quaternion.Identity, 10f, volume: 0f, Vector3.One, gravity: false);
        var sealess = rig.Prop(new Vector3(5f, -1f, 0f), Quaternion.Identity, 10f, volume: 5f, Vector3.One, gravity: false);
        sealess.waterSurface = null;
        var bodiless = new GameObject("Buoy");
        // This prop has no Rigidbody to inspect, so its check is that the step below completes
        // without throwing.
        bodiless.AddComponent(new Ball { waterSurface = rig.Water, volume = 5f });
        rig.Runtime.Scene.Add(bodiless);

        rig.OneStep();

        Assert.Equal(Vector3.Zero, empty.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(Vector3.Zero, sealess.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void A_sea_without_a_volume_applies_nothing_and_says_so()
    {
        using var rig = new SeaRig();
        var bare = new GameObject("Bare sea");
        // The object has no BoxCollider, so there is no box top to read a water line from and the
        // lookup returns false.
        var water = bare.AddComponent(new WaterSurface());
        rig.Runtime.Scene.Add(bare);
        var prop = rig.Prop(new Vector3(0f, -1f, 0f), Quaternion.Identity, 10f, volume: 5f, Vector3.One, gravity: false);
        prop.waterSurface = water;

        rig.OneStep();

        Assert.False(water.TryGetWaterLine(out _));
        Assert.Equal(Vector3.Zero, prop.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void The_lift_is_always_opposite_to_gravity()
    {
        using var rig = new SeaRig(SeaRig.Calm);
        // Gravity is turned sideways to show that lift follows the world's gravity vector, not a
        // fixed up. Fully submerged, the prop gains 4 * 10 * 0.02 / 100 = 0.008 m/s along +z.
        rig.World.Gravity = new Vector3(0f, 0f, -4f);
        var prop = rig.Prop(new Vector3(0f, -5f, 0f), Quaternion.Identity, 100f, volume: 10f, Vector3.One, gravity: false);

        rig.OneStep();

        var v = prop.GetComponent<Rigidbody>()!.Velocity;
        Assert.Equal(new Vector3(0f, 0f, 4f * 10f * Dt / 100f), v, new VectorTolerance(1e-6f));
    }

    [Fact]
    public void The_sea_volume_becomes_a_trigger_so_hulls_pass_through_it()
    {
        using var rig = new SeaRig();
        var box = rig.Water.GetComponent<BoxCollider>()!;
        Assert.True(box.IsTrigger);

        // A prop dropped from above with nothing to float it falls straight through the surface.
        var prop = rig.Prop(new Vector3(0f, 1f, 0f), Quaternion.Identity, 10f, volume: 0f, Vector3.One);
        rig.Frames(60);
        // One second of free fall covers about 4.9 m, taking the prop from 1 m to near -3.9 m; a
        // solid sea box would have stopped it.
        Assert.True(prop.Transform.Position.Y < -3f, $"y = {prop.Transform.Position.Y}");
    }

    /// <summary>
    /// Each tilted side or bow axis shifts the point by minus its half extent, times the axis's y,
    /// along that axis. Rolled 30°, the side axis is (0.866, 0.5, 0), so the shift is -1.5 * 0.5
    /// times it: (-0.65, -0.375, 0). Bow down 30°, the half extent is 3 and the shift is (0, -0.75,
    /// 1.299).
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Tilts => new()
    {
        // case, Euler angles (pitch, yaw, roll) in degrees, where the lift acts for a 3 × 3 × 6 hull at (10, 0, 5)
        { "level", Vector3.Zero, new Vector3(10f, 0f, 5f) },
        { "yawed only", new Vector3(0f, 70f, 0f), new Vector3(10f, 0f, 5f) },
        { "rolled 30° right side up: towards the low left side", new Vector3(0f, 0f, 30f), new Vector3(9.350481f, -0.375f, 5f) },
        { "rolled 90°: the left side is the bottom", new Vector3(0f, 0f, 90f), new Vector3(10f, -1.5f, 5f) },
        { "bow down 30°: towards the low bow", new Vector3(30f, 0f, 0f), new Vector3(10f, -0.75f, 6.299038f) },
        { "bow up 30°: towards the low stern", new Vector3(-30f, 0f, 0f), new Vector3(10f, -0.75f, 3.700962f) },
    };

    [Theory]
    [MemberData(nameof(Tilts))]
    public void The_lift_acts_on_the_low_side(string _, Vector3 euler, Vector3 expected)
    {
        var go = new GameObject("Hull");
        go.Transform.SetPositionAndRotation(new Vector3(10f, 0f, 5f), Angles.FromEuler(euler));

        var point = Buoyancy.ApplicationPoint(go.Transform, new Vector3(3f, 3f, 6f));

        Assert.Equal(expected, point, new VectorTolerance(1e-5f));
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(-20f)]
    public void A_rolled_hull_is_righted(float roll)
    {
        using var rig = new SeaRig(SeaRig.Calm);
        var prop = rig.Prop(Vector3.Zero, Angles.FromEuler(0f, 0f, roll), 300f, volume: 300f, new Vector3(3f, 3f, 6f), gravity: false);

        rig.OneStep();

        // Rolling right side up is a positive turn about z; righting turns it back.
        float spin = prop.GetComponent<Rigidbody>()!.AngularVelocity.Z;
        // With a positive roll the left side is low, so the upward lift acts at negative x and its
        // torque about z is negative.
        Assert.True(MathF.Sign(spin) == -MathF.Sign(roll), $"spin {spin} for roll {roll}");
    }

    /// <summary>
    /// The offset is zero at t = 0 and changes sign with t. Giving wave 1 a frequency of 2 adds
    /// 0.0727 to x and 0.0136 to z at t = 1, which match 0.08 * sin 2 and 0.015 * sin 2; at
    /// frequency 0 the sine is 0, so amplitudes alone have no effect.
    /// </summary>
    public static TheoryData<string, float, Action<WaterSurface>?, float, float> Waves => new()
    {
        // case, t (s), change to the default sea, dx, dz (metres)
        { "defaults at t = 0", 0f, null, 0f, 0f },
        { "defaults at t = 1", 1f, null, 0.06102898f, 0.10522142f },
        { "defaults at t = 2.5", 2.5f, null, 0.08249997f, 0.00962965f },
        { "defaults at t = -1", -1f, null, -0.06102898f, -0.10522142f },
        { "wave 1 is silent while its frequency is 0", 1f, w => { w.waveXMotion1 = 5f; w.waveYMotion1 = 5f; }, 0.06102898f, 0.10522142f },
        { "wave 1 joins in once it has a frequency", 1f, w => w.waveFreq1 = 2f, 0.13377277f, 0.11886089f },
        { "a calm sea", 1f, SeaRig.Calm, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Waves))]
    public void Waves_shift_the_lift_horizontally(string _, float t, Action<WaterSurface>? author, float dx, float dz)
    {
        var water = new WaterSurface();
        author?.Invoke(water);

        var offset = water.WaveOffset(t);

        Assert.Equal(dx, offset.X, 6);
        Assert.Equal(0f, offset.Y); // the "Y" amplitudes move the point along z; nothing moves it up or down
        Assert.Equal(dz, offset.Z, 6);
    }

    [Fact]
    public void The_waves_follow_the_physics_clock()
    {
        // A level hull lifted off-centre by the waves starts to rock; on a calm sea it stays still.
        using var rig = new SeaRig();
        using var calm = new SeaRig(SeaRig.Calm);
        var rocked = rig.Prop(new Vector3(0f, 0.5f, 0f), Quaternion.Identity, 300f, volume: 900f, new Vector3(3f, 3f, 6f), gravity: false);
        var still = calm.Prop(new Vector3(0f, 0.5f, 0f), Quaternion.Identity, 300f, volume: 900f, new Vector3(3f, 3f, 6f), gravity: false);

        // Two steps are needed: the first runs at t = 0, where the wave offset is zero and the
        // lift passes through the centre, and only the second sees a shifted point.
        rig.OneStep();
        rig.OneStep();
        calm.OneStep();
        calm.OneStep();

        // At t = 0.02 s wave 2 moves the point by (+, 0, +): the lift there pitches the bow up (−x) and
        // rolls the right side up (+z).
        var spin = rocked.GetComponent<Rigidbody>()!.AngularVelocity;
        Assert.True(spin.X < 0f && spin.Z > 0f, $"spin {spin}");
        Assert.Equal(Vector3.Zero, still.GetComponent<Rigidbody>()!.AngularVelocity);
    }
}
