using System.Numerics;
using Tidewater.Engine;
using Tidewater.Engine.Rendering;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Game.Guidance;
using Tidewater.Game.Missions;

namespace Tidewater.Game.Tests.Guidance;

public class HeadlessLooksTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_arrow_the_pointer_a_walkers_limbs_and_the_chase_camera_move_only_where_someone_can_see_them(bool headless)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Store = new MemoryStore(), RethrowExceptions = true, Headless = headless });
        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(30f, 0f, 40f);
        var arrow = new GameObject("Arrow");
        arrow.AddComponent(new Arrow());
        var pointer = new GameObject("Direction");
        var direction = pointer.AddComponent(new ArrowDirection());
        var walker = new GameObject("Walker");
        var leg = new GameObject("Leg", walker);
        var anim = walker.AddComponent(new Animator());
        walker.AddComponent(new WalkerLook { leftLeg = leg.Transform });
        var ship = new GameObject("Ship");
        ship.AddComponent(new Engine.Physics.Rigidbody { UseGravity = false });
        var camera = new GameObject("ShipCamera");
        camera.Transform.Position = new Vector3(0f, 2f, -6f);
        camera.AddComponent(new Camera());
        camera.AddComponent(new Game.Sea.TarnCarCamera { playerCar = ship.Transform });
        foreach (var go in new[] { target, arrow, pointer, walker, ship, camera })
        {
            runtime.Scene.Add(go);
        }

        runtime.Advance(1f / 60);
        Arrow.target = target.Transform;
        direction.SetCurrentWaypoint(target.Transform);
        anim.SetBool("move", true);
        ship.Transform.Position = new Vector3(20f, 0f, 10f);
        var before = (arrow.Transform.Version, pointer.Transform.Version, leg.Transform.Version, camera.Transform.Version);
        for (int i = 0; i < 10; i++)
        {
            runtime.Advance(1f / 60);
        }

        var after = (arrow.Transform.Version, pointer.Transform.Version, leg.Transform.Version, camera.Transform.Version);
        if (headless)
        {
            Assert.Equal(before, after);
        }
        else
        {
            Assert.True(after.Item1 != before.Item1 && after.Item2 != before.Item2 && after.Item3 != before.Item3 && after.Item4 != before.Item4, $"{before} -> {after}");
        }
    }
}
