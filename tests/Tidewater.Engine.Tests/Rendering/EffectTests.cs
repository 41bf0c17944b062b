/*
 * Checks the time-driven visual components: particles, camera shake, trails and animator poses. A
 * test puts a component in a runtime, advances it by fixed frames of 1/60 s, and compares counts,
 * positions or flags with what that much time should give. Counts often allow a particle or point
 * either way, and waits run a frame or two past the deadline, because rounding can shift an event
 * by a frame.
 */
using System.Numerics;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// Returns the system along with its runtime, so a test can build it in place and still reach
    /// both.
    /// </summary>
    private static (GameRuntime Runtime, ParticleSystem System) Live(ParticleSystem system)
    {
        var runtime = TestRuntime.Create();
        runtime.AddLive("Emitter", system);
        return (runtime, system);
    }

    [Fact]
    public void Emission_follows_the_rate_and_stops_when_switched_off_while_live_particles_finish()
    {
        var (runtime, ps) = Live(new ParticleSystem { EmissionRate = 30f, LifetimeMin = 1f, LifetimeMax = 1f });
        runtime.Frames(60);
        // At 30 a second with a life of 1 s, the count levels off near 30 after 60 frames.
        Assert.InRange(ps.ParticleCount, 28, 31);

        ps.EmissionEnabled = false;
        runtime.Frames(30);
        // Half a second without emission leaves the younger half, about 15. They keep the system
        // playing although it no longer emits.
        Assert.InRange(ps.ParticleCount, 13, 16);
        Assert.True(ps.IsPlaying);
        Assert.False(ps.IsEmitting);
        runtime.Frames(31);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void A_headless_runtime_makes_no_particles_and_lays_no_trail_since_nobody_sees_them()
    {
        // Built by hand to set Headless. Rethrowing lets an exception inside a component fail the
        // test.
        var runtime = new GameRuntime(new RuntimeOptions { Log = new Engine.Platform.MemoryLog(), RethrowExceptions = true, Headless = true });
        var ps = new ParticleSystem { EmissionRate = 30f };
        ps.Bursts.Add(new ParticleBurst(0f, 10));
        runtime.AddLive("Emitter", ps);
        // Its 0.3 s cycle ends well within the 30 frames, or 0.5 s, run below.
        var oneShot = runtime.AddLive("Win burst", new ParticleSystem { Looping = false, Duration = 0.3f });
        var trail = runtime.AddLive("Boat", new TrailEffect { MinVertexDistance = 0.5f });
        for (int i = 0; i < 30; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 0f);
            runtime.Advance(TestRuntime.Frame);
        }

        // A direct call must make nothing either, not only the rate and the burst.
        ps.Emit(5);
        Assert.True(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
        Assert.Empty(trail.Points);
        // Its play clock still runs: a one-shot effect is over after its cycle, as with a window.
        Assert.False(oneShot.IsPlaying);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_at_their_time()
    {
        // Particles outlive the test and the rate is zero, so the count only grows, and only by
        // bursts: 10 at the start, 14 after 0.5 s, 24 when the second cycle begins, 28 half-way
        // through it.
        var ps = new ParticleSystem { EmissionRate = 0f, Duration = 1f, LifetimeMin = 5f, LifetimeMax = 5f };
        ps.Bursts.Add(new ParticleBurst(0f, 10));
        ps.Bursts.Add(new ParticleBurst(0.5f, 4));
        var (runtime, _) = Live(ps);
        runtime.Frames(1);
        Assert.Equal(10, ps.ParticleCount);
        runtime.Frames(30);
        Assert.Equal(14, ps.ParticleCount);
        runtime.Frames(31);
        Assert.Equal(24, ps.ParticleCount);
        runtime.Frames(30);
        Assert.Equal(28, ps.ParticleCount);
    }

    [Theory]
    [InlineData(1f, 1f, 30)]
    [InlineData(2f, 1f, 15)]
    [InlineData(1f, 0f, int.MaxValue)]
    public void Playback_speed_and_time_scale_set_how_fast_particles_age(float speed, float timeScale, int framesToDie)
    {
        var ps = new ParticleSystem { EmissionRate = 0f, LifetimeMin = 0.5f, LifetimeMax = 0.5f, PlaybackSpeed = speed };
        var (runtime, _) = Live(ps);
        runtime.Clock.TimeScale = timeScale;
        ps.Emit(5);
        // Stops one frame before the expected death, or after 89 frames when none is due. The two
        // frames further down then cross it.
        runtime.Frames(Math.Min(framesToDie, 90) - 1);
        Assert.Equal(5, ps.ParticleCount);
        if (framesToDie != int.MaxValue)
        {
            runtime.Frames(2);
            Assert.Equal(0, ps.ParticleCount);
        }
    }

    [Fact]
    public void World_space_particles_stay_behind_a_moving_emitter_and_the_cap_holds()
    {
        // No speed and no radius, so a particle starts exactly at the emitter and any later change
        // in X would come from following it.
        var ps = new ParticleSystem { EmissionRate = 0f, StartSpeedMin = 0f, StartSpeedMax = 0f, ShapeRadius = 0f, MaxParticles = 3 };
        var (runtime, _) = Live(ps);
        ps.Transform.Position = new Vector3(10f, 0f, 0f);
        ps.Emit(5);
        Assert.Equal(3, ps.ParticleCount);
        ps.Transform.Position = new Vector3(50f, 0f, 0f);
        runtime.Frames(5);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(10f, p.Position.X, 3));
    }

    [Fact]
    public void A_cone_launches_along_the_objects_forward()
    {
        var ps = new ParticleSystem { EmissionRate = 0f, ShapeAngle = 10f, StartSpeedMin = 5f, StartSpeedMax = 5f };
        var (_, _) = Live(ps);
        ps.Transform.Rotation = Angles.FromEuler(0f, 90f, 0f);
        ps.Emit(50);
        // The turn points forward along +X. The cosine of the 10 degree half-angle is about 0.985,
        // so a launch inside the cone passes 0.98. No frame has run, so these are the launch
        // velocities.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(Vector3.Normalize(p.Velocity).X > 0.98f));
    }

    // A wake burst played fast and a looping column: the buffer made when the system starts playing
    // holds all it emits, so its frames allocate nothing from the first.
    [Theory]
    [InlineData(false, 0.3f, 40f, 0.5f, 0.9f, 8.5f)]
    [InlineData(true, 5f, 14f, 1.5f, 2.5f, 1f)]
    public void A_playing_system_allocates_nothing_as_its_particles_come_and_go(
        bool looping, float duration, float rate, float lifeMin, float lifeMax, float speed)
    {
        ParticleSystem Make() => new()
        {
            Looping = looping, Duration = duration, EmissionRate = rate, LifetimeMin = lifeMin, LifetimeMax = lifeMax, PlaybackSpeed = speed,
        };

        // A first system of the same kind warms every path taken; the second one's frames are counted.
        var (runtime, _) = Live(Make());
        runtime.Frames(240);
        var measured = runtime.AddLive("Measured", Make());
        // This frame lets the new system start and make its buffer before the count is taken.
        runtime.Frames(1);
        // Counts this thread only. The first system is still in the runtime, so its updates fall
        // within the measured frames as well.
        long before = GC.GetAllocatedBytesForCurrentThread();
        runtime.Frames(240);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A looping system must still have particles, or zero bytes would prove nothing; a
        // one-shot may be finished by now.
        Assert.True(measured.ParticleCount > 0 || !looping);
        Assert.Equal(0L, allocated);
    }
}

public class CameraShakeTests
{
    [Fact]
    public void A_shake_moves_the_view_for_its_duration_then_settles_and_the_stronger_shake_wins()
    {
        var runtime = TestRuntime.Create();
        var shake = runtime.AddLive("Camera", new CameraShake());
        shake.Shake(0.5f, 0.4f);
        float biggest = 0f;
        for (int i = 0; i < 20; i++)
        {
            runtime.Advance(TestRuntime.Frame);
            biggest = MathF.Max(biggest, shake.Offset.Length());
            // Checked on each frame, so a single jump past 0.72 fails even if the shake settles
            // later.
            Assert.True(shake.Offset.Length() <= 0.4f * 1.8f);
        }

        Assert.True(biggest > 0.05f, "the camera should visibly move");
        // Comes 20 frames into the first shake, while that one still has a third of its time to
        // run.
        shake.Shake(0.2f, 0.01f);
        runtime.Frames(12);
        Assert.True(shake.IsShaking, "a weaker shake must not cut a stronger one short");
        runtime.Frames(10);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vector3.Zero, shake.Offset);
        // The shake must take back what it added, or the camera would drift a little with each
        // one.
        Assert.Equal(Vector3.Zero, shake.Transform.Position);
    }
}

public class TrailEffectTests
{
    [Fact]
    public void Points_are_laid_as_the_object_moves_and_age_out_after_the_lifetime()
    {
        var runtime = TestRuntime.Create();
        var trail = runtime.AddLive("Boat", new TrailEffect { Lifetime = 0.5f, MinVertexDistance = 0.5f });
        for (int i = 0; i < 30; i++)
        {
            trail.Transform.Position = new Vector3(0f, 0f, i);
            runtime.Advance(TestRuntime.Frame);
        }

        // At 1 m a frame, each frame passes the 0.5 m spacing, and 30 frames are just within the
        // 0.5 s lifetime.
        Assert.InRange(trail.Points.Count, 29, 31);
        Assert.Equal(29f, trail.Points[^1].Position.Z);

        // With nothing new laid, 32 frames outlast even the youngest point, the one on the object
        // included.
        trail.Emitting = false;
        runtime.Frames(32);
        Assert.Empty(trail.Points);
    }

    [Fact]
    public void An_object_moving_less_than_the_spacing_each_frame_still_lays_points_at_that_spacing()
    {
        var runtime = TestRuntime.Create();
        var trail = runtime.AddLive("Boat", new TrailEffect { Lifetime = 100f, MinVertexDistance = 0.5f });
        for (int i = 0; i <= 100; i++)
        {
            // At 0.1 m a frame no single move reaches 0.5 m. The distance has to be measured from
            // the last point laid, not from the last frame, or no point would follow.
            trail.Transform.Position = new Vector3(0f, 0f, i * 0.1f);
            runtime.Advance(TestRuntime.Frame);
        }

        // 10 m at one point every 0.5 m, plus the head on the object.
        Assert.InRange(trail.Points.Count, 20, 22);
        Assert.Equal(10f, trail.Points[^1].Position.Z, 4);
        // Leaves out the last gap, since the head rides on the object and can be closer. The
        // others may be off by one 0.1 m move.
        for (int i = 1; i < trail.Points.Count - 1; i++)
        {
            Assert.InRange(trail.Points[i].Position.Z - trail.Points[i - 1].Position.Z, 0.35f, 0.65f);
        }
    }

    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)] // not a number to fade by: hidden, like NaN
    public void Alpha_is_kept_within_zero_and_one(float set, float kept)
    {
        var trail = new TrailEffect { Alpha = set };
        Assert.Equal(kept, trail.Alpha);
    }
}

public class AnimatorTests
{
    [Fact]
    public void Bool_parameters_notify_on_change_and_drive_their_pose_over_its_time()
    {
        var runtime = TestRuntime.Create();
        var crane = new GameObject("Crane");
        var arm = new GameObject("Arm", crane);
        var animator = crane.AddComponent(new Animator());
        // The arm's pose at this moment, at zero, is the one it returns to when the parameter goes
        // false.
        animator.AddBoolPose("Lowered", arm.Transform, new Vector3(0f, -2f, 0f), new Vector3(0f, 90f, 0f), seconds: 0.5f);
        runtime.Scene.Add(crane);
        var changes = new List<(string, bool)>();
        animator.BoolChanged += (name, value) => changes.Add((name, value));

        Assert.False(animator.GetBool("Lowered"));
        animator.SetBool("Lowered", true);
        // Setting the same value again must not raise the event, so one change is expected below.
        animator.SetBool("Lowered", true);
        Assert.Equal([("Lowered", true)], changes);

        runtime.Frames(15);
        // Half of the 0.5 s has passed. The wide range around -1 leaves room for easing.
        Assert.InRange(arm.Transform.LocalPosition.Y, -1.5f, -0.5f);
        runtime.Frames(16);
        Assert.Equal(-2f, arm.Transform.LocalPosition.Y, 4);
        Assert.Equal(90f, arm.Transform.LocalEulerAngles.Y, 1);

        animator.SetBool("Lowered", false);
        runtime.Frames(31);
        Assert.Equal(0f, arm.Transform.LocalPosition.Y, 4);
    }
}
