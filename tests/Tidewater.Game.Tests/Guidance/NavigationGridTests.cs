/*
 * Checks the navigation grid that is built from a scene's colliders: which cells it blocks, how
 * far open water is from the nearest obstacle, and what routes and straight lines it allows. Each
 * test fills a fresh runtime with simple solids, builds the grid with FromScene and then queries
 * it. The grid is built after the solids are added. Grid points are Vector2 values whose Y holds
 * the world's z.
 */
using System.Numerics;
using Tidewater.Engine;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Game.Guidance;

namespace Tidewater.Game.Tests.Guidance;

public class NavigationGridTests
{
    /// <summary>
    /// The default tag is the one that gets mapped, so a test for unmapped scenery has to pass
    /// another. Yaw is in degrees about the vertical axis.
    /// </summary>
    private static GameObject Solid(GameRuntime runtime, Collider collider, Vector3 at, string tag = "Environment", float yaw = 0f)
    {
        var go = new GameObject("Solid") { Tag = tag };
        go.Transform.Position = at;
        go.Transform.Rotation = Angles.FromEuler(0f, yaw, 0f);
        go.AddComponent(collider);
        runtime.Scene.Add(go);
        return go;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]        // inside the island
    [InlineData(30f, 0f, 10f)]      // 10 m off a 20 m shore
    [InlineData(0f, -60f, 40f)]
    public void Clearance_is_the_distance_to_the_shore_of_an_island(float x, float z, float expected)
    {
        using var runtime = new GameRuntime();
        // Sphere centre 12 m down: its cut with the hull band (2.5 m down) has a radius of about 20 m.
        float r = MathF.Sqrt((20f * 20f) + (9.5f * 9.5f));
        // The centre lies 9.5 m below the band's lower edge (12 - 2.5). The radius is sqrt(400 +
        // 90.25), about 22.1 m, so the cut there is sqrt(490.25 - 90.25) = 20 m.
        Solid(runtime, new SphereCollider { Radius = r }, new Vector3(0f, -12f, 0f));
        var grid = NavigationGrid.FromScene(runtime.Scene, cell: 1f);

        // The band leans towards too little clearance: for 10 m off the shore it accepts 7.8 to
        // 10.8. The lower bound stops at 0 for a point inside the island.
        Assert.InRange(grid.ClearanceAt(new Vector2(x, z)), MathF.Max(0f, expected - 2.2f), expected + 0.8f);
    }

    [Fact]
    public void Only_solid_scenery_in_the_hull_band_is_mapped()
    {
        using var runtime = new GameRuntime();
        // Of the four boxes only this one counts. The second is a trigger, the third has another
        // tag, and the fourth spans heights 11 to 13, above the hull band.
        Solid(runtime, new BoxCollider { Size = new Vector3(10f, 2f, 10f) }, new Vector3(0f, 0f, 0f));
        Solid(runtime, new BoxCollider { Size = new Vector3(10f, 2f, 10f), IsTrigger = true }, new Vector3(50f, 0f, 0f));
        Solid(runtime, new BoxCollider { Size = new Vector3(10f, 2f, 10f) }, new Vector3(100f, 0f, 0f), tag: "Untagged");
        Solid(runtime, new BoxCollider { Size = new Vector3(10f, 2f, 10f) }, new Vector3(150f, 12f, 0f));

        // Something mapped beyond them all, so the map reaches over them.
        Solid(runtime, new SphereCollider { Radius = 1f }, new Vector3(200f, 0f, 0f));
        var grid = NavigationGrid.FromScene(runtime.Scene);

        Assert.True(grid.IsBlocked(Vector2.Zero));
        Assert.False(grid.IsBlocked(new Vector2(50f, 0f)));
        Assert.False(grid.IsBlocked(new Vector2(100f, 0f)));
        Assert.False(grid.IsBlocked(new Vector2(150f, 0f)));
    }

    [Fact]
    public void A_turned_pier_blocks_its_own_footprint_not_its_bounding_box()
    {
        using var runtime = new GameRuntime();
        Solid(runtime, new BoxCollider { Size = new Vector3(3f, 1f, 30f) }, Vector3.Zero, yaw: 45f);
        var grid = NavigationGrid.FromScene(runtime.Scene, cell: 1f);

        // (7, 7) lies 9.9 m along the turned pier, within its 15 m half-length. (7, -7) lies 9.9 m
        // to its side, beyond the 1.5 m half-width but still inside the bounding box, which
        // reaches about 11.7 m each way.
        Assert.True(grid.IsBlocked(new Vector2(7f, 7f)));
        Assert.False(grid.IsBlocked(new Vector2(7f, -7f)));
    }

    [Fact]
    public void A_route_through_a_wall_goes_through_its_gap_keeping_clear()
    {
        using var runtime = new GameRuntime();
        // An east-west wall at z = 0 with a 30 m gap around x = 60.
        Solid(runtime, new BoxCollider { Size = new Vector3(200f, 4f, 4f) }, new Vector3(-55f, 0f, 0f));
        // The walls cover x from -155 to 45 and from 75 to 275, which leaves 45 to 75 open.
        Solid(runtime, new BoxCollider { Size = new Vector3(200f, 4f, 4f) }, new Vector3(175f, 0f, 0f));
        var grid = NavigationGrid.FromScene(runtime.Scene);

        var route = grid.Plan(new Vector2(0f, -60f), new Vector2(0f, 60f));

        Assert.NotNull(route);
        Assert.Equal(new Vector2(0f, 60f), route[^1]);
        // The first route point at or past the wall's centre line shows where the route crosses.
        // The range of 50 to 70 keeps it at least 5 m from either wall end.
        var crossing = route.First(p => p.Y >= 0f);
        Assert.InRange(crossing.X, 50f, 70f);
        Assert.All(route, p => Assert.True(grid.ClearanceAt(p) >= NavigationGrid.ForbiddenClearance, $"{p}"));
    }

    [Fact]
    public void A_goal_on_the_quay_is_approached_from_the_nearest_open_water_and_a_sealed_one_has_no_route()
    {
        using var runtime = new GameRuntime();
        Solid(runtime, new BoxCollider { Size = new Vector3(40f, 4f, 40f) }, Vector3.Zero);
        var grid = NavigationGrid.FromScene(runtime.Scene);

        // The goal at z = -19 is 1 m inside the box, whose edge is at -20. The clearance check
        // therefore takes the point before the last.
        var route = grid.Plan(new Vector2(0f, -80f), new Vector2(0f, -19f));
        Assert.NotNull(route);
        Assert.True(grid.ClearanceAt(route[^2]) >= NavigationGrid.ForbiddenClearance);

        using var sealedRuntime = new GameRuntime();
        // Each wall is 64 m long and centred 30 m out, so its ends reach 32 m and overlap its
        // neighbours at the corners, leaving no gap to slip through.
        foreach (var (x, z, w, d) in new[] { (0f, 30f, 64f, 4f), (0f, -30f, 64f, 4f), (30f, 0f, 4f, 64f), (-30f, 0f, 4f, 64f) })
        {
            Solid(sealedRuntime, new BoxCollider { Size = new Vector3(w, 4f, d) }, new Vector3(x, 0f, z));
        }

        Assert.Null(NavigationGrid.FromScene(sealedRuntime.Scene).Plan(new Vector2(0f, -100f), Vector2.Zero));
    }

    [Theory]
    [InlineData(-60f, 40f, 60f, 40f)]   // open water all the way
    [InlineData(-60f, 0f, 60f, 0f)]     // across the island
    [InlineData(-60f, 25f, 60f, 25f)]   // grazing its shore
    [InlineData(0f, 0f, 0f, 0f)]        // a point inside it
    [InlineData(-60f, 40f, 400f, 40f)]  // leaving the map
    public void A_line_is_clear_exactly_when_its_least_clearance_reaches_the_asked_one(float ax, float az, float bx, float bz)
    {
        using var runtime = new GameRuntime();
        Solid(runtime, new SphereCollider { Radius = 20f }, Vector3.Zero);
        var grid = NavigationGrid.FromScene(runtime.Scene, cell: 1f);
        var (a, b) = (new Vector2(ax, az), new Vector2(bx, bz));
        float least = grid.ClearanceAlong(a, b);
        // The thresholds include the measured clearance itself, which must pass, and the float
        // with the next higher bit pattern, which for a finite value of zero or more is the
        // smallest step above it and must fail. NaN makes every comparison false, so the answer
        // for it must be false too.
        foreach (float asked in new[] { 0f, 2.5f, 5f, least, BitConverter.Int32BitsToSingle(BitConverter.SingleToInt32Bits(least) + 1), 16f, 40f, float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            Assert.Equal(least >= asked, grid.IsClearAlong(a, b, asked));
        }
    }
}
