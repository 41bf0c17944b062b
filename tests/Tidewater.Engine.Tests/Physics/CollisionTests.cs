/*
 * Runs bodies into walls, floors, meshes and triggers and checks both where they end up and which
 * callbacks their objects hear. PhysicsScene supplies the runtime and world, and CallbackLog notes
 * the callbacks in order with the other side's name, tag and contacts. A test builds its objects,
 * sets gravity or velocity, steps the world, and then reads positions and logs. Several tests take
 * a collider out between steps or inside a callback, where the rule is that no exit is reported
 * for it.
 */
using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine.Tests.Physics;

public class CollisionTests
{
    [Fact]
    public void FastBoxHittingAWall_IsStopped_AndEachSideGetsANormalPushingItAway()
    {
        using var scene = new PhysicsScene();
        var wall = scene.Box("Wall", new Vector3(3f, 0f, 0f), new Vector3(1f, 4f, 4f), tag: "Environment").AddComponent<CallbackLog>();
        var crate = scene.Box("Crate", Vector3.Zero, body: true);
        var log = crate.AddComponent<CallbackLog>();
        var rb = crate.GetComponent<Rigidbody>()!;
        // Gravity is not switched on for this crate, so it flies straight along x and the relative
        // velocity at impact has no y part.
        rb.Velocity = new Vector3(10f, 0f, 0f);

        scene.Steps(30);

        // Contact may last for many steps, but only its first one may count as an enter.
        var hit = Assert.Single(log.Entries, e => e.Kind == "CollisionEnter");
        Assert.Equal("Environment", hit.OtherTag);
        Assert.NotEmpty(hit.Contacts);
        var first = hit.Contacts[0];
        Assert.Equal(new Vector3(-1f, 0f, 0f), first.Normal, new Vector3Comparer(1e-3f)); // away from the wall
        Assert.InRange(first.Point.X, 2.3f, 2.7f); // on the wall's face at x = 2.5
        Assert.True(first.Separation <= 0f);
        Assert.All(hit.Contacts, c => Assert.True(c.Separation >= first.Separation)); // deepest first
        Assert.Equal(new Vector3(-10f, 0f, 0f), hit.RelativeVelocity, new Vector3Comparer(1e-3f)); // the wall closing in at 10 m/s
        // The impulse is the push on the crate, so like the normal it points away from the wall,
        // towards negative x.
        Assert.True(hit.Impulse.X < -5f, $"impulse {hit.Impulse}");

        var wallHit = Assert.Single(wall.Entries, e => e.Kind == "CollisionEnter");
        Assert.Equal("Crate", wallHit.OtherName);
        Assert.Equal(new Vector3(1f, 0f, 0f), wallHit.Contacts[0].Normal, new Vector3Comparer(1e-3f));
        // Both sides report the very same world point. Only the normal and the relative velocity
        // change sign between them.
        Assert.Equal(first.Point, wallHit.Contacts[0].Point);
        Assert.Equal(-hit.RelativeVelocity, wallHit.RelativeVelocity);

        Assert.InRange(rb.Velocity.X, -0.5f, 0.5f);
        // The wall's face is at 2.5 and the crate reaches 0.5 from its centre, so it should stop
        // near 2.0. The extra 0.1 leaves room for a little overlap.
        Assert.True(crate.Transform.Position.X < 2.1f, $"went through: {crate.Transform.Position}");
    }

    [Fact]
    public void IgnoredPair_PassesThrough_WithoutCallbacks_ButStillMeetsTriggers_AndCollidesAgainWhenRestored()
    {
        using var scene = new PhysicsScene();
        var floor = scene.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f)).GetComponent<BoxCollider>()!;
        // The water fills y from -4 to -2, below the floor's top at 0, so the crate can only reach
        // it by falling through the floor.
        var water = scene.Box("Water", new Vector3(0f, -3f, 0f), new Vector3(20f, 2f, 20f), trigger: true).AddComponent<CallbackLog>();
        var crate = scene.Box("Crate", new Vector3(0f, 0.5f, 0f), body: true);
        var log = crate.AddComponent<CallbackLog>();
        crate.GetComponent<Rigidbody>()!.UseGravity = true;

        scene.World.IgnoreCollision(crate.GetComponent<BoxCollider>()!, floor);
        // The colliders are named in the opposite order from the call above, since an ignored pair
        // has no first or second.
        Assert.True(scene.World.IsIgnoringCollision(floor, crate.GetComponent<BoxCollider>()!));
        scene.Steps(60);

        Assert.True(crate.Transform.Position.Y < -1f, $"the crate rests at {crate.Transform.Position.Y}");
        // The prefix covers enter, stay and exit, and still allows the trigger callbacks that the
        // water causes.
        Assert.DoesNotContain(log.Entries, e => e.Kind.StartsWith("Collision", StringComparison.Ordinal));
        Assert.Contains(water.Entries, e => e.Kind == "TriggerEnter");

        // Restored: the crate put back on the floor rests on it.
        scene.World.IgnoreCollision(crate.GetComponent<BoxCollider>()!, floor, ignore: false);
        crate.Transform.Position = new Vector3(0f, 0.6f, 0f);
        // The crate has been falling for 60 steps, and moving it does not take that speed away, so
        // it is cleared before the second drop.
        crate.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        scene.Steps(60);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void ContactThatEnds_ReportsStaysThenOneExit()
    {
        using var scene = new PhysicsScene();
        scene.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var crate = scene.Box("Crate", new Vector3(0f, 0.5f, 0f), body: true);
        var log = crate.AddComponent<CallbackLog>();
        var rb = crate.GetComponent<Rigidbody>()!;
        rb.UseGravity = true;
        scene.Steps(20);
        // The crate starts with its underside exactly on the floor, so the enter comes first and
        // the later steps report stays.
        Assert.Equal("CollisionEnter", log.Entries[0].Kind);
        Assert.All(log.Entries.Skip(1), e => Assert.Equal("CollisionStay", e.Kind));
        Assert.All(log.Entries.Skip(1), e => Assert.Equal(new Vector3(0f, 1f, 0f), e.Contacts[0].Normal, new Vector3Comparer(1e-3f)));

        // Without gravity the crate keeps rising at 5 m/s and does not come back, so there is no
        // second enter to spoil the count.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(0f, 5f, 0f);
        scene.Steps(10);

        Assert.Equal(1, log.Count("CollisionExit"));
        Assert.Equal("CollisionExit", log.Entries[^1].Kind);
        // An exit has no contacts to report, so handlers must not read the first one without
        // checking.
        Assert.Empty(log.Entries[^1].Contacts);
    }

    [Fact]
    public void BallDroppedOnATriangleMesh_RestsOnIt()
    {
        using var scene = new PhysicsScene();
        var ground = new GameObject("Seabed") { Tag = "Environment" };
        ground.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        // Two triangles share the diagonal from corner 0 to corner 2. Both are wound so that their
        // normals point up, towards the falling ball.
        ground.AddComponent(new MeshCollider(
            [new(-10f, 0f, -10f), new(-10f, 0f, 10f), new(10f, 0f, 10f), new(10f, 0f, -10f)],
            [0, 1, 2, 0, 2, 3]));
        scene.Runtime.Scene.Add(ground);
        var ball = new GameObject("Ball");
        // With x equal to z the ball comes down right on the diagonal where the two triangles
        // meet.
        ball.Transform.LocalPosition = new Vector3(1f, 1f, 1f);
        ball.AddComponent(new Rigidbody());
        ball.AddComponent(new SphereCollider { Radius = 0.5f });
        var log = ball.AddComponent<CallbackLog>();
        scene.Runtime.Scene.Add(ball);

        scene.Steps(100);

        // The mesh lies at y = -1, and a radius of 0.5 puts the ball's centre at -0.5.
        Assert.Equal(-0.5f, ball.Transform.Position.Y, 1);
        Assert.Equal("Environment", log.Entries[0].OtherTag);
        Assert.Equal(new Bounds(new Vector3(-10f, -1f, -10f), new Vector3(10f, -1f, 10f)), ground.GetComponent<MeshCollider>()!.Bounds);
    }

    [Fact]
    public void TriangleMeshOnAMovingBody_IsLeftOutWithAnError()
    {
        using var scene = new PhysicsScene();
        var raft = new GameObject("Raft");
        raft.AddComponent(new Rigidbody());
        raft.AddComponent(new MeshCollider([new(0f, 0f, 0f), new(0f, 0f, 1f), new(1f, 0f, 0f)], [0, 1, 2]));
        scene.Runtime.Scene.Add(raft);

        scene.Steps(5);

        // The unsupported mesh is reported in the log and not thrown. The body stays in the world,
        // which is why the raft can still fall.
        Assert.Contains(scene.Log.Lines, l => l.Message.Contains("triangle mesh", StringComparison.Ordinal));
        Assert.True(raft.Transform.Position.Y < 0f); // still falling as a body
    }

    /// <summary>
    /// The flag says whether the target is a trigger or solid, so removals are tried during both
    /// kinds of callback.
    /// </summary>
    public static TheoryData<string, bool> MidDispatchRemovals => new()
    {
        { "destroy own object", true },
        { "disable own collider", true },
        { "deactivate own object", true },
        { "destroy the ship", true },
        { "destroy own object", false },
        { "disable own collider", false },
        { "destroy the ship", false },
    };

    [Theory]
    [MemberData(nameof(MidDispatchRemovals))]
    public void ColliderRemovedInsideItsOwnCallback_BreaksNothing(string removal, bool trigger)
    {
        using var scene = new PhysicsScene();
        var target = scene.Box("Target", new Vector3(2f, 0f, 0f), new Vector3(1f, 4f, 4f), trigger: trigger).AddComponent<CallbackLog>();

        // A ship whose only collider is on a child part: the part's callback removes itself.
        var ship = new GameObject("Ship");
        var rb = ship.AddComponent(PhysicsScene.FloatingBody());
        var shipLog = ship.AddComponent<CallbackLog>();
        var part = new GameObject("Part", ship);
        var partCollider = part.AddComponent(new BoxCollider());
        var partLog = part.AddComponent<CallbackLog>();
        // Runs inside the part's callback, while events of the same step are still being handed
        // out. Anything removed here must not be called again or upset the events that remain.
        partLog.After = (_, _) =>
        {
            switch (removal)
            {
                case "destroy own object":
                    scene.Runtime.Scene.Destroy(part);
                    break;
                case "disable own collider":
                    partCollider.Enabled = false;
                    break;
                case "deactivate own object":
                    part.SetActive(false);
                    break;
                default:
                    scene.Runtime.Scene.Destroy(ship);
                    break;
            }
        };
        scene.Runtime.Scene.Add(ship);
        rb.Velocity = new Vector3(10f, 0f, 0f);

        scene.Steps(30);

        // The part hears its enter and nothing more: no stay or exit follows once its collider has
        // gone.
        Assert.Single(partLog.Entries);
        Assert.Empty(shipLog.Entries); // the ship would have heard second; its part had gone by then
        var enter = trigger ? "TriggerEnter" : "CollisionEnter";
        Assert.Equal([enter], target.Kinds); // the target heard first; no exit for a collider taken out
        // Losing its only collider does not remove the ship's body, so one body is left unless the
        // ship itself was destroyed.
        Assert.Equal(removal == "destroy the ship" ? 0 : 1, scene.World.BodyCount);
        // The scenery left is the target, which has no body and is not touched by any of the
        // removals.
        Assert.Equal(1, scene.World.SceneryCount);
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    public void FloorTakenAway_DropsWhatRestedOnItAtTheNextStep(string removal)
    {
        using var scene = new PhysicsScene();
        var floor = scene.Box("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(20f, 1f, 20f));
        var crate = scene.Box("Crate", new Vector3(0f, 0.5f, 0f), body: true);
        var log = crate.AddComponent<CallbackLog>();
        crate.GetComponent<Rigidbody>()!.UseGravity = true;
        scene.Steps(20);
        // The resting height is measured instead of assumed, so a little overlap with the floor
        // does not affect the later check.
        float resting = crate.Transform.Position.Y;

        switch (removal)
        {
            case "disable collider":
                floor.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "deactivate object":
                floor.SetActive(false);
                break;
            default:
                scene.Runtime.Scene.Destroy(floor);
                break;
        }

        // A crate left at rest would hang in the air, so taking the floor away must set it moving.
        // Ten steps are enough to fall more than 0.1.
        scene.Steps(10);

        Assert.True(crate.Transform.Position.Y < resting - 0.1f);
        // As with removals inside a callback, a collider that is taken out ends the contact
        // without an exit. Code that counts enters and exits cannot rely on them to pair up.
        Assert.Equal(0, log.Count("CollisionExit"));
    }
}
