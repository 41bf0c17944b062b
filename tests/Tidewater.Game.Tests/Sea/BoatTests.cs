/*
 * Checks how a Boat moves, sounds, sprays and crashes by running it inside a SeaRig and counting
 * frames, 60 to the second. Drifter builds the boat and adds it to the rig's scene. A test that
 * needs the boat's Body runs one frame first, then sets a velocity, runs further frames and
 * asserts on the result. The mute flags are static, so a value set on them outlives the boat under
 * test.
 */
using System.Numerics;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Tests.Sea;

public class BoatTests
{
    /// <summary>
    /// 4410 samples at 44100 Hz last 0.1 s, so a motor still playing after seconds of simulation
    /// can only be looping.
    /// </summary>
    private static readonly AudioClip Motor = new("motor", new float[4410], 44100);

    /// <summary>A drifting boat with a hull collider, on <paramref name="rig"/>'s sea unless
    /// <paramref name="onSea"/> is false.</summary>
    private static Boat Drifter(SeaRig rig, Vector3 position, float steer = 0f, bool onSea = true, Quaternion? rotation = null, Action<Boat>? author = null)
    {
        var go = new GameObject("Drifter") { Tag = "Environment" };
        go.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        go.AddComponent(new BoxCollider { Size = new Vector3(3f, 3f, 6f) });
        var boat = new Boat { steer = steer, engineSound = Motor, waterSurface = onSea ? rig.Water : null };
        // Runs before the boat joins its object and the object joins the scene, so templates and
        // other fields set here are in place before the boat's first frame.
        author?.Invoke(boat);
        go.AddComponent(boat);
        rig.Runtime.Scene.Add(go);
        return boat;
    }

    /// <summary>
    /// The four cases cross both steering signs with both directions of travel. The expected turn
    /// depends on the sign of steer alone: 0.6 gives a positive spin about y whether the boat moves
    /// at +5 or -5 m/s, so going astern does not reverse the turn.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 5f)]
    [InlineData(0.6f, -5f)]
    [InlineData(-1f, 5f)]
    [InlineData(-1f, -5f)]
    public void Pushed_ahead_or_astern_it_turns_to_its_authored_side_without_any_thrust(float steer, float push)
    {
        using var rig = new SeaRig(SeaRig.Calm);
        var boat = Drifter(rig, new Vector3(0f, 0.5f, 0f), steer);
        rig.FrameOnly();
        // The push follows the boat's own forward axis, since the check below measures speed along
        // that axis too.
        boat.Body!.Velocity = push * boat.Transform.Forward;

        rig.Frames(60);

        Assert.Equal(0f, boat.motor);
        Assert.Equal(MathF.Sign(steer), MathF.Sign(boat.Body.AngularVelocity.Y));
        float ahead = Vector3.Dot(boat.Body.Velocity, boat.Transform.Forward);
        // The speed must shrink without changing sign: a gain would mean thrust, and a reversal
        // would mean something stronger than drag.
        Assert.True(MathF.Abs(ahead) < MathF.Abs(push) && MathF.Sign(ahead) == MathF.Sign(push), $"only drag acts: {ahead} m/s");
    }

    [Fact]
    public void At_rest_on_a_calm_sea_it_stays_put_and_idles_at_the_effects_setting()
    {
        using var rig = new SeaRig(SeaRig.Calm, soundVolume: 0.5f);
        var boat = Drifter(rig, new Vector3(10f, 0.5f, 0f), steer: 1f);
        rig.Frames(60 * 5);

        Assert.Equal(new Vector3(10f, 0.5f, 0f), boat.Transform.Position, new VectorTolerance(0.1f));
        var motor = boat.EngineSource!;
        Assert.Equal((Motor, true, true), (motor.Clip, motor.Loop, motor.IsPlaying));
        // The idle volume of 0.3 is scaled by the rig's sound setting, giving 0.15, while the
        // pitch of 0.3 is not scaled.
        Assert.Equal(0.3f * 0.5f, motor.Volume, 6);
        Assert.Equal(0.3f, motor.Pitch, 6);

        // Its own mute flag silences it without stopping the loop; the ship's flag does not touch it.
        BoatController.mute = true;
        rig.FrameOnly();
        Assert.False(motor.Mute);
        Boat.mute = true;
        rig.FrameOnly();
        Assert.True(motor.Mute && motor.Enabled && motor.IsPlaying);
        Boat.mute = false;
    }

    [Fact]
    public void Dropped_without_a_sea_it_falls_until_it_finds_one_then_floats()
    {
        using var rig = new SeaRig(SeaRig.Calm);
        var boat = Drifter(rig, new Vector3(0f, 12f, 0f), onSea: false);
        // Half a second of free fall covers about 1.2 m, so the boat is still near 10.8 m and has
        // no sea yet.
        rig.Frames(30);
        Assert.Null(boat.waterSurface);
        Assert.True(boat.Transform.Position.Y < 12f, "falling");

        rig.Frames(60 * 10);

        Assert.Same(rig.Water, boat.waterSurface);
        Assert.InRange(boat.Transform.Position.Y, 0.2f, 0.9f);
    }

    [Theory]
    [InlineData(3.5f, true)]
    [InlineData(2.9f, false)]
    public void It_sprays_wake_only_above_3_m_per_s(float speed, bool spray)
    {
        using var rig = new SeaRig(SeaRig.Calm);
        var emitter = new GameObject("Spume point");
        rig.Runtime.Scene.Add(emitter);
        var boat = Drifter(rig, new Vector3(0f, 20f, 0f), onSea: false, author: b =>
        {
            b.engineSpume = new Template("Spray", () =>
            {
                var go = new GameObject("Spray");
                go.AddComponent(new ParticleSystem { EmissionEnabled = false });
                return go;
            });
            b.engineSpumeTrans = emitter;
        });
        rig.FrameOnly();
        // Without gravity the boat gains no falling speed, so its speed stays at the tested value
        // on either side of the 3 m/s limit.
        boat.Body!.UseGravity = false;
        boat.Body.Velocity = new Vector3(0f, 0f, speed);

        rig.FrameOnly();

        var copies = rig.Runtime.Scene.Roots.Where(r => r.Name == "Spray" && r.ActiveSelf).ToList();
        Assert.Equal(spray ? 1 : 0, copies.Count);
        if (spray)
        {
            // The particle playback speed equals the boat's speed in m/s, so 3.5 m/s plays the
            // spray at 3.5 times.
            Assert.Equal(speed, copies[0].GetComponent<ParticleSystem>()!.PlaybackSpeed, 4);
        }
    }

    [Theory]
    [InlineData("Environment", true)]
    [InlineData("Player", false)]
    public void Hitting_the_environment_plays_a_crash_that_lasts_its_clip_and_sends_damage(string tag, bool crash)
    {
        using var rig = new SeaRig(SeaRig.Calm, soundVolume: 0.4f);
        var boat = Drifter(rig, new Vector3(0f, 0.5f, 0f), author: b => b.crashSound = new Template("Crash", () =>
        {
            var go = new GameObject("Crash");
            go.AddComponent(new AudioSource { Clip = new AudioClip("bang", new float[66150], 44100) }); // 1.5 s
            return go;
        }));
        var hits = boat.GameObject.AddComponent(new DamageCount());
        var rock = new GameObject("Rock") { Tag = tag };
        rock.Transform.Position = new Vector3(0f, 0.5f, 8f);
        // The rock's near face is at z = 7 and the bow at z = 3, so at 6 m/s the 4 m gap closes in
        // roughly 0.7 s, well within the 90 frames allowed below.
        rock.AddComponent(new BoxCollider { Size = new Vector3(20f, 6f, 2f) });
        rig.Runtime.Scene.Add(rock);
        rig.FrameOnly();
        boat.Body!.Velocity = new Vector3(0f, 0f, 6f);

        // Stops on the frame of the first hit, so the clip's lifetime can be timed from there.
        // With the "Player" tag no hit comes and all 90 frames run.
        for (int i = 0; i < 90 && hits.Hits == 0; i++)
        {
            rig.Frames(1);
        }

        var copy = rig.Runtime.Scene.Find("Crash");
        if (!crash)
        {
            Assert.Equal(0, hits.Hits);
            Assert.Null(copy);
            return;
        }

        Assert.Equal(1, hits.Hits);
        Assert.NotNull(copy);
        var bang = copy.GetComponent<AudioSource>()!;
        Assert.True(bang.IsPlaying);
        Assert.Equal(0.4f, bang.Volume);
        Assert.True(Vector3.Dot(copy.Transform.Up, -Vector3.UnitZ) > 0.99f, "its up axis follows the contact normal");

        // Gone after the clip's 1.5 s, not after a fixed time.
        rig.Frames(84);
        // 84 frames are 1.4 s and 8 more make about 1.53 s, so the two checks bracket the end of
        // the clip.
        Assert.False(copy.IsDestroyed);
        rig.Frames(8);
        Assert.True(copy.IsDestroyed);
    }

    private sealed class DamageCount : Behaviour
    {
        public int Hits;

        /// <summary>
        /// Boat cannot refer to this private type, so the call arrives by method name; under
        /// another name Hits would stay at 0.
        /// </summary>
        public void Damage() => Hits++;
    }
}
