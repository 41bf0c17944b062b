/*
 * Runs one scene with and without the Headless option and checks that purely visible or audible
 * changes happen only in the second case. The scene holds an arrow, a direction pointer, a walker,
 * two cameras and a horn, each given a reason to change after the first frame. The test compares
 * transform versions and the horn's volume before and after ten more frames.
 */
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
    public void The_arrow_the_pointer_a_walkers_limbs_the_cameras_and_the_volumes_change_only_where_someone_sees_or_hears_them(bool headless)
    {
        var store = new MemoryStore();
        using var runtime = new GameRuntime(new RuntimeOptions { Store = store, RethrowExceptions = true, Headless = headless });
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
        var chase = camera.AddComponent(new Game.Sea.TarnCarCamera { playerCar = ship.Transform });
        var hold = new GameObject("HoldCamera");
        hold.AddComponent(new HoldCamera { target = ship.Transform });
        var horn = new GameObject("Horn");
        var source = horn.AddComponent(new Engine.Audio.AudioSource());
        horn.AddComponent(new Game.Sea.SoundLevel());
        // The leg is not listed because it enters the scene as the walker's child.
        foreach (var go in new[] { target, arrow, pointer, walker, ship, camera, hold, horn })
        {
            runtime.Scene.Add(go);
        }

        // The first frame lets the components start, so start-up work is not counted as a change
        // later.
        runtime.Advance(1f / 60);
        Arrow.target = target.Transform;
        direction.SetCurrentWaypoint(target.Transform);
        anim.SetBool("move", true);
        // Moving the ship gives both cameras that follow it a reason to move.
        ship.Transform.Position = new Vector3(20f, 0f, 10f);
        store.SetFloat(Game.Menu.StoredKeys.SoundVolume, 0.25f);
        // The snapshot is taken after the inputs are set and leaves out the target and the ship,
        // so the test's own writes don't show up as differences. A transform's version stands in
        // for its pose.
        var before = (arrow.Transform.Version, pointer.Transform.Version, leg.Transform.Version, camera.Transform.Version, hold.Transform.Version, source.Volume);
        for (int i = 0; i < 10; i++)
        {
            runtime.Advance(1f / 60);
        }

        var after = (arrow.Transform.Version, pointer.Transform.Version, leg.Transform.Version, camera.Transform.Version, hold.Transform.Version, source.Volume);
        if (headless)
        {
            // Tuples compare item by item, so one touched transform or a changed volume is enough
            // to fail.
            Assert.Equal(before, after);
        }
        else
        {
            Assert.True(after.Item1 != before.Item1 && after.Item2 != before.Item2 && after.Item3 != before.Item3 && after.Item4 != before.Item4
                && after.Item5 != before.Item5, $"{before} -> {after}");
            // With sound on, the horn must have taken up the stored volume exactly, not merely
            // changed.
            Assert.Equal(0.25f, after.Item6);
        }
    }
}
