/*
 * Measures what BoatController does in a single physics step or frame: thrust, drag, turning,
 * sounds, braking, wake spray and crashes. Bare gives a ship without lift, gravity or body drag,
 * so that expected velocities can be worked out by hand from one 0.02 s step. Tests of sound,
 * reuse of spray copies and collisions build their ships otherwise and set the fields before the
 * ship starts. The flags canControl and mute are static, and a starting ship resets both, so tests
 * change them only after that.
 */
using System.Numerics;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Tests.Sea;

public class BoatControllerTests
{
    /// <summary>
    /// Length of a physics step in seconds. A force F changes the velocity by F · Dt / Mass, so
    /// full thrust gives 10000 · 0.02 / 3000 = 0.0667 m/s in one step.
    /// </summary>
    private const float Dt = 0.02f;
    /// <summary>
    /// Has to match the mass the controller gives its body, or the expected velocities below are
    /// wrong.
    /// </summary>
    private const float Mass = 3000f;

    /// <summary>
    /// 4410 samples are only a tenth of a second, so the motor sounds on because its source loops.
    /// </summary>
    private static readonly AudioClip Motor = new("motor", new float[4410], 44100);

    /// <summary>A started ship on a calm sea with its lift and gravity off and its body's own drag at 0, so
    /// that one physics step shows only what the controller adds.</summary>
    private static (SeaRig Rig, BoatController Ship, Rigidbody Body) Bare(Vector3 position, Quaternion? rotation = null)
    {
        // The caller has to dispose the rig. It comes back in a tuple, so the tests hold it in a
        // second variable, _rig, for the using declaration.
        var rig = new SeaRig(SeaRig.Calm);
        var ship = rig.Ship(position, rotation, c => c.volume = 0);
        rig.FrameOnly();
        var body = ship.Body!;
        // Set after the frame that starts the ship, since starting gives the body its own
        // settings, a drag of 0.1 among them, and would undo earlier changes.
        body.UseGravity = false;
        body.Drag = 0f;
        return (rig, ship, body);
    }

    /// <summary>
    /// The rows put the point that is tested 1.5 m below the origin, as it meets the water at a
    /// height of 1.5. For 15° to keep it under and 20° to lift it out, it must lie between about
    /// 2.7 and 3.6 m aft.
    /// </summary>
    public static TheoryData<string, float, float, bool> SternDepths => new()
    {
        // case, origin height above the water line, bow-down pitch (degrees), thrust expected
        { "at rest, stern a metre under", 0.5f, 0f, true },
        { "stern 1 cm under", 1.49f, 0f, true },
        { "stern exactly on the water line", 1.5f, 0f, false },
        { "bow down 15°, stern still under", 0.5f, 15f, true },
        { "bow down 20° lifts the stern out", 0.5f, 20f, false },
    };

    [Theory]
    [MemberData(nameof(SternDepths))]
    public void Thrust_stops_when_the_stern_leaves_the_water(string _, float height, float pitch, bool thrust)
    {
        var (rig, ship, body) = Bare(new Vector3(0f, height, 0f), Angles.FromEuler(pitch, 0f, 0f));
        using var _rig = rig;
        rig.Hold(1f, 0f);

        rig.OneStep();

        // The throttle is taken up even with the stern out of the water; only its force is held
        // back.
        Assert.Equal(1f, ship.motor);
        float ahead = Vector3.Dot(body.Velocity, ship.Transform.Forward);
        // The steering is 0, so the whole thrust points ahead: 10000 · 0.02 / 3000 = 0.0667 m/s.
        Assert.Equal(thrust ? 10000f * Dt / Mass : 0f, ahead, 5);
    }

    /// <summary>
    /// k is the share of the hull under water: 0 with the origin 1.5 m above the water line or
    /// higher, 0.5 on the line and 1 at 1.5 m below. Half under gives f = 0.5 · 7 + 1 = 4.5.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Drags => new()
    {
        // case, origin height above the water line, drag factor f = k·(8 − 1) + 1, the hull's
        // coefficient along the motion (0.2 along the keel, 6 abeam), moving to starboard
        { "clear of the water (k = 0)", 1.5f, 1f, 0.2f, false },
        { "far above", 20f, 1f, 0.2f, false },
        { "origin on the water line (k = 0.5)", 0f, 4.5f, 0.2f, false },
        { "fully under (k = 1)", -1.5f, 8f, 0.2f, false },
        { "abeam, clear of the water", 20f, 1f, 6f, true },
        { "abeam, fully under", -1.5f, 8f, 6f, true },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Hull_drag_uses_each_axis_coefficient_grows_with_submersion_and_keeps_a_plain_part(string _, float height, float f, float coefficient, bool abeam)
    {
        // Yawed so that the ship's axes are not the world's; moving at 2 m/s ahead or to starboard.
        const float Speed = 2f;
        var rotation = Angles.FromEuler(0f, 40f, 0f);
        var (rig, ship, body) = Bare(new Vector3(0f, height, 0f), rotation);
        using var _rig = rig;
        var along = abeam ? ship.Transform.Right : ship.Transform.Forward;
        // The speed is set directly and no throttle is held, so drag is the only force along this
        // axis.
        body.Velocity = Speed * along;

        rig.OneStep();

        // D = −c·v along that axis, applied as D·|v|·f plus D·500.
        float drag = coefficient * Speed * ((Speed * f) + 500f);
        // Fully under and moving ahead, the drag is 0.2 · 2 · (2 · 8 + 500) = 206.4, which takes
        // 206.4 · 0.02 / 3000 = 0.0014 m/s. Abeam the coefficient of 6 makes it thirty times as
        // much, 0.041 m/s.
        var expected = (Speed - (drag * Dt / Mass)) * along;
        // The part that depends on depth is small: f = 8 in place of 1 adds only 0.4 · 14 = 5.6 of
        // force, or 0.00004 m/s. A much looser tolerance would no longer tell the rows apart.
        Assert.Equal(expected, body.Velocity, new VectorTolerance(2e-6f));
    }

    [Fact]
    public void The_turn_grows_with_the_square_of_the_forward_speed_and_keeps_its_sense_astern()
    {
        // Returns the spin about the vertical axis after one step from rest. Each call has its own
        // ship, so no spin carries over, and with the throttle at 0 only speed and steering can
        // turn it.
        float Spin(float speed, float steer)
        {
            var (rig, ship, body) = Bare(new Vector3(0f, 0.5f, 0f), Angles.FromEuler(0f, 30f, 0f));
            using var _rig = rig;
            rig.Hold(0f, steer);
            body.Velocity = speed * ship.Transform.Forward;
            rig.OneStep();
            return body.AngularVelocity.Y;
        }

        float ahead = Spin(5f, 1f);
        Assert.True(ahead > 0f, "positive steering turns to starboard");
        // The square drops the sign of the speed, so at 5 m/s astern the ship turns to the same
        // side and just as fast.
        Assert.Equal(ahead, Spin(-5f, 1f), 6);
        // Twice the speed gives four times the turn, while half the steering, checked below, gives
        // just half of it.
        Assert.Equal(4f * ahead, Spin(10f, 1f), 5);
        Assert.Equal(-ahead, Spin(5f, -1f), 6);
        Assert.Equal(ahead / 2f, Spin(5f, 0.5f), 6);
        Assert.Equal(0f, Spin(0f, 1f));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(-1f, -1f)]
    [InlineData(0.3f, 1f)]
    [InlineData(-0.3f, 1f)]
    public void From_rest_the_rudder_swings_the_bow_to_the_steered_side_ahead_and_the_other_way_astern(float throttle, float steer)
    {
        // From rest only the thrust acts: d·motorForce·motor with d = cos θ·forward − sin θ·right, so astern
        // the whole vector reverses and the stern is pushed to the steered side.
        var (rig, ship, body) = Bare(new Vector3(0f, 0.5f, 0f));
        using var _rig = rig;
        rig.Hold(throttle, steer);

        rig.OneStep();

        Assert.Equal(MathF.Sign(throttle), MathF.Sign(Vector3.Dot(body.Velocity, ship.Transform.Forward)));
        // Steering to starboard (1) while going astern (-1) gives -1, so the bow swings to port.
        Assert.Equal(MathF.Sign(steer) * MathF.Sign(throttle), MathF.Sign(body.AngularVelocity.Y));
        // Full steering turns the thrust by only 4.5°. At full throttle ahead the 0.0667 m/s then
        // splits into about -0.0052 along x and 0.0665 along z.
        float theta = steer * 4.5f * MathF.PI / 180f;
        var expected = 10000f * throttle * Dt / Mass * new Vector3(-MathF.Sin(theta), 0f, MathF.Cos(theta));
        Assert.Equal(expected, body.Velocity, new VectorTolerance(1e-5f));
    }

    [Theory]
    [InlineData(1f, 0.5f, 30f)]
    [InlineData(-1f, 0.5f, 30f)]
    [InlineData(-0.4f, -1f, 200f)]
    [InlineData(0f, 1f, 0f)]
    public void Thrust_is_the_rudder_direction_times_force_and_throttle(float motor, float steer, float yaw)
    {
        var rotation = Angles.FromEuler(0f, yaw, 0f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        // The steering angle is a tenth of the 45 passed in, so half steering gives 0.5 · 45 / 10
        // = 2.25°.
        float theta = steer * 45 / 10f * (MathF.PI / 180f);

        // Thrust is a static function of its arguments, so it is checked here without a rig or a
        // physics step.
        var thrust = BoatController.Thrust(forward, right, motor, steer, 10000f, 45);

        var d = (MathF.Cos(theta) * forward) - (MathF.Sin(theta) * right);
        Assert.Equal(d * 10000f * motor, thrust, new VectorTolerance(1e-3f));
    }

    [Fact]
    public void Without_control_the_throttle_is_cut_but_the_held_steering_keeps_turning()
    {
        var (rig, ship, body) = Bare(new Vector3(0f, 0.5f, 0f));
        using var _rig = rig;
        rig.Hold(1f, 1f);
        // With control still on, this step stores the steering of 1 and starts the turn that the
        // checks below compare with.
        rig.OneStep();

        BoatController.canControl = false;
        // New input that has to be ignored: the ship keeps the steering of 1 it had, not -1, and
        // its throttle goes to 0, not 0.5.
        rig.Hold(0.5f, -1f);
        // Gives the rudder something to work with, as the turn depends on the forward speed and
        // the thrust is cut.
        body.Velocity = 5f * ship.Transform.Forward;
        float before = Vector3.Dot(body.Velocity, ship.Transform.Forward);
        float turning = body.AngularVelocity.Y;
        rig.OneStep();

        Assert.Equal(0f, ship.motor);
        Assert.Equal(1f, ship.steer);
        Assert.True(Vector3.Dot(body.Velocity, ship.Transform.Forward) < before, "no thrust, only drag");
        Assert.True(body.AngularVelocity.Y > turning, "the held steering still turns it to starboard");
    }

    [Fact]
    public void Without_a_sea_the_physics_step_does_nothing_at_all()
    {
        var (rig, ship, body) = Bare(new Vector3(0f, 0.5f, 0f));
        using var _rig = rig;
        ship.waterSurface = null;
        // A throttle that is neither 0 nor the held 1, so the check shows that the step neither
        // reads the input nor cuts the throttle. The unchanged velocity shows that no drag was
        // added either.
        ship.motor = 0.7f;
        rig.Hold(1f, 1f);
        body.Velocity = new Vector3(0f, 0f, 4f);

        rig.OneStep();

        Assert.Equal(0.7f, ship.motor);
        Assert.Equal(0f, ship.steer);
        Assert.Equal(new Vector3(0f, 0f, 4f), body.Velocity);
    }

    [Fact]
    public void Sounds_follow_the_throttle()
    {
        using var rig = new SeaRig(SeaRig.Calm, soundVolume: 0.5f);
        var ship = rig.Ship(new Vector3(0f, 0.5f, 0f), author: c => c.engineSound = Motor);
        rig.FrameOnly();
        rig.Hold(1f, 0f);

        rig.OneStep();

        // rpm eases towards |throttle| by dt·0.4 per step: 0.008 after one.
        Assert.Equal(0.008f, ship.RpmPitch, 6);
        Assert.Equal(0.65f, ship.EngineSource!.Volume, 6);
        // Both pitches follow the eased rpm, so they do not jump with the throttle: the motor's is
        // (0.0056 + 0.3) · 0.5 = 0.1528 and the water's 0.002 + 0.3 = 0.302.
        Assert.Equal(((0.008f * 0.7f) + 0.3f) * 0.5f, ship.EngineSource.Pitch, 6);
        Assert.Equal((0.008f * 0.25f) + 0.3f, ship.waterSound!.Pitch, 6);
    }

    [Fact]
    public void A_new_ship_sets_up_its_body_the_sounds_already_there_and_its_flags()
    {
        BoatController.canControl = false;
        BoatController.mute = true;
        using var rig = new SeaRig(soundVolume: 0.6f, musicVolume: 0.8f);
        // Set again after the rig is made, so both flags hold the wrong value when the ship
        // starts, whatever making the rig does to them.
        BoatController.canControl = false;
        BoatController.mute = true;
        // Both sources begin at full volume, so any other level has to come from the ship as it
        // starts.
        var other = new GameObject("Horn").AddComponent(new AudioSource { Volume = 1f });
        var music = new GameObject("Music").AddComponent(new AudioSource { Volume = 1f });
        rig.Runtime.Scene.Add(other.GameObject);
        rig.Runtime.Scene.Add(music.GameObject);

        // A bare object: the controller brings its own body and motor source.
        var go = new GameObject("Ship");
        go.AddComponent(new BoxCollider { Size = new Vector3(3f, 3f, 6f) });
        var ship = go.AddComponent(new BoatController { waterSurface = rig.Water, engineSound = Motor, soundSource = music });
        rig.Runtime.Scene.Add(go);
        rig.FrameOnly();

        Assert.Equal(0.6f, other.Volume);
        // The source given as soundSource is treated as music and ends at half the music volume,
        // 0.8 / 2. The other one gets the sound volume of 0.6.
        Assert.Equal(0.4f, music.Volume);
        var body = go.GetComponent<Rigidbody>()!;
        Assert.Equal((3000f, 0.1f, 0.8f, new Vector3(0f, -0.5f, 0f), true),
            (body.Mass, body.Drag, body.AngularDrag, body.CenterOfMass, body.Interpolate));
        var motor = go.GetComponent<AudioSource>()!;
        Assert.Same(motor, ship.EngineSource);
        Assert.Equal((Motor, true, true, 0.6f), (motor.Clip, motor.Loop, motor.IsPlaying, motor.Volume));
        // The flags are static and outlive a level, so a new ship has to put them back, or it
        // would start muted and without control.
        Assert.True(BoatController.canControl);
        Assert.False(BoatController.mute);

        // The ship's pass only reaches sources already there; one that starts later carries its own
        // level and follows the same setting from its first frame.
        var late = new GameObject("Late horn");
        late.AddComponent(new SoundLevel());
        var lateSource = late.AddComponent(new AudioSource { Volume = 1f });
        rig.Runtime.Scene.Add(late);
        rig.FrameOnly();
        Assert.Equal(0.6f, lateSource.Volume);
    }

    [Fact]
    public void Mute_silences_both_sources_and_unmuting_restarts_the_motor()
    {
        using var rig = new SeaRig();
        var ship = rig.Ship(new Vector3(0f, 0.5f, 0f), author: c => c.engineSound = Motor);
        rig.FrameOnly();
        var motor = ship.EngineSource!;
        Assert.True(motor.IsPlaying);

        BoatController.mute = true;
        // The flag is only a field and does nothing by itself; the sources change in the next
        // frame that reads it.
        rig.FrameOnly();
        Assert.False(motor.Enabled);
        Assert.False(ship.waterSound!.Enabled);
        Assert.False(motor.IsPlaying);

        BoatController.mute = false;
        rig.FrameOnly();
        Assert.True(motor.Enabled);
        Assert.True(ship.waterSound.Enabled);
        // Being enabled again is not enough, as the motor stopped while muted and has to be
        // playing once more.
        Assert.True(motor.IsPlaying);

        // Disabling the controller (a held ship) silences it as well.
        ship.Enabled = false;
        // No frame runs in between, so switching the controller off has to silence both sources at
        // once, unlike the mute flag.
        Assert.False(motor.Enabled);
        Assert.False(ship.waterSound.Enabled);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.9f)]
    [InlineData(3, 0.729f)]
    [InlineData(10, 0.34867844f)]
    public void The_brake_takes_a_tenth_of_the_velocity_every_frame(int frames, float kept)
    {
        // 20 m above the water, so the sea has no part in the result.
        var (rig, ship, body) = Bare(new Vector3(0f, 20f, 0f));
        using var _rig = rig;
        body.Velocity = new Vector3(3f, -1f, 10f);
        body.AngularVelocity = new Vector3(0f, 1f, 0f);

        // Only switches the brake on. The row with 0 frames shows that the velocity stays whole
        // until a frame runs; after that n frames leave 0.9ⁿ of it, such as 0.729 after three.
        ship.ApplyBreak(true);
        for (int i = 0; i < frames; i++)
        {
            rig.FrameOnly();
        }

        Assert.Equal(new Vector3(3f, -1f, 10f) * kept, body.Velocity, new VectorTolerance(1e-5f));
        Assert.Equal(new Vector3(0f, 1f, 0f), body.AngularVelocity); // linear only

        ship.ApplyBreak(false);
        // Taken after the release, so the next frame shows that braking really ends and does not
        // run on.
        var held = body.Velocity;
        rig.FrameOnly();
        Assert.Equal(held, body.Velocity);
    }

    /// <summary>
    /// The limit is on the length of the velocity, in whatever direction, and 3 m/s itself is not
    /// enough. A throttle of either sign does without any speed.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> SprayCases => new()
    {
        // case, velocity, throttle, spray expected
        { "at rest", Vector3.Zero, 0f, false },
        { "exactly 3 m/s", new Vector3(0f, 0f, 3f), 0f, false },
        { "exactly 3 m/s sideways", new Vector3(-3f, 0f, 0f), 0f, false },
        { "just above 3 m/s", new Vector3(0f, 0f, 3.0001f), 0f, true },
        { "throttle ahead at rest", Vector3.Zero, 1f, true },
        { "throttle astern at rest", Vector3.Zero, -0.2f, true },
    };

    [Theory]
    [MemberData(nameof(SprayCases))]
    public void Wake_spray_needs_throttle_or_more_than_3_m_per_s(string _, Vector3 velocity, float throttle, bool spray)
    {
        var (rig, ship, body) = Bare(new Vector3(0f, 20f, 0f));
        using var _rig = rig;
        var emitter = new GameObject("Spume point");
        emitter.Transform.SetPositionAndRotation(new Vector3(1f, 2f, -3f), Angles.FromEuler(0f, 180f, 0f));
        rig.Runtime.Scene.Add(emitter);
        ship.engineSpume = SprayTemplate();
        ship.engineSpumeTrans = emitter;
        body.Velocity = velocity;
        // Set on the ship directly, because no physics step is asked for here that would take the
        // throttle from held input.
        ship.motor = throttle;

        rig.FrameOnly();

        var copies = ActiveSprays(rig);
        // One frame makes at most one burst, so an exact count is possible.
        Assert.Equal(spray ? 1 : 0, copies.Count);
        if (spray)
        {
            var particles = copies[0].GetComponent<ParticleSystem>()!;
            Assert.True(particles.EmissionEnabled);
            // The particles play at the ship's speed in m/s, so throttle at rest gives a burst
            // with a playback speed of 0.
            Assert.Equal(velocity.Length(), particles.PlaybackSpeed);
            Assert.Equal(new Vector3(1f, 2f, -3f), copies[0].Transform.Position);
            Assert.True(Angles.Between(emitter.Transform.Rotation, copies[0].Transform.Rotation) < 0.01f);
        }
    }

    [Fact]
    public void Spray_bursts_last_0_8_s_and_their_copies_are_reused()
    {
        using var rig = new SeaRig();
        var ship = rig.Ship(new Vector3(0f, 0.5f, 0f), author: c =>
        {
            c.engineSpume = SprayTemplate();
            c.engineSpumeTrans = new GameObject("Spume point");
        });
        // Made a child of the ship at its origin, so the point moves with the ship and goes when
        // the ship is destroyed.
        ship.engineSpumeTrans!.SetParent(ship.GameObject, keepWorldPose: false);
        rig.Hold(1f, 0f);

        // One burst a frame, each living 0.8 s = 48 frames at 60 frames per second.
        rig.Frames(60);
        // Number of copies made once the first bursts have ended. It must be the same after 120
        // more frames, which shows that ended copies are used again; otherwise it would grow by
        // one a frame.
        int made = ship.Spray.Count;
        Assert.Equal(48, ActiveSprays(rig).Count);
        rig.Frames(120);
        Assert.Equal(48, ActiveSprays(rig).Count);
        Assert.Equal(made, ship.Spray.Count);
        Assert.InRange(made, 48, 50);

        // Bursts still end when the drive is switched off (a held ship), and no new ones start.
        ship.Enabled = false;
        // The newest burst came in the last frame before the switch-off, so after 47 more frames
        // it alone is left, and the 48th ends it.
        rig.Frames(47);
        Assert.Single(ActiveSprays(rig));
        rig.Frames(1);
        Assert.Empty(ActiveSprays(rig));

        // Once the ship is gone its spare copies go too; the live ones finish their burst first.
        ship.Enabled = true;
        rig.Frames(10);
        rig.Runtime.Scene.Destroy(ship.GameObject);
        // Ten frames made ten bursts. SprayRoots also counts copies that are switched off, so
        // exactly 10 means the spares, at least 38 of them, are gone.
        Assert.Equal(10, SprayRoots(rig).Count);
        rig.Frames(48);
        Assert.Empty(SprayRoots(rig));
    }

    public static TheoryData<string, bool> Tags => new()
    {
        { "Environment", true },
        { "Crate", false },
        { GameObject.DefaultTag, false },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void Hitting_the_environment_crashes_shakes_hints_and_damages(string tag, bool crash)
    {
        using var rig = new SeaRig(SeaRig.Calm, soundVolume: 0.7f);
        var panel = new GameObject("Hint");
        panel.SetActive(false);
        rig.Runtime.Scene.Add(panel);
        // Not attached to any object; it is there only to hand the ship the hint panel.
        GameManager.Instance = new GameManager { Hint_Panel = panel };
        var chase = new GameObject("Chase camera").AddComponent(new CameraShake());
        var inside = new GameObject("Inside camera").AddComponent(new CameraShake());
        // Added before the chase camera, so that a search of the scene meets this one first. The
        // chase camera is reached through the ship's ShakeCamera field, so the two checks at the
        // end cover separate paths.
        rig.Runtime.Scene.Add(inside.GameObject);
        rig.Runtime.Scene.Add(chase.GameObject);

        var ship = rig.Ship(new Vector3(0f, 0.5f, 0f), author: c =>
        {
            c.crashSound = new Template("Crash", () =>
            {
                var go = new GameObject("Crash");
                go.AddComponent(new AudioSource { Clip = new AudioClip("bang", new float[22050], 44100) });
                return go;
            });
            c.ShakeCamera = chase;
        });
        // Sits on the ship's own object, because that is where the damage message is sent.
        var hull = ship.GameObject.AddComponent(new Hull());
        var wall = new GameObject("Quay") { Tag = tag };
        wall.Transform.Position = new Vector3(0f, 0.5f, 10f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(20f, 6f, 2f) });
        rig.Runtime.Scene.Add(wall);
        rig.FrameOnly();
        ship.Body!.Velocity = new Vector3(0f, 0f, 8f);

        // The wall's near face is at z = 9, and 8 m/s for 90 frames is enough to reach it.
        // Stopping at the first hit keeps a later contact from raising the count above 1; without
        // a hit all 90 frames run.
        for (int i = 0; i < 90 && hull.Hits == 0; i++)
        {
            rig.Frames(1);
        }

        var crashCopy = rig.Runtime.Scene.Find("Crash");
        if (!crash)
        {
            Assert.Equal(0, hull.Hits);
            Assert.Null(crashCopy);
            Assert.False(chase.IsShaking || inside.IsShaking);
            Assert.False(panel.ActiveSelf);
            // Without the wall the ship would be well past 7 m by now, so this shows that it did
            // hit and that the zeros above don't come from a miss.
            Assert.True(ship.Transform.Position.Z < 7f, "the wall stopped the ship all the same");
            return;
        }

        Assert.Equal(1, hull.Hits);
        Assert.NotNull(crashCopy);
        Assert.InRange(crashCopy.Transform.Position.Z, 8.8f, 9.1f); // on the wall's near face (z = 9)
        Assert.True(Vector3.Dot(crashCopy.Transform.Up, -Vector3.UnitZ) > 0.99f, "its up axis follows the contact normal");
        var bang = crashCopy.GetComponent<AudioSource>()!;
        Assert.True(bang.IsPlaying);
        // The clip's source was made at its default level, so 0.7 shows that the crash follows the
        // stored sound volume.
        Assert.Equal(0.7f, bang.Volume);
        Assert.True(chase.IsShaking);
        Assert.True(inside.IsShaking); // the first shake effect the scene search finds
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void UpAlong_turns_the_up_axis_onto_the_normal()
    {
        // -Y is the special case: it is opposite to the up axis, where the cross product is zero
        // and gives no axis to turn about. The last two are not of unit length, so the result must
        // not depend on the length.
        foreach (var normal in new[] { Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, new Vector3(0f, 0f, -2f), new Vector3(1f, 1f, 1f) })
        {
            var up = Vector3.Transform(Vector3.UnitY, BoatController.UpAlong(normal));
            Assert.Equal(Vector3.Normalize(normal), up, new VectorTolerance(1e-5f));
        }
    }

    private static Template SprayTemplate() => new("Spray", () =>
    {
        var go = new GameObject("Spray");
        // Emission is off in the template, so a copy that emits must have been switched on by the
        // controller.
        go.AddComponent(new ParticleSystem { EmissionEnabled = false, EmissionRate = 40f, LifetimeMin = 0.3f, LifetimeMax = 0.6f });
        return go;
    });

    /// <summary>
    /// Counts idle copies as well as live ones, but leaves out roots already marked as destroyed.
    /// </summary>
    private static List<GameObject> SprayRoots(SeaRig rig) =>
        rig.Runtime.Scene.Roots.Where(r => r.Name == "Spray" && !r.IsDestroyed).ToList();

    private static List<GameObject> ActiveSprays(SeaRig rig) => SprayRoots(rig).Where(r => r.ActiveSelf).ToList();

    /// <summary>Counts the "Damage" messages the ship's object receives, as hull damage would.</summary>
    private sealed class Hull : Behaviour
    {
        public int Hits;

        /// <summary>
        /// Reached by its name through a message, so renaming it would leave Hits at 0 without a
        /// compile error.
        /// </summary>
        public void Damage() => Hits++;
    }
}
