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
    public void The_arrow_the_pointer_and_a_walkers_limbs_move_only_where_someone_can_see_them(bool headless)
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
        foreach (var go in new[] { target, arrow, pointer, walker })
        {
            runtime.Scene.Add(go);
        }

        runtime.Advance(1f / 60);
        Arrow.target = target.Transform;
        direction.SetCurrentWaypoint(target.Transform);
        anim.SetBool("move", true);
        var before = (arrow.Transform.Version, pointer.Transform.Version, leg.Transform.Version);
        for (int i = 0; i < 10; i++)
        {
            runtime.Advance(1f / 60);
        }

        var after = (arrow.Transform.Version, pointer.Transform.Version, leg.Transform.Version);
        if (headless)
        {
            Assert.Equal(before, after);
        }
        else
        {
            Assert.True(after.Item1 != before.Item1 && after.Item2 != before.Item2 && after.Item3 != before.Item3, $"{before} -> {after}");
        }
    }
}
