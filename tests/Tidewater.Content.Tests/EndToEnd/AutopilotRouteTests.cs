/*
 * Runs the autopilot through the real gameplay scene and judges it by where the ship gets to and
 * how often it is hit. Each test builds its own rig, takes the level out of play, adds any
 * obstacle, places the ship and then calls DriveTo, which advances the game in steps of 1/60 s
 * until the ship is within 6 m of the goal or the time is up. Times are therefore simulated
 * seconds, not wall-clock ones. A Trace callback sees the ship after each step, so it has to be
 * set before DriveTo is called.
 */
using System.Numerics;
using Tidewater.Content.Gameplay;

namespace Tidewater.Content.Tests.EndToEnd;

/// <summary>The autopilot on the open archipelago, with the level taken out of play: it must reach
/// places hidden behind islands, thread the twins' passage and the buoy gates, and never touch anything.</summary>
public class AutopilotRouteTests
{
    /// <summary>
    /// Positions are world x and z in metres, so the second number of each Vector2 is z, not
    /// height; yaw is in degrees.
    /// </summary>
    public static TheoryData<string, Vector2, float, Vector2, float> Routes() => new()
    {
        // name, start, start yaw, goal, seconds allowed
        { "home berth to behind Gull Island", Home, 0f, new Vector2(-95f, 175f), 90f },
        { "home berth to behind Pine Island", Home, 0f, new Vector2(115f, 232f), 90f },
        { "home berth to behind Long Island", Home, 0f, new Vector2(-205f, 420f), 150f },
        { "home berth into North Port through its buoy gate", Home, 0f, Berth(2), 200f },
        { "East Quay to Far Point", Berth(1), 90f, Berth(4), 150f },
        { "West Wharf, starting bow to the quay, to East Quay", Berth(3), 270f, Berth(1), 200f },
        { "out from between two home piers, bow to the quay", new Vector2(9f, -31f), 180f, new Vector2(0f, 60f), 90f },
        { "from between two home piers into the next berth", new Vector2(9f, -31f), 0f, new Vector2(-9f, -30f), 120f },
    };

    private static Vector2 Home => Berth(0);

    /// <summary>
    /// Drops the berth's height, since PlaceShip and DriveTo work on the water plane. The argument
    /// is an index into WorldMap.Harbours, so the routes depend on the order of that list.
    /// </summary>
    private static Vector2 Berth(int harbour)
    {
        var b = WorldMap.Berth(WorldMap.Harbours[harbour]);
        return new Vector2(b.X, b.Z);
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void The_autopilot_reaches_the_goal_without_touching_the_scenery(string name, Vector2 start, float yaw, Vector2 goal, float seconds)
    {
        using var rig = new AutopilotRig(passenger: false, level: 0);
        rig.WithoutLevel();
        rig.PlaceShip(start, yaw);

        // Null means the time ran out: 90 s allows about 5400 steps.
        float? took = rig.DriveTo(goal, seconds);

        Assert.True(took is not null, $"{name}: not there after {seconds} s, at {rig.Position}");
        Assert.Equal(0, rig.Damage.Hits);
    }

    [Fact]
    public void The_autopilot_threads_the_passage_between_the_twins()
    {
        using var rig = new AutopilotRig(passenger: false, level: 0);
        rig.WithoutLevel();
        rig.PlaceShip(new Vector2(0f, 215f), 0f);
        float? crossedAt = null;
        rig.Trace = (_, r) =>
        {
            // Only the first step at or beyond z = 300 is kept, so a later swing to the side
            // cannot overwrite the crossing point.
            if (crossedAt is null && r.Position.Z >= 300f)
            {
                crossedAt = r.Position.X;
            }
        };

        float? took = rig.DriveTo(new Vector2(0f, 355f), 60f);

        Assert.NotNull(took);
        // Arrival implies a crossing: within 6 m of z = 355 the ship is past z = 349, and Trace
        // runs before the distance check.
        Assert.NotNull(crossedAt);

        // The twins' shores are 12 m either side of the middle.
        Assert.InRange(crossedAt.Value, -8f, 8f);
        Assert.Equal(0, rig.Damage.Hits);
    }

    [Fact]
    public void A_ship_held_by_something_off_the_map_backs_off_and_goes_round_it()
    {
        using var rig = new AutopilotRig(passenger: false, level: 0);
        rig.WithoutLevel();

        // A moored pontoon nobody tagged: the map does not show it and hitting it costs no hull.
        var pontoon = new Tidewater.Engine.Scene.GameObject("Pontoon");
        // The box is 40 m long across x and sits between the start at z = 110 and the goal at z =
        // 190, so the straight course runs into it.
        pontoon.Transform.Position = new Vector3(0f, 0f, 140f);
        pontoon.AddComponent(new Tidewater.Engine.Physics.BoxCollider { Size = new Vector3(40f, 3f, 3f) });
        rig.Runtime.Scene.Add(pontoon);
        rig.PlaceShip(new Vector2(0f, 110f), 0f);

        float? took = rig.DriveTo(new Vector2(0f, 190f), 90f);

        Assert.NotNull(took);
        // Without this check the test could pass on a run that never met the pontoon.
        Assert.True(rig.Pilot.Recoveries >= 1, "the pontoon should have stopped the ship at least once");
        // Read after the drive: the pilot's own grid must now show the spot as blocked or with
        // under 4 m of clearance.
        Assert.True(rig.Pilot.Grid!.IsBlocked(new Vector2(0f, 140f)) || rig.Pilot.Grid.ClearanceAt(new Vector2(0f, 140f)) < 4f);
    }

    /// <summary>Six errands in a row from a random start, between random spots of open water (more than
    /// 8 m from anything) or of tight water (4 to 8 m from a shore, a pier or a rock).</summary>
    [Theory]
    [InlineData(1, 8f, 1000f)]
    [InlineData(3, 4f, 8f)]
    [InlineData(7, 4f, 8f)]
    public void Errands_across_the_archipelago_are_all_run_without_a_scratch(int seed, float leastClearance, float mostClearance)
    {
        // The fixed seed repeats the same errands. Start, heading and goals share this one
        // sequence, so an added or reordered draw changes all that follow.
        var rng = new Random(seed);
        using var rig = new AutopilotRig(passenger: false, level: 0);
        rig.WithoutLevel();
        var grid = Tidewater.Game.Guidance.NavigationGrid.FromScene(rig.Runtime.Scene);
        // Draws whole-metre points until one has a clearance strictly inside the band. The upper
        // bounds of Next are exclusive, so x runs from -330 to 329 and z from -20 to 659. The loop
        // has no other exit, so a band must exist on the map.
        Vector2 Spot()
        {
            while (true)
            {
                var p = new Vector2(rng.Next(-330, 330), rng.Next(-20, 660));
                float c = grid.ClearanceAt(p);
                if (c > leastClearance && c < mostClearance)
                {
                    return p;
                }
            }
        }

        rig.PlaceShip(Spot(), rng.Next(0, 360));
        for (int errand = 0; errand < 6; errand++)
        {
            // The ship is not placed again between errands: each leg starts where the last ended,
            // with whatever heading and speed it had.
            var goal = Spot();
            var from = rig.Position;
            Assert.True(rig.DriveTo(goal, 200f) is not null, $"errand {errand} from {from} to {goal}: stopped at {rig.Position}");
        }

        Assert.Equal(0, rig.Damage.Hits);
    }
    public static TheoryData<string, Vector2, float, float, float> BoatsInTheWay => new()
    {
        // case, where the boat floats, its heading, its drift (m/s), its rudder
        { "lying still across the channel", new Vector2(0f, 150f), 90f, 0f, 0f },
        { "drifting down the channel towards the ship", new Vector2(2f, 200f), 180f, 2f, 0f },
        { "drifting across the channel", new Vector2(-25f, 160f), 90f, 1.5f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(BoatsInTheWay))]
    public void The_autopilot_gives_a_drifting_boat_room(string name, Vector2 at, float yaw, float drift, float steer)
    {
        using var rig = new AutopilotRig(passenger: false, level: 0);
        rig.WithoutLevel();
        // BoatPlacement takes the rudder before the drift, the reverse of the order in the table
        // rows.
        var boat = DriftingBoats.Build(new Tidewater.Content.Levels.BoatPlacement(at, yaw, steer, drift), 0);
        rig.Runtime.Scene.Add(boat);
        rig.PlaceShip(new Vector2(0f, 100f), 0f);
        float closest = float.MaxValue;
        rig.Trace = (_, r) =>
        {
            // Height is left out, so bobbing on the water does not add to the distance.
            var d = r.Position - boat.Transform.Position;
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
        };

        float? took = rig.DriveTo(new Vector2(0f, 240f), 90f);

        Assert.True(took is not null, $"{name}: not there, at {rig.Position}");
        Assert.Equal(0, rig.Damage.Hits);
        // Measured between the two objects' positions, so the gap between the hulls is smaller
        // than this figure.
        Assert.True(closest > 7f, $"{name}: passed {closest} m from the boat's middle");
    }
}
