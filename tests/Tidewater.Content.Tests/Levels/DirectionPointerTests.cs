using System.Numerics;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Game.Guidance;
using Tidewater.Game.Missions;

namespace Tidewater.Content.Tests.Levels;

/// <summary>The "Direction" pointer over the ship turns towards the next place to go in every shipped
/// level: each checkpoint ring of a winding leg in turn, then the leg's berth.</summary>
public class DirectionPointerTests
{
    public static TheoryData<bool, int> AllLevels()
    {
        var data = new TheoryData<bool, int>();
        foreach (bool passenger in new[] { false, true })
        {
            for (int i = 0; i < 10; i++)
            {
                data.Add(passenger, i);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_pointer_aims_at_each_ring_then_the_berth_of_each_leg(bool passenger, int levelIndex)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Store = new MemoryStore(), Log = new MemoryLog(), RethrowExceptions = true });
        ContentCatalog.RegisterScenes(runtime);
        PersistentObjects.StartGameplay(runtime, passenger, levelIndex, ship: 1);
        Frames(runtime, 30);

        var level = Level.Instance;
        var ship = GameManager.Instance.Player_Ship;
        var pointer = runtime.Scene.Find("Direction")!.GetComponent<ArrowDirection>()!;

        // Pass the pick leg's rings in order; the pointer moves on to the showing ring each time (two
        // turns a few metres apart are passed together).
        var rings = Rings(level.Pick_Path);
        if (rings.Count > 0)
        {
            Assert.Contains(pointer.CurrentWaypoint!.GameObject, rings);
        }

        for (int passed = 0; passed <= rings.Count && pointer.CurrentWaypoint?.GameObject is { } at && rings.Contains(at); passed++)
        {
            Assert.True(at.ActiveInHierarchy, at.Name + " is showing");
            AssertFaces(pointer, at.Transform.Position);
            ship.Transform.Position = at.Transform.Position with { Y = 0.5f };
            Frames(runtime, 3);
        }

        Assert.Same(level.Pick_Target, pointer.CurrentWaypoint);
        AssertFaces(pointer, level.Pick_Target!.Position);

        // The drop leg opens when the ship has its load (here from the spawn point, clear of every ring).
        ship.Transform.Position = level.Ship_Spawn_Point.Position;
        Frames(runtime, 2);
        level.Drop_Path.SetActive(true);
        Frames(runtime, 2);
        var first = Rings(level.Drop_Path).FirstOrDefault()?.Transform ?? level.Drop_Target;
        Assert.Same(first, pointer.CurrentWaypoint);
    }

    private static List<GameObject> Rings(GameObject path) =>
        [.. path.Children.Where(c => c.Name.StartsWith("Checkpoint", StringComparison.Ordinal))];

    /// <summary>The pointer's heading in the horizontal plane points at <paramref name="target"/>.</summary>
    private static void AssertFaces(ArrowDirection pointer, Vector3 target)
    {
        var t = pointer.Transform;
        var to = target - t.Position;
        float want = MathF.Atan2(to.X, to.Z) * (180f / MathF.PI);
        var forward = t.Forward;
        float have = MathF.Atan2(forward.X, forward.Z) * (180f / MathF.PI);
        float off = MathF.Abs(((have - want + 540f) % 360f) - 180f);
        Assert.True(off < 3f, $"the pointer heads {have:0}°, the waypoint is at {want:0}°");
        Assert.Equal(0f, t.EulerAngles.X, 2);
    }

    private static void Frames(GameRuntime runtime, int n)
    {
        for (int i = 0; i < n; i++)
        {
            runtime.Advance(1f / 60);
        }
    }
}
