/*
 * Checks how trigger volumes report overlaps: an enter, then a stay for each further step, then an
 * exit, as recorded by CallbackLog components on the objects involved. The first class steps a
 * PhysicsScene and reads those logs, also after a trigger is moved, switched off or destroyed. The
 * second plays one scripted scene twice, with a narrow and a very wide sea, and compares the two
 * event lists as text. The last works directly on the physics library's shapes and compares
 * PhysicsWorld.AxisAlignedBoxOverlap with the full narrow-phase test in random poses.
 */
using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests.Physics;

/// <summary>
/// The counts rest on a step of 0.02 s: at 10 m/s a body moves 0.2 m a step, so 100 steps carry it
/// 20 m. A box made without a size is 1 m wide.
/// </summary>
public class TriggerTests
{
    [Fact]
    public void BoxPassingThroughATrigger_GetsOneEnter_StaysEveryStep_OneExit_AndKeepsItsVelocity()
    {
        using var scene = new PhysicsScene();
        var gate = scene.Box("Gate", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true).AddComponent<CallbackLog>();
        var mover = scene.Box("Mover", new Vector3(-5f, 0f, 0f), body: true);
        var moverLog = mover.AddComponent<CallbackLog>();
        var rb = mover.GetComponent<Rigidbody>()!;
        var velocity = new Vector3(10f, 0f, 0f);
        rb.Velocity = velocity;

        scene.Steps(100); // 20 m: in one side of the gate and out of the other

        foreach (var log in new[] { gate, moverLog })
        {
            var kinds = log.Kinds.ToList();
            Assert.Equal("TriggerEnter", kinds[0]);
            Assert.Equal("TriggerExit", kinds[^1]);
            Assert.Equal(1, log.Count("TriggerEnter"));
            Assert.Equal(1, log.Count("TriggerExit"));
            // The steps that enter and exit raise no stay of their own, so the stays are the whole
            // list less those two entries.
            Assert.Equal(kinds.Count - 2, log.Count("TriggerStay"));
            Assert.InRange(log.Count("TriggerStay"), 10, 20); // 3 m of overlap at 0.2 m a step
            Assert.Equal(0, log.Count("CollisionEnter"));
        }

        Assert.All(gate.Entries, e => Assert.Equal("Mover", e.OtherName));
        Assert.All(moverLog.Entries, e => Assert.Equal("Gate", e.OtherName));
        // Compared exactly, without a tolerance: passing through a trigger must not push, slow or
        // turn the body at all. It therefore ends at -5 + 20 = 15.
        Assert.Equal(velocity, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(15f, mover.Transform.Position.X, 3);
    }

    [Fact]
    public void BodyRestingInsideATrigger_StaysEveryStepForTenSeconds_WithNoExit()
    {
        using var scene = new PhysicsScene();
        scene.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        // The zone reaches from y = -1 to 3 and so overlaps the floor as well as the crate. The
        // single enter expected below means that the floor, which has no body, is not reported to
        // it.
        var zone = scene.Box("Zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 4f, 6f), trigger: true).AddComponent<CallbackLog>();
        var crate = scene.Box("Crate", new Vector3(0f, 0.5f, 0f), body: true);
        crate.GetComponent<Rigidbody>()!.UseGravity = true;

        scene.Steps(500);

        Assert.Equal(1, zone.Count("TriggerEnter"));
        // The first of the 500 steps is the enter and the other 499 are stays. A body that dropped
        // out of the simulation on coming to rest would fall short of this.
        Assert.Equal(499, zone.Count("TriggerStay"));
        Assert.Equal(0, zone.Count("TriggerExit"));
        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
    }

    [Fact]
    public void ChildCollider_ReportsItsOwnObject_AndTheBodysObjectHearsOfIt()
    {
        using var scene = new PhysicsScene();
        var zone = scene.Box("Zone", new Vector3(0f, 0f, 0f), new Vector3(2f, 6f, 2f), trigger: true).AddComponent<CallbackLog>();

        var ship = new GameObject("Ship") { Tag = "Player" };
        ship.Transform.LocalPosition = new Vector3(-5f, 0f, 0f);
        var rb = ship.AddComponent(PhysicsScene.FloatingBody());
        var hull = ship.AddComponent(new BoxCollider());
        var shipLog = ship.AddComponent<CallbackLog>();
        var slot = new GameObject("Slot", ship) { Tag = "Crate" };
        // The slot sits 2 m above the hull, inside the zone's height of -3 to 3, so both colliders
        // cross the zone as separate pairs.
        slot.Transform.LocalPosition = new Vector3(0f, 2f, 0f);
        var slotCollider = slot.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f) });
        var slotLog = slot.AddComponent<CallbackLog>();
        scene.Runtime.Scene.Add(ship);
        rb.Velocity = new Vector3(10f, 0f, 0f);

        // 30 steps move the ship 6 m, from x = -5 to 1. Both colliders still overlap the zone
        // there, so no exit is due yet.
        scene.Steps(30);

        // Sorted because the two colliders' enters have no promised order. The tags show that the
        // zone is told of the collider's own object, not of the object that holds the body.
        var enters = zone.Entries.Where(e => e.Kind == "TriggerEnter").Select(e => e.OtherTag).OrderBy(t => t);
        Assert.Equal(["Crate", "Player"], enters);
        Assert.Equal(2, shipLog.Count("TriggerEnter")); // its hull's and its slot's, each with the zone as the other
        Assert.All(shipLog.Entries, e => Assert.Equal("Zone", e.OtherName));
        Assert.Equal(1, slotLog.Count("TriggerEnter"));
        Assert.Same(rb, slotCollider.AttachedRigidbody);
        Assert.Same(rb, hull.AttachedRigidbody);
    }

    [Fact]
    public void TriggerOnAMovingObjectWithoutABody_FollowsItsTransform()
    {
        using var scene = new PhysicsScene();
        var sweeper = scene.Box("Sweeper", new Vector3(-10f, 0f, 0f), trigger: true);
        var log = sweeper.AddComponent<CallbackLog>();
        scene.Box("Crate", Vector3.Zero, body: true);
        scene.Steps(3);
        // Ten metres apart, so nothing may be logged yet; this also makes the list checked at the
        // end start from empty.
        Assert.Empty(log.Entries);

        // Only the transform is written. The next step has to carry the new place over to the
        // physics side before it looks for overlaps.
        sweeper.Transform.Position = Vector3.Zero;
        scene.Steps(3);
        sweeper.Transform.Position = new Vector3(10f, 0f, 0f);
        scene.Steps(1);

        // Three steps on the crate give one enter and two stays; the single step after moving away
        // gives the exit.
        Assert.Equal(["TriggerEnter", "TriggerStay", "TriggerStay", "TriggerExit"], log.Kinds);
        Assert.Equal(new Vector3(10f, 0f, 0f), sweeper.GetComponent<BoxCollider>()!.Bounds.Center);
    }

    /// <summary>
    /// The names choose the case in the switch below, where anything other than the first two falls
    /// to the default and destroys the object.
    /// </summary>
    public static TheoryData<string> Removals => new() { "disable collider", "deactivate object", "destroy object" };

    [Theory]
    [MemberData(nameof(Removals))]
    public void TriggerTakenOutOfTheWorld_EndsTheOverlapWithoutExit_AndReenteringEntersAgain(string removal)
    {
        using var scene = new PhysicsScene();
        var zoneObject = scene.Box("Zone", Vector3.Zero, new Vector3(4f, 4f, 4f), trigger: true);
        var crate = scene.Box("Crate", Vector3.Zero, body: true).AddComponent<CallbackLog>();
        scene.Steps(3);
        Assert.Equal(["TriggerEnter", "TriggerStay", "TriggerStay"], crate.Kinds);

        var collider = zoneObject.GetComponent<BoxCollider>()!;
        switch (removal)
        {
            case "disable collider":
                collider.Enabled = false;
                break;
            case "deactivate object":
                zoneObject.SetActive(false);
                break;
            default:
                scene.Runtime.Scene.Destroy(zoneObject);
                break;
        }

        // Read before any further step, so it fails if the removal is only queued. The crate does
        // not count here because it has a body.
        Assert.Equal(0, scene.World.SceneryCount); // out at once, not at the next step
        scene.Steps(3);
        // Still the three entries from before the removal: neither an exit nor another stay was
        // added in three more steps.
        Assert.Equal(3, crate.Entries.Count);

        // A destroyed object cannot be brought back, so re-entry is checked only for the two cases
        // that can be undone.
        if (removal != "destroy object")
        {
            // Both switches are set, whichever one was turned off, so the same lines undo either
            // case.
            collider.Enabled = true;
            zoneObject.SetActive(true);
            scene.Steps(1);
            Assert.Equal("TriggerEnter", crate.Entries[^1].Kind);
        }
    }
}

/// <summary>A sea-wide trigger is settled by the world's own pass over the bodies, not by Jitter's broad
/// phase: it must report exactly what a trigger of the broad phase reports, step by step.</summary>
public class WideTriggerTests
{
    public static TheoryData<string> Seas => new() { "box", "box off its object's centre", "rotated box" };

    [Theory]
    [MemberData(nameof(Seas))]
    public void A_wide_trigger_reports_the_same_enters_stays_and_exits_as_a_narrow_one(string sea)
    {
        // The two sides lie on either side of the size at which a trigger counts as a volume, as
        // the counts 0 and 1 below confirm. The narrow sea must still reach under the whole scene,
        // from x = -6 to 12, or the lists would differ through size alone.
        var narrow = Run(sea, side: PhysicsWorld.VolumeSide / 2f, out int narrowVolumes);
        var wide = Run(sea, side: PhysicsWorld.VolumeSide + 300f, out int wideVolumes);

        Assert.Equal(0, narrowVolumes);
        Assert.Equal(1, wideVolumes);
        // Keeps the comparison from passing on two lists in which nothing ever left the water.
        Assert.Contains(narrow, e => e.Contains("TriggerExit", StringComparison.Ordinal));
        Assert.Equal(narrow, wide);
    }

    /// <summary>Crates falling in, one lifted out by game code, one that carries a trigger, one whose
    /// collider is switched off and on, a kinematic one swept through the surface: every callback, per
    /// step in a fixed order (the order between pairs in one step is the broad phase's own).</summary>
    private static List<string> Run(string sea, float side, out int volumes)
    {
        using var scene = new PhysicsScene();
        var water = new GameObject("Sea");
        // Both placements give the same box, from y = -10 to 0 with its surface at y = 0: either
        // the object is 5 m down, or it stays at 0 and the collider's centre is 5 m down.
        water.Transform.LocalPosition = new Vector3(2f, sea == "box off its object's centre" ? 0f : -5f, 3f);
        if (sea == "rotated box")
        {
            // A turn about the vertical axis leaves the surface level but makes the box no longer
            // axis-aligned.
            water.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
        }

        water.AddComponent(new BoxCollider
        {
            Size = new Vector3(side, 10f, side),
            Center = sea == "box off its object's centre" ? new Vector3(0f, -5f, 0f) : Vector3.Zero,
            IsTrigger = true,
        });
        var seaLog = water.AddComponent<CallbackLog>();
        scene.Runtime.Scene.Add(water);

        var logs = new List<CallbackLog> { seaLog };
        var crates = new List<GameObject>();
        for (int i = 0; i < 5; i++)
        {
            // The starting heights rise from 1 to 2.6 m, so the crates reach the water at
            // different steps instead of all at once.
            var crate = scene.Box("Crate" + i, new Vector3(i * 3f, 1f + i * 0.4f, 0f), body: true);
            crate.GetComponent<Rigidbody>()!.UseGravity = true;
            logs.Add(crate.AddComponent<CallbackLog>());
            crates.Add(crate);
        }

        // A child of crate 1, carried 1.5 m above its centre, so this trigger meets the surface
        // later than the crate below it.
        var sensor = new GameObject("Sensor", crates[1]);
        sensor.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        sensor.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        logs.Add(sensor.AddComponent<CallbackLog>());

        var sweeper = scene.Box("Sweeper", new Vector3(-6f, 3f, 0f), body: true);
        var sweeperBody = sweeper.GetComponent<Rigidbody>()!;
        sweeperBody.IsKinematic = true;
        logs.Add(sweeper.AddComponent<CallbackLog>());

        var events = new List<string>();
        for (int step = 0; step < 120; step++)
        {
            switch (step)
            {
                case 40:
                    crates[2].Transform.Position = new Vector3(6f, 8f, 0f); // lifted out
                    break;
                case 60:
                    crates[3].GetComponent<BoxCollider>()!.Enabled = false; // no exit
                    break;
                case 70:
                    crates[3].GetComponent<BoxCollider>()!.Enabled = true; // enters again
                    break;
            }

            // Written before each step, at 0.05 m a step. The sweeper's underside meets the
            // surface around step 50, when its centre is at 3 - 2.5 = 0.5 m.
            sweeper.Transform.Position = new Vector3(-6f, 3f - step * 0.05f, 0f);
            // Taken after the changes above and right before the step, so that skipping this many
            // entries leaves just those the step added. The index in this array matches the index
            // in logs.
            var seen = logs.Select(l => l.Entries.Count).ToArray();
            scene.Steps(1);
            // Ordinal sorting gives the same order in any culture. Since a whole step is sorted at
            // once, the order of events within it is not compared.
            events.AddRange(logs
                .SelectMany((l, i) => l.Entries.Skip(seen[i]).Select(e => $"{step} {l.GameObject.Name} {e.Kind} {e.OtherName}"))
                .Order(StringComparer.Ordinal));
        }

        // Read while the sea is still in the world, before the scene is disposed on return.
        volumes = scene.World.VolumeCount;
        return events;
    }
}

/// <summary>The shortcut for pairs with an unrotated box trigger must agree with the full overlap test
/// wherever it answers.</summary>
public class AxisAlignedBoxOverlapTests
{
    /// <summary>
    /// The last name is picked up by the default arm of the switch below, which wraps a box in a
    /// shifted and turned TransformedShape.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule", "offset box" };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Agrees_with_the_full_overlap_test_near_the_faces_edges_and_corners(string kind)
    {
        using var world = new Jitter2.World();
        var seaBody = world.CreateRigidBody();
        var sea = new Jitter2.Collision.Shapes.BoxShape(40f, 10f, 40f);
        seaBody.AddShape(sea);
        // With sides of 40, 10 and 40 the sea covers x from -17 to 23, y from -10 to 0 and z from
        // -22 to 18.
        seaBody.Position = new Jitter2.LinearMath.JVector(3f, -5f, -2f);
        seaBody.MotionType = Jitter2.Dynamics.MotionType.Static;

        var body = world.CreateRigidBody();
        Jitter2.Collision.Shapes.RigidBodyShape shape = kind switch
        {
            "box" => new Jitter2.Collision.Shapes.BoxShape(1f, 2f, 3f),
            "sphere" => new Jitter2.Collision.Shapes.SphereShape(0.8f),
            "capsule" => new Jitter2.Collision.Shapes.CapsuleShape(0.5f, 2f),
            _ => new Jitter2.Collision.Shapes.TransformedShape(new Jitter2.Collision.Shapes.BoxShape(1f, 1f, 2f),
                new Jitter2.LinearMath.JVector(0.4f, -0.3f, 0.2f), Jitter2.LinearMath.JMatrix.CreateRotationY(0.7f)),
        };
        body.AddShape(shape);

        // The seed is fixed, so a failing pose comes up again on the next run.
        var random = new Random(16);
        int answered = 0;
        for (int i = 0; i < 4000; i++)
        {
            // Around the top face, and around the side faces, edges and corners of the box.
            float x = 3f + (float)(random.NextDouble() * 48 - 24);
            // The ranges go 4 m past the side faces and 3 m past the top and bottom, which gives
            // both hits and misses.
            float y = -5f + (float)(random.NextDouble() * 16 - 8);
            float z = -2f + (float)(random.NextDouble() * 48 - 24);
            body.Position = new Jitter2.LinearMath.JVector(x, y, z);
            // The small offset keeps the axis from being a zero vector if all three draws are 0.5;
            // normalising that would give NaN.
            var axis = Vector3.Normalize(new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) + new Vector3(1e-3f));
            var q = Quaternion.CreateFromAxisAngle(axis, (float)(random.NextDouble() * Math.Tau));
            body.Orientation = new Jitter2.LinearMath.JQuaternion(q.X, q.Y, q.Z, q.W);

            ref var sd = ref seaBody.Data;
            ref var bd = ref body.Data;
            bool full = Jitter2.Collision.NarrowPhase.Overlap(sea, shape, sd.Orientation, bd.Orientation, sd.Position, bd.Position);
            // A null means the shortcut does not know, and such poses are skipped. Only a definite
            // true or false has to match the full test.
            if (PhysicsWorld.AxisAlignedBoxOverlap(sea, sd, shape, bd) is { } quick)
            {
                answered++;
                Assert.True(quick == full, $"{kind} at ({x}, {y}, {z}) rotated {q}: shortcut says {quick}, the full test {full}");
            }
        }

        // Without this floor a shortcut that always returned null would pass, since the loop would
        // compare nothing.
        Assert.True(answered > 1000, $"the shortcut answered only {answered} of 4000");
    }

    [Fact]
    public void A_rotated_box_trigger_takes_the_full_test()
    {
        using var world = new Jitter2.World();
        var zone = world.CreateRigidBody();
        var box = new Jitter2.Collision.Shapes.BoxShape(4f);
        zone.AddShape(box);
        zone.Orientation = Jitter2.LinearMath.JQuaternion.CreateRotationY(0.5f);
        var other = world.CreateRigidBody();
        var sphere = new Jitter2.Collision.Shapes.SphereShape(0.5f);
        other.AddShape(sphere);
        // Both bodies are at the origin and the sphere lies inside the box, so they do overlap.
        // Null therefore stands for no answer here, not for no overlap.
        Assert.Null(PhysicsWorld.AxisAlignedBoxOverlap(box, zone.Data, sphere, other.Data));
    }
}
