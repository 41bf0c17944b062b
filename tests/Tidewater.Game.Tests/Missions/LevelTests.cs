/*
 * Follows one delivery through the stages ToPick, Loading, ToDrop and Ending and checks what ship,
 * walkers, routes and arrow do in each. Each test builds a LevelRig for one mode and moves time by
 * whole frames. The pick is fired either by putting the ship into the trigger with Enter or by
 * calling PickPoint directly. Expected moments follow from the rig's walking distances of 3, 5 and
 * 20 m at 1 m/s, counted from the pick.
 */
using System.Numerics;
using Tidewater.Game.Guidance;
using Tidewater.Game.Missions;

namespace Tidewater.Game.Tests.Missions;

public class LevelTests
{
    private const float Frame = LevelRig.Frame;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Level_start_puts_ship_and_walkers_in_place_and_shows_only_the_pick_route(bool passenger)
    {
        using var rig = new LevelRig(passenger);
        var level = rig.Level;

        // Gravity has pulled the body for a frame since.
        var at = rig.Ship.Transform.Position;
        Assert.Equal((5f, 0f), (at.X, at.Z));
        // A body that falls for 1/60 s at 9.81 m/s² drops less than 3 mm, well within the 0.01 m
        // allowed.
        Assert.Equal(0.5f, at.Y, 0.01f);
        Assert.Equal(90f, rig.Ship.Transform.EulerAngles.Y, 3);
        for (int i = 0; i < 3; i++)
        {
            var ai = rig.Ai(i);
            Assert.Equal(new Vector3(20f + (2f * i), 1f, 60f), rig.Walker(i).Transform.Position);
            Assert.Same(new[] { level.Loader_Points_Final1, level.Loader_Points_Final2, level.Loader_Points_Final3 }[i], ai.target);

            // Faces its target (+z) from the start, since it never turns again.
            Assert.True(Vector3.Distance(Vector3.UnitZ, rig.Walker(i).Transform.Forward) < 1e-4f);
            Assert.False(ai.move);
        }

        Assert.True(level.Pick_Path.ActiveSelf);
        Assert.False(level.Drop_Path.ActiveSelf);
        Assert.Same(level.Pick_Target, Arrow.target);
        Assert.Equal(LevelStage.ToPick, level.Stage);
        Assert.True(rig.Free);
    }

    [Theory]
    [InlineData("Crate")]
    [InlineData("Environment")]
    [InlineData("Untagged")]
    public void Pick_trigger_ignores_other_tags_then_fires_once_for_the_ship(string tag)
    {
        using var rig = new LevelRig(passenger: false);
        var trigger = rig.Level.Pick_Path.GetChild(0);

        var visitor = rig.Enter(LevelRig.PickAt, tag);
        // The visitor is removed before the ship enters, so the pick that follows can only be
        // caused by the ship.
        rig.Runtime.Scene.Destroy(visitor);
        Assert.Equal(LevelStage.ToPick, rig.Level.Stage);
        Assert.True(trigger.ActiveInHierarchy);
        Assert.True(trigger.GetComponent<Engine.Physics.BoxCollider>()!.Enabled);
        Assert.True(rig.Free);

        rig.Enter(LevelRig.PickAt, "Player");
        Assert.Equal(LevelStage.Loading, rig.Level.Stage);
        // The trigger goes off both as an object and as a collider, so the ship that is now held
        // inside it can't fire it a second time.
        Assert.False(trigger.ActiveSelf);
        Assert.False(trigger.GetComponent<Engine.Physics.BoxCollider>()!.Enabled);
        Assert.False(rig.Level.Pick_Particle.ActiveSelf);
        Assert.False(rig.Level.Pick_Path.ActiveSelf);
        Assert.True(rig.Held);
        // Gravity and controls are off while the ship is held, so leftover speed would let it
        // drift away from the walkers; holding has to clear it.
        Assert.Equal(Vector3.Zero, rig.Body.Velocity);
    }

    [Fact]
    public void Drop_trigger_is_not_armed_before_the_pick()
    {
        using var rig = new LevelRig(passenger: false);
        // The drop trigger sits under Drop_Path, which stays hidden until loading is over, so the
        // ship can stand here without effect.
        rig.Enter(LevelRig.DropAt, "Player");
        Assert.Equal(LevelStage.ToPick, rig.Level.Stage);
        Assert.Empty(rig.WinSpawns);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Walkers_set_off_at_0_half_and_1_second_and_the_ship_is_released_at_16(bool passenger)
    {
        using var rig = new LevelRig(passenger);
        // A direct call gives an exact start time; Enter would add three frames before the clock
        // is read.
        rig.Level.PickPoint();
        float picked = rig.Runtime.Clock.Time;
        var started = new float?[3];
        float? released = null;
        // Ends at the first frame in which the ship is free. If that never happens, the loop gives
        // up after 17 s and reading released fails the test.
        for (int f = 0; f < 17 * 60 && released is null; f++)
        {
            rig.Frames(1);
            float t = rig.Runtime.Clock.Time - picked;
            for (int i = 0; i < 3; i++)
            {
                // Either sign counts as setting off, the flag or the animation, so one that comes
                // too early is noticed.
                if (started[i] is null && (rig.Ai(i).move || rig.Ai(i).anim!.GetBool("move")))
                {
                    started[i] = t;
                }
            }

            if (rig.Free)
            {
                released = t;
            }
            else
            {
                // Until the release each frame must show the ship fully held; a partly released
                // state fails here.
                Assert.True(rig.Held);
            }
        }

        // Walker 0 one frame after the pick, then half a second apart; release 15 s after walker 2.
        Assert.Equal(Frame, started[0]!.Value, 3);
        // Waits end on a frame and the clock adds up rounded floats, so 1.5 frames, or 0.025 s, of
        // difference is allowed.
        Assert.Equal(0.5f + Frame, started[1]!.Value, 1.5f * Frame);
        Assert.Equal(1f + Frame, started[2]!.Value, 1.5f * Frame);
        Assert.Equal(16f + Frame, released!.Value, 1.5f * Frame);
        Assert.True(rig.Level.Drop_Path.ActiveSelf);
        Assert.Same(rig.Level.Drop_Target, Arrow.target);
        Assert.Equal(LevelStage.ToDrop, rig.Level.Stage);
    }

    [Fact]
    public void Each_loader_that_arrives_shows_one_crate_aboard_and_stands_idle_without_its_crate()
    {
        using var rig = new LevelRig(passenger: false);
        var crates = rig.Game.Manager.crates;
        rig.Level.PickPoint();

        // Walker 0 walks 3 m from one frame after the pick and hands over 0.5 s after arriving.
        Seconds(rig, 3.4f);
        // At 3.4 s walker 0 has covered its 2.9 m and stands, but the 0.5 s wait is not over yet,
        // so the crate is still in its hands and none is aboard.
        Assert.True(rig.Ai(0).anim!.GetBool("idle"));
        Assert.False(rig.Ai(0).move);
        Assert.True(rig.Ai(0).obj!.ActiveSelf);
        Assert.False(crates[0].ActiveSelf);

        Seconds(rig, 0.3f);
        // Now 3.7 s after the pick, past the hand-over at about 3.45 s. Walker 1 set off later and
        // has 5 m to go, so it delivers only near 5.9 s and one crate alone is aboard.
        Assert.False(rig.Ai(0).obj!.ActiveSelf);
        Assert.True(rig.Walker(0).ActiveSelf);
        // It stopped where it first came within 0.1 m, short of the exact target.
        Assert.InRange(Vector3.Distance(rig.Ai(0).target!.Position, rig.Walker(0).Transform.Position), 0f, 0.1f);
        Assert.Equal([true, false, false], crates.Select(c => c.ActiveSelf));

        // Walker 2 (20 m) is still walking when the ship leaves at 16 s, and delivers while it sails.
        Seconds(rig, 13f);
        Assert.True(rig.Free);
        Assert.True(rig.Ai(2).move);
        Assert.Equal(2, rig.Game.Manager.count);
        Seconds(rig, 5.5f);
        // 22.2 s after the pick. Walker 2 set off at 1 s, needs about 19.9 s to come within 0.1 m,
        // and hands over near 21.4 s.
        Assert.Equal(3, rig.Game.Manager.count);
        Assert.All(crates, c => Assert.True(c.ActiveSelf));
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(rig.Walker(i).ActiveSelf));
    }

    [Fact]
    public void Each_passenger_that_arrives_is_hidden_and_one_seat_is_shown_aboard()
    {
        using var rig = new LevelRig(passenger: true);
        var seats = rig.Game.Manager.Passangers;
        rig.Level.PickPoint();

        Seconds(rig, 3.4f);
        Assert.True(rig.Walker(0).ActiveSelf);
        Assert.False(seats[0].ActiveSelf);

        Seconds(rig, 0.3f);
        Assert.False(rig.Walker(0).ActiveSelf);
        Assert.Equal([true, false, false], seats.Select(s => s.ActiveSelf));
        // Passengers are counted in count_passanger; the crate counter must stay at 0.
        Assert.Equal(0, rig.Game.Manager.count);

        // Brings the time to 22.7 s, past the last hand-over near 21.4 s.
        Seconds(rig, 19f);
        Assert.Equal(3, rig.Game.Manager.count_passanger);
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(rig.Walker(i).ActiveSelf));
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.0999f, true)]
    public void A_walker_arrives_only_closer_than_a_tenth_of_a_metre(float distance, bool arrives)
    {
        using var rig = new LevelRig(passenger: false);
        var ai = rig.Ai(0);
        // Walker and target differ only in z, and the walker stands at 0, so the measured distance
        // is the row's number itself, without rounding from larger coordinates.
        rig.Walker(0).Transform.Position = new Vector3(0f, 1f, 0f);
        ai.target!.Position = new Vector3(0f, 1f, distance);

        // A frozen clock: the walker's step is 0, so it ends the frame exactly where it stands.
        rig.Runtime.Clock.TimeScale = 0f;
        ai.move = true;
        rig.Frames(1);

        Assert.True(ai.anim!.GetBool("move"));
        Assert.Equal(arrives, ai.anim.GetBool("idle"));
        Assert.Equal(!arrives, ai.move);
    }

    [Fact]
    public void Drop_holds_the_ship_and_bursts_four_win_effects_in_order()
    {
        using var rig = new LevelRig(passenger: false);
        rig.Enter(LevelRig.PickAt, "Player");
        // Loading ends 16 s and about a frame after the pick, so at 16.2 s the ship is free and
        // the drop trigger is armed.
        Seconds(rig, 16.2f);
        Assert.True(rig.Free);

        rig.Enter(LevelRig.DropAt, "Player");
        Assert.Equal(LevelStage.Ending, rig.Level.Stage);
        Assert.True(rig.Held);
        Assert.False(rig.Level.Drop_Path.ActiveSelf);
        Assert.False(rig.Level.Drop_Particle.ActiveSelf);
        var level = rig.Level;
        // The lists are compared in order, so two swapped effects fail even if all four positions
        // are there.
        Assert.Equal(new[] { level.Win_1, level.Win_2, level.Win_3, level.Win_4 }.Select(w => w.Position), rig.WinSpawns);

        // Still ending just before the 4 s are up; the completion itself is covered with the real interface.
        Seconds(rig, 3.8f);
        // The frames spent in Enter and these 3.8 s make at most 3.85 s since the drop. The count
        // below also shows that the burst did not repeat in that time.
        Assert.Equal(LevelStage.Ending, rig.Level.Stage);
        Assert.Equal(4, rig.WinSpawns.Count);
    }

    /// <summary>
    /// Rounds because the division may land just below a whole number; a bare cast would then run
    /// one frame too few. 3.4 s must give 204 frames.
    /// </summary>
    private static void Seconds(LevelRig rig, float seconds) => rig.Frames((int)MathF.Round(seconds / Frame));
}
