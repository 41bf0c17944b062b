/*
 * Runs the shipped levels in the gameplay scene and checks what each pick and drop point does to
 * the ship, the crates or passengers, the arrow, the camera and the stored progress. Each test
 * builds a Play, which owns a runtime with an in-memory store, moves the ship onto a point and
 * then advances time in frames or single physics steps. Drop tests must pass the pick point first,
 * because that is what arms the drop. Much of the state is reached through static members such as
 * GameManager.Instance, Arrow.target and PassengerTarget.count, so it belongs to whichever level
 * was started last.
 */
using System.Numerics;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Engine.Time;
using Tidewater.Engine.Widgets;
using Tidewater.Game.Guidance;
using Tidewater.Game.Interface;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Content.Tests.Missions;

/// <summary>The four pick points and the three drop points of the shipped levels, met in the real
/// gameplay scene with the ship put where the test wants it.</summary>
public class MissionPointTests
{
    // The shipped levels that carry each point (0-based, as the store counts them).
    private const int StagedCargoLevel = 1;    // Pick_Point, PackageDrop
    private const int InstantBerthLevel = 2;   // CargoTarget, the level's own drop
    private const int BoardingLevel = 1;       // PassengerTarget, PassengerDrop

    private sealed class Play : IDisposable
    {
        public readonly MemoryStore Store = new();
        public readonly MemoryLog Log = new();
        public readonly GameRuntime Runtime;
        public readonly LevelResultWatch Watch;
        /// <summary>
        /// Counts level-failed events, so a test can tell one failure from a repeated one, which
        /// the outcome alone would not show.
        /// </summary>
        public int Failures;

        public Play(bool passenger, int level, Action<MemoryStore>? stored = null)
        {
            // The store is filled before the runtime exists, so the level starts with the saved
            // progress the test chose.
            stored?.Invoke(Store);
            Runtime = new GameRuntime(new RuntimeOptions { Store = Store, Log = Log, RethrowExceptions = true });
            ContentCatalog.RegisterScenes(Runtime);
            PersistentObjects.StartGameplay(Runtime, passenger, level, ship: 1);
            // With quitOnResult off, a test can go on advancing frames after the level has ended,
            // as the drop tests do.
            Watch = new LevelResultWatch(Runtime, quitOnResult: false);
            Runtime.AddInputSource(Watch);
            Seconds(0.5f);
            // Subscribed only after the first half second, when EventManager.Instance has to be
            // set; a failure raised earlier would not be counted.
            EventManager.Instance!.OnLevelFailedEvent += () => Failures++;
        }

        public GameManager Manager => GameManager.Instance;

        public GameObject Ship => Manager.Player_Ship;

        public Rigidbody Body => Ship.GetComponent<Rigidbody>()!;

        public BoatController Boat => Ship.GetComponent<BoatController>()!;

        public bool ControlsShown => Manager.touchManager.GetComponent<Canvas>()!.Enabled;

        /// <summary>
        /// Inactive objects are searched too, because a drop point stays switched off until its
        /// pick point has been served.
        /// </summary>
        public T Point<T>() where T : Component => Manager.LevelObject!.GetComponentInChildren<T>(includeInactive: true)!;

        public void Seconds(float seconds)
        {
            // Time is rounded to whole frames: 0.35 s is 21 frames and 0.1 s is 6. Rounding keeps
            // a float product just under a whole number from losing a frame.
            for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++)
            {
                Runtime.Advance(1f / 60);
            }
        }

        /// <summary>Exactly one physics step.</summary>
        public void Step() => Runtime.Advance(GameClock.PhysicsStep);

        /// <summary>Puts the ship on the water over <paramref name="target"/>, moving ahead at
        /// <paramref name="speed"/> m/s, and lets one physics step see it there. The speed is worked up
        /// to gently beforehand: a jump of several m/s in one step is a ram to the crates aboard.</summary>
        public void PutShipOn(Transform target, float speed = 0f)
        {
            // Ten equal increments: for 8 m/s the speed is set to 0.8, 1.6 and so on up to 8. With
            // the default speed of 0 the loop holds the ship still for ten steps.
            for (int i = 1; i <= 10; i++)
            {
                Body.Velocity = Ship.Transform.Forward * (speed * i / 10f);
                Step();
            }

            // The target is read after the run-up, and only its X and Z are used; the height is
            // fixed at 0.5 whatever height the point has.
            var at = target.Position;
            Ship.Transform.Position = new Vector3(at.X, 0.5f, at.Z);
            Step();
        }

        public void PutShipAway()
        {
            var at = Ship.Transform.Position;
            // Moves the ship 40 m along X from where it is now, then runs one step so that the
            // point sees it leave.
            Ship.Transform.Position = at + new Vector3(40f, 0f, 0f);
            Step();
        }

        public void Dispose() => Runtime.Dispose();
    }

    [Fact]
    public void Pick_Point_holds_the_ship_three_seconds_and_loads_three_crates_half_a_second_apart()
    {
        using var p = new Play(passenger: false, StagedCargoLevel);
        var point = p.Point<Pick_Point>();
        Assert.Same(point.Transform, Arrow.target);
        var slots = p.Manager.crates;

        // Arriving at 8 m/s gives the zero velocity below its meaning: the point has to stop the
        // ship, not merely find it at rest.
        p.PutShipOn(point.Transform, speed: 8f);
        Assert.Equal(Vector3.Zero, p.Body.Velocity);
        Assert.False(p.Boat.Enabled);
        Assert.False(p.Body.UseGravity);
        Assert.False(p.ControlsShown);
        Assert.True(BoatController.mute);
        Assert.False(Arrow.arrow!.ActiveSelf);
        // Children are addressed by index here and in the other tests, so reordering a point's
        // children in the scene breaks these checks.
        Assert.False(point.GameObject.GetChild(2).ActiveSelf);
        Assert.False(point.targetEffect.ActiveSelf);

        // Crate slots at 2.0, 2.5 and 3.0 s; the release with the third.
        float[] due = [2.0f, 2.5f, 3.0f];
        // The hold began in the last step of PutShipOn, so one physics step has already passed
        // when the timing starts.
        float t = GameClock.PhysicsStep;
        for (int k = 0; k < 3; k++)
        {
            // Each slot is checked 0.05 s before and after it is due. For the second, t is 2.05,
            // so the wait is 2.5 - 0.05 - 2.05 = 0.4 s, ending at 2.45 s; another 0.1 s leads to
            // 2.55 s.
            p.Seconds(due[k] - 0.05f - t);
            Assert.False(slots[k].ActiveSelf, $"slot {k} before {due[k]} s");
            p.Seconds(0.1f);
            Assert.True(slots[k].ActiveSelf, $"slot {k} after {due[k]} s");
            t = due[k] + 0.05f;
        }

        Assert.False(point.GameObject.ActiveSelf);
        Assert.True(p.Manager.LevelObject!.GetChild(1).ActiveSelf);
        Assert.False(Level.Instance.Pick_Path.ActiveSelf);
        Assert.True(p.Boat.Enabled);
        Assert.True(p.Body.UseGravity);
        Assert.True(p.ControlsShown);
        Assert.False(BoatController.mute);
        Assert.True(Arrow.arrow.ActiveSelf);
        Assert.Same(p.Point<PackageDrop>().Transform, Arrow.target);
    }

    [Fact]
    public void CargoTarget_shows_the_crates_themselves_and_releases_the_ship_a_frame_later()
    {
        using var p = new Play(passenger: false, InstantBerthLevel);
        var point = p.Point<CargoTarget>();
        Assert.Same(point.Transform, Arrow.target);

        p.PutShipOn(point.Transform);
        Assert.False(p.Boat.Enabled);
        // Two frames are enough here, whereas Pick_Point needs three seconds: all three crates
        // must be showing and the ship released by then.
        p.Seconds(2f / 60f);

        Assert.True(p.Manager.CratesOnShip!.ActiveSelf);
        Assert.Equal(3, p.Manager.crates.Count(c => c.ActiveSelf));
        Assert.Equal(3, p.Manager.count);
        Assert.False(point.GameObject.ActiveSelf);
        Assert.True(p.Boat.Enabled && p.Body.UseGravity && p.ControlsShown && !BoatController.mute);

        // The level's own drop is armed, and the arrow points at it.
        var drop = p.Manager.LevelObject!.GetComponentInChildren<DropPoint_Bool>()!;
        Assert.Same(drop.Transform, Arrow.target);
    }

    /// <summary>
    /// The drop carries level number 2. A stored count below that goes up by one, so 0 becomes 1
    /// and not 2; counts of 2 and 5 stay as they are.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(5, 5)]
    public void PackageDrop_completes_the_level_once_and_counts_the_delivery_up_to_its_level_number(int stored, int expected)
    {
        using var p = new Play(passenger: false, StagedCargoLevel, s => s.SetInt("shipLevelCompleted", stored));
        p.PutShipOn(p.Point<Pick_Point>().Transform);
        // The third crate comes at 3.0 s and the drop is armed with it, so 3.2 s is just past the
        // release.
        p.Seconds(3.2f);
        var drop = p.Point<PackageDrop>();
        Assert.Equal(2, drop.levelNo);
        // Read after the pick-up, so the difference checked below is the drop's payment alone, the
        // same 5500 for each stored count.
        int coins = p.Store.GetInt("Coins");

        p.PutShipOn(drop.Transform, speed: 5f);
        Assert.True(drop.once1);
        Assert.Equal(Vector3.Zero, p.Body.Velocity);
        Assert.False(BoatController.canControl);
        Assert.False(p.ControlsShown);
        Assert.True(p.Boat.Enabled);
        Assert.False(Arrow.arrow!.ActiveSelf);
        Assert.True(GuiControler.Instance.IsLevelOver);
        Assert.Equal(expected, p.Store.GetInt("shipLevelCompleted"));
        Assert.Equal(coins + 5500, p.Store.GetInt("Coins"));

        // Out and back in: nothing more is paid or counted.
        p.PutShipAway();
        p.PutShipOn(drop.Transform);
        Assert.Equal(expected, p.Store.GetInt("shipLevelCompleted"));
        Assert.Equal(coins + 5500, p.Store.GetInt("Coins"));
    }

    [Fact]
    public void PackageDrop_circles_the_ship_and_the_crates_vanish_in_the_third_phase_of_every_pass()
    {
        using var p = new Play(passenger: false, StagedCargoLevel);
        p.PutShipOn(p.Point<Pick_Point>().Transform);
        p.Seconds(3.2f);
        var cam = p.Manager.shipCamera.GetComponent<TarnCarCamera>()!;

        p.PutShipOn(p.Point<PackageDrop>().Transform);
        p.Seconds(0.1f);
        Assert.Equal((false, 2.5f, 4.5f, 0.5f, true), (cam.useSmoothRotation, cam.height, cam.distance, cam.rotationDamping, cam.moveCam));
        Assert.True(p.Manager.CratesOnShip!.ActiveSelf);

        // About 3.7 s after arrival the crates must still be there; 0.2 s later, at about 3.9 s,
        // they must be gone. The two checks enclose the start of the third phase.
        p.Seconds(3.6f);
        Assert.True(p.Manager.CratesOnShip.ActiveSelf);
        p.Seconds(0.2f);
        Assert.False(p.Manager.CratesOnShip.ActiveSelf);
        Assert.True(cam.moveCam3);

        // Something else changed the camera meanwhile; the next pass sets it again.
        cam.height = 9f;
        cam.useSmoothRotation = true;
        // By now about 5.9 s have passed since arrival and a new pass has begun. Its first phase
        // has to write the camera settings again, or the values changed above would remain.
        p.Seconds(2f);
        Assert.Equal((false, 2.5f, true), (cam.useSmoothRotation, cam.height, cam.moveCam));
    }

    [Theory]
    [InlineData("none")]
    [InlineData("complete")]
    [InlineData("wrecked")]
    public void A_crate_in_the_water_loses_the_level_once_and_never_after_it_has_ended(string before)
    {
        using var p = new Play(passenger: false, StagedCargoLevel);
        p.PutShipOn(p.Point<Pick_Point>().Transform);
        p.Seconds(3.2f);
        if (before == "complete")
        {
            p.PutShipOn(p.Point<PackageDrop>().Transform);
        }
        else if (before == "wrecked")
        {
            // The damage goes to the ship as messages, without a collision. Ten are enough to
            // wreck it, and they must still raise only one failure.
            for (int i = 0; i < 10; i++)
            {
                p.Ship.SendMessage("Damage");
            }
        }

        // Two crates into the sea, one after the other.
        for (int i = 0; i < 2; i++)
        {
            // These crates are built beside the ship, 6 m and 8 m away along X and 1 m below its
            // origin, so the test does not depend on shaking one loose. The tag is what marks them
            // as cargo.
            var crate = new GameObject("Lost crate " + i) { Tag = "Crate" };
            crate.Transform.Position = p.Ship.Transform.Position + new Vector3(6f + (2f * i), -1f, 0f);
            crate.AddComponent(new Rigidbody { Mass = 40f });
            crate.AddComponent(new BoxCollider { Size = new Vector3(0.7f, 0.6f, 0.7f) });
            p.Runtime.Scene.Add(crate);
            p.Seconds(0.5f);
        }

        p.Seconds(8f);
        var gui = GuiControler.Instance;
        switch (before)
        {
            case "none":
                Assert.Equal(LevelOutcome.Failed, p.Watch.Outcome);
                // Two crates went into the sea, but the level may fail only once.
                Assert.Equal(1, p.Failures);
                Assert.True(gui.LuggageLost.ActiveSelf);
                // Only the text before " time=" is compared, because what follows depends on how
                // long the run took.
                Assert.Equal("result: cargo-lost", p.Watch.Summary.Split(" time=")[0]);
                break;
            case "complete":
                Assert.Equal(LevelOutcome.Completed, p.Watch.Outcome);
                Assert.Equal(0, p.Failures);
                Assert.False(gui.LuggageLost.ActiveSelf);
                break;
            // The wreck came first, so it keeps the result: the later crates must neither add a
            // second failure nor bring up the cargo-lost panel.
            default:
                Assert.Equal("result: wrecked", p.Watch.Summary.Split(" time=")[0]);
                Assert.Equal(1, p.Failures);
                Assert.False(gui.LuggageLost.ActiveSelf);
                break;
        }
    }

    [Fact]
    public void PassengerTarget_pins_the_ship_to_its_berth_while_three_passengers_walk_aboard_then_releases_it()
    {
        using var p = new Play(passenger: true, BoardingLevel);
        var point = p.Point<PassengerTarget>();
        Assert.Same(point.Transform, Arrow.target);
        // The counter is static and other tests here leave it at 2 or 3, so starting a level has
        // to bring it back to zero.
        Assert.Equal(0, PassengerTarget.count);
        var berth = point.GameObject.GetChild(0).Transform;
        var walkers = Enumerable.Range(0, 3).Select(i => p.Manager.PassangersA.GetChild(i).GetComponent<PassengersAI>()!).ToArray();

        p.PutShipOn(point.Transform);
        // PutShipOn already ran the step in which the point first sees the ship; one more lets the
        // pinning take effect before the position is compared.
        p.Step();
        Assert.Equal(berth.Position, p.Ship.Transform.Position);
        Assert.Equal(Vector3.Zero, p.Body.Velocity);
        Assert.False(p.Boat.Enabled);
        Assert.False(p.ControlsShown);
        Assert.True(point.islandCamera.ActiveSelf);
        Assert.Same(point.islandCamera.GetComponent<Camera>(), Camera.FindActive(p.Runtime));
        Assert.False(point.GameObject.GetChild(8).ActiveSelf);
        Assert.False(point.childComponent.ActiveSelf);

        // The passengers set off half a second apart.
        p.Seconds(0.1f);
        Assert.Equal([true, false, false], walkers.Select(w => w.move));
        p.Seconds(0.5f);
        Assert.Equal([true, true, false], walkers.Select(w => w.move));
        p.Seconds(0.5f);
        Assert.True(walkers.All(w => w.move));

        // Pushed off the berth, the ship is put back on the next step.
        p.Ship.Transform.Position = berth.Position + new Vector3(2f, 0f, 1f);
        p.Step();
        Assert.Equal(berth.Position, p.Ship.Transform.Position);

        // Each arrival counts; the third releases the ship, well before the 16 s a stuck passenger would take.
        float waited = 0f;
        // Polls every quarter second and gives up at 20 s, so a ship that is never released ends
        // in a failed assertion and not an endless loop.
        while (point.GameObject.ActiveSelf && waited < 20f)
        {
            p.Seconds(0.25f);
            waited += 0.25f;
        }

        // A count of 3 shows that the arrivals released the ship. When the time limit does it, the
        // stuck passenger is missing and the count is 2.
        Assert.Equal(3, PassengerTarget.count);
        Assert.InRange(waited, 5f, 15.5f);
        Assert.Equal(3, p.Manager.count_passanger);
        Assert.True(p.Boat.Enabled && p.ControlsShown && !BoatController.mute);
        Assert.False(point.islandCamera.ActiveSelf);
        Assert.True(p.Manager.LevelObject!.GetChild(1).ActiveSelf);
        Assert.False(Level.Instance.Pick_Path.ActiveSelf);
        Assert.Same(p.Point<PassengerDrop>().Transform, Arrow.target);
    }

    [Fact]
    public void Leaving_a_boarding_point_gives_the_ship_back_and_stops_the_passengers_where_they_are()
    {
        using var p = new Play(passenger: true, BoardingLevel);
        var point = p.Point<PassengerTarget>();
        var walker = p.Manager.PassangersA.GetChild(0);
        p.PutShipOn(point.Transform);
        p.Seconds(2f);

        p.PutShipAway();
        // Read after the step in which the ship left, then compared exactly a second later, so
        // even a small drift of the passenger fails the test.
        var stoppedAt = walker.Transform.Position;
        p.Seconds(1f);
        Assert.Equal(stoppedAt, walker.Transform.Position);
        Assert.True(p.Boat.Enabled);
        Assert.True(p.ControlsShown);
        Assert.False(BoatController.mute);
        Assert.False(point.islandCamera.ActiveSelf);
        Assert.True(p.Manager.shipCamera.ActiveSelf);
        Assert.True(point.childComponent.ActiveSelf);
        Assert.True(point.GameObject.ActiveSelf);

        // Back in, the ship is held again and the passengers walk on.
        p.PutShipOn(point.Transform);
        p.Seconds(1.5f);
        Assert.False(p.Boat.Enabled);
        Assert.NotEqual(stoppedAt, walker.Transform.Position);
    }

    [Fact]
    public void A_stuck_passenger_does_not_keep_the_ship_at_the_berth_past_sixteen_seconds()
    {
        using var p = new Play(passenger: true, BoardingLevel);
        var point = p.Point<PassengerTarget>();
        var far = new GameObject("Far away");
        far.Transform.Position = new Vector3(0f, 1f, -600f);
        p.Runtime.Scene.Add(far);
        // The third passenger is sent to a place 600 m off, too far to reach in time, while the
        // other two board as usual. Only the time limit can then free the ship.
        p.Manager.PassangersA.GetChild(2).GetComponent<PassengersAI>()!.target = far.Transform;

        p.PutShipOn(point.Transform);
        // The limit is enclosed from both sides: still held at about 15.5 s, released by about
        // 16.5 s.
        p.Seconds(15.5f);
        Assert.False(p.Boat.Enabled);
        p.Seconds(1f);
        Assert.True(p.Boat.Enabled);
        Assert.False(point.GameObject.ActiveSelf);
        Assert.Equal(2, PassengerTarget.count);
    }

    [Fact]
    public void PassengerDrop_completes_the_level_and_the_passengers_step_ashore_in_the_third_phase()
    {
        using var p = new Play(passenger: true, BoardingLevel, s => s.SetInt("passengersLevelCompleted", 1));
        var boarding = p.Point<PassengerTarget>();
        // Setting the counter to 3 by hand makes the boarding point release the ship at once,
        // without waiting for anyone to walk.
        PassengerTarget.count = 3;
        p.PutShipOn(boarding.Transform);
        p.Step();
        var drop = p.Point<PassengerDrop>();
        Assert.True(drop.GameObject.ActiveInHierarchy);
        // Called directly because the walk was skipped; the check before the third phase needs the
        // passengers to be showing on the ship.
        p.Manager.Load_Passangers();

        p.PutShipOn(drop.Transform);
        // A single step on this drop does not yet count as received, so a second is needed before
        // once1 is checked.
        p.Step();
        Assert.True(drop.once1);
        Assert.False(BoatController.canControl);
        Assert.False(p.ControlsShown);
        Assert.True(GuiControler.Instance.IsLevelOver);
        Assert.Equal(2, p.Store.GetInt("passengersLevelCompleted"));
        Assert.False(drop.GameObject.GetChild(3).ActiveSelf);

        p.Seconds(3.7f);
        Assert.False(drop.passengerOn.ActiveSelf);
        Assert.True(p.Manager.passengerOnShip!.ActiveSelf);
        p.Seconds(0.2f);
        Assert.True(drop.passengerOn.ActiveSelf);
        Assert.False(p.Manager.passengerOnShip.ActiveSelf);
    }

    [Fact]
    public void A_ship_that_leaves_a_passenger_drop_before_it_is_received_makes_one_blink_at_a_time()
    {
        using var p = new Play(passenger: true, BoardingLevel);
        PassengerTarget.count = 3;
        p.PutShipOn(p.Point<PassengerTarget>().Transform);
        p.Step();
        var drop = p.Point<PassengerDrop>();
        var prompt = p.Manager.stopText;

        // In for a single step (not yet received) and out again, twice, about half a second apart.
        p.PutShipOn(drop.Transform);
        p.PutShipAway();
        Assert.False(drop.once1);
        Assert.True(drop.childComponent.ActiveSelf);
        // The second exit falls while the first exit's blinking would still be running. If both
        // ran on, their switches would interleave and break the pattern checked below.
        p.Seconds(0.3f);
        p.PutShipOn(drop.Transform);
        p.PutShipAway();

        // Seven phases of 0.7 s from the second exit only: shown, hidden, ... shown, then hidden.
        p.Seconds(0.35f);
        // The 0.35 s wait puts each check in the middle of a phase: 0.35 s is shown, 1.05 s
        // hidden, and so on to 4.55 s, shown. Seven phases last 4.9 s, so the prompt is off at
        // 5.25 s.
        for (int phase = 0; phase < 7; phase++)
        {
            Assert.True(prompt.ActiveSelf == (phase % 2 == 0), $"phase {phase}");
            p.Seconds(0.7f);
        }

        Assert.False(prompt.ActiveSelf);
        Assert.False(GuiControler.Instance.IsLevelOver);
    }
}
