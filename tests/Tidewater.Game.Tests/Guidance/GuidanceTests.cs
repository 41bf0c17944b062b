/*
 * Tests the checkpoints, the direction pointer and the target arrow by running real frames in a
 * gameplay scene. Rig wraps a started GameFixture and adds a box-shaped body that tests place
 * inside trigger markers; physics steps then report the contact. A checkpoint that fires plays the
 * manager's collect sound, hides itself and may show the next marker, and the tests read those
 * three effects. Arrow keeps its target and itself in static fields, so Rig clears them before it
 * builds the scene.
 */
using System.Numerics;
using Tidewater.Engine.Audio;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Game.Guidance;

namespace Tidewater.Game.Tests.Guidance;

public class GuidanceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>A bare gameplay scene with a ship body (tagged as asked) that can be moved into
    /// checkpoint markers.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly GameFixture Fixture;
        public readonly GameObject Mover;

        public Rig(string moverTag = "Player", Action<Engine.Storage.MemoryStore>? stored = null)
        {
            Arrow.target = null;
            Arrow.arrow = null;
            Fixture = new GameFixture(stored: stored).Start();
            // 44100 * 5 samples at 44100 a second last five seconds, far longer than the short
            // runs here, so IsPlaying still holds when a test asks whether the sound was started.
            Fixture.Manager.collect.Clip = new AudioClip("chime", new float[44100 * 5], 44100);
            Mover = new GameObject("Mover") { Tag = moverTag };
            // The body starts well clear of the markers, which tests place from z = 0 onwards, so
            // nothing fires before the first move.
            Mover.Transform.Position = new Vector3(0f, 0f, -50f);
            Mover.AddComponent(new BoxCollider { Size = new Vector3(2f, 2f, 4f) });
            // Without gravity or drag the body stays where a test puts it.
            Mover.AddComponent(new Rigidbody { UseGravity = false, Drag = 0f, AngularDrag = 0f });
            Fixture.Runtime.Scene.Add(Mover);
        }

        public bool Played => Fixture.Manager.collect.IsPlaying;

        public Off_on_eNTER Marker(Vector3 at, bool turnOnNext, GameObject? next)
        {
            var go = new GameObject("Checkpoint");
            go.Transform.Position = at;
            // The marker reaches 3 units from its centre along z and the mover 2, so they touch
            // only within 5 units. Markers 20 apart are therefore never entered together.
            go.AddComponent(new BoxCollider { Size = new Vector3(6f, 4f, 6f), IsTrigger = true });
            var marker = go.AddComponent(new Off_on_eNTER { Turn_On_Next = turnOnNext, next = next });
            Fixture.Runtime.Scene.Add(go);
            return marker;
        }

        public GameObject Hidden(string name, Vector3 at)
        {
            var go = new GameObject(name);
            go.Transform.Position = at;
            // The object is switched off before it joins the scene, so it is never active there
            // until something shows it.
            go.SetActive(false);
            Fixture.Runtime.Scene.Add(go);
            return go;
        }

        /// <summary>Puts the mover at <paramref name="at"/> and runs a few physics steps.</summary>
        public void MoveTo(Vector3 at)
        {
            // Setting the position only teleports the body; the trigger is noticed in the frames
            // that follow. The velocity is cleared so that no earlier motion carries it on.
            Mover.Transform.Position = at;
            Mover.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            Run(0.1f);
        }

        public void Run(float seconds)
        {
            // A part of a frame counts as a whole one, and Run(Frame) is exactly one frame because
            // Frame / Frame is 1.
            for (int i = 0; i < seconds / Frame; i++)
            {
                Fixture.Runtime.Advance(Frame);
            }
        }

        public void Dispose() => Fixture.Dispose();
    }

    [Theory]
    [InlineData("Player", true, true, true, true)]
    [InlineData("Player", false, true, true, false)]
    [InlineData("Player", true, false, true, false)]
    [InlineData("Crate", true, true, false, false)]
    [InlineData("Untagged", true, true, false, false)]
    public void A_checkpoint_reacts_only_to_the_player(string tag, bool turnOnNext, bool hasNext, bool fires, bool nextShown)
    {
        using var rig = new Rig(tag);
        var next = hasNext ? rig.Hidden("Next", new Vector3(0f, 0f, 40f)) : null;
        var marker = rig.Marker(Vector3.Zero, turnOnNext, next);

        rig.MoveTo(Vector3.Zero);

        Assert.Equal(fires, rig.Played);
        // A checkpoint that fires switches itself off, so its active state is the opposite of
        // having fired, even when there is no next marker to show.
        Assert.Equal(!fires, marker.GameObject.ActiveSelf);
        // With no next object the left side is null, which counts as not shown.
        Assert.Equal(nextShown, next?.ActiveSelf ?? false);
    }

    [Fact]
    public void A_checkpoint_chain_is_passed_marker_by_marker_each_firing_once()
    {
        using var rig = new Rig();
        // The chain is built from the last marker to the first because each one takes the next
        // one's object when it is made.
        var third = rig.Marker(new Vector3(0f, 0f, 40f), false, null);
        third.GameObject.SetActive(false);
        var second = rig.Marker(new Vector3(0f, 0f, 20f), true, third.GameObject);
        second.GameObject.SetActive(false);
        var first = rig.Marker(Vector3.Zero, true, second.GameObject);

        // The second marker is still hidden: driving through it first does nothing.
        rig.MoveTo(new Vector3(0f, 0f, 20f));
        Assert.False(rig.Played);
        Assert.False(second.GameObject.ActiveSelf);

        rig.MoveTo(Vector3.Zero);
        Assert.True(rig.Played);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.True(second.GameObject.ActiveSelf);

        // Back through the first one: hidden, it stays silent and shows nothing again.
        rig.Fixture.Manager.collect.Stop();
        // Leaving the first marker's volume and coming back makes a new entry. The sound was
        // stopped beforehand because the clip from the first pass would still be playing.
        rig.MoveTo(new Vector3(0f, 0f, -30f));
        rig.MoveTo(Vector3.Zero);
        Assert.False(rig.Played);

        // This is the same spot that did nothing at the start; it fires now because the first
        // checkpoint has shown the second.
        rig.MoveTo(new Vector3(0f, 0f, 20f));
        Assert.True(rig.Played);
        Assert.True(third.GameObject.ActiveSelf);
        Assert.False(second.GameObject.ActiveSelf);

        rig.MoveTo(new Vector3(0f, 0f, 40f));
        Assert.False(third.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(30f, 0f, 40f)]
    [InlineData(-20f, 25f, -5f)]
    [InlineData(0f, -30f, 10f)]
    [InlineData(0f, 50f, 0.001f)]
    public void The_direction_pointer_turns_only_about_the_vertical(float x, float y, float z)
    {
        using var rig = new Rig();
        var pointer = new GameObject("Direction");
        pointer.Transform.Position = new Vector3(0f, 5f, 0f);
        var direction = pointer.AddComponent(new ArrowDirection());
        rig.Fixture.Runtime.Scene.Add(pointer);
        var waypoint = new GameObject("Waypoint");
        waypoint.Transform.Position = pointer.Transform.Position + new Vector3(x, y, z);
        rig.Fixture.Runtime.Scene.Add(waypoint);
        // One frame runs first so that the pointer's start-up, which picks a waypoint from the
        // stored level, is over before the test sets its own.
        rig.Run(Frame);
        direction.SetCurrentWaypoint(waypoint.Transform);
        rig.Run(Frame);

        var e = pointer.Transform.EulerAngles;
        // No pitch is allowed even though the waypoints lie up to 50 units above or 30 below the
        // pointer.
        Assert.Equal(0f, e.X, 3);
        var flat = new Vector2(x, z);
        // In the last row the waypoint is almost straight overhead, a mere 0.001 away on the flat,
        // so no heading is expected of it and only the pitch is checked.
        if (flat.Length() > 1f)
        {
            // Yaw is turned into a flat direction as (sin, cos), since yaw 0 faces along z. For x
            // = 30 and z = 40 the yaw should be about 36.9 degrees. Comparing directions avoids
            // trouble where angles wrap at 360.
            Assert.Equal(0f, MathF.Abs(Autopilot.SignedAngle(new Vector2(MathF.Sin(e.Y * MathF.PI / 180f), MathF.Cos(e.Y * MathF.PI / 180f)), flat)), 1);
        }
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    [InlineData(20, 20)]
    [InlineData(0, null)]
    [InlineData(21, null)]
    [InlineData(-3, null)]
    public void The_stored_start_level_picks_the_waypoint_slot(int? stored, int? slot)
    {
        // The null row leaves the key out altogether, which must act like level 1, while a stored
        // 0 must pick nothing.
        using var rig = new Rig(stored: s =>
        {
            if (stored is { } n)
            {
                s.SetInt("StartLevel", n);
            }
        });
        var pointer = new GameObject("Direction");
        var direction = new ArrowDirection();
        // Entry 0 stays null so that an index equals its slot number.
        var slots = new Transform[21];
        for (int i = 1; i <= 20; i++)
        {
            slots[i] = new GameObject("Slot" + i, pointer).Transform;
        }

        // Only the slots that the rows expect are filled in. Levels outside 1 to 20 must leave the
        // waypoint null.
        direction._1 = slots[1];
        direction._7 = slots[7];
        direction._20 = slots[20];
        pointer.AddComponent(direction);
        rig.Fixture.Runtime.Scene.Add(pointer);
        rig.Run(Frame);

        Assert.Same(slot is { } s2 ? slots[s2] : null, direction.CurrentWaypoint);
    }

    [Fact]
    public void A_level_marker_hands_its_waypoint_to_the_pointer_and_is_harmless_without_one()
    {
        // Level 0 picks no slot, so the waypoint found at the end can only have come from the
        // marker.
        using var rig = new Rig(stored: s => s.SetInt("StartLevel", 0));
        var waypoint = new GameObject("Waypoint").Transform;
        var lonely = new GameObject("Marker without pointer");
        lonely.AddComponent(new CurrentWayPoint { currWaypoint = waypoint });
        rig.Fixture.Runtime.Scene.Add(lonely);
        // This frame runs a marker with no pointer in the scene. The fixture asks for exceptions
        // to be rethrown, so getting past it is the check.
        rig.Run(Frame);

        var pointer = new GameObject("Direction");
        var direction = pointer.AddComponent(new ArrowDirection());
        rig.Fixture.Runtime.Scene.Add(pointer);
        var marker = new GameObject("Marker");
        marker.AddComponent(new CurrentWayPoint { currWaypoint = waypoint });
        rig.Fixture.Runtime.Scene.Add(marker);
        rig.Run(Frame);

        Assert.Same(waypoint, direction.CurrentWaypoint);
    }

    [Fact]
    public void The_arrow_publishes_itself_points_at_the_target_and_keeps_its_rotation_without_one()
    {
        using var rig = new Rig();
        var go = new GameObject("Arrow");
        go.Transform.Position = new Vector3(0f, 5f, 0f);
        go.AddComponent(new Arrow());
        rig.Fixture.Runtime.Scene.Add(go);
        rig.Run(Frame);
        Assert.Same(go, Arrow.arrow);
        var before = go.Transform.Rotation;
        // With no target set, a frame must leave the arrow unturned.
        Assert.Equal(Quaternion.Identity, before);

        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(40f, 0f, 0f);
        rig.Fixture.Runtime.Scene.Add(target);
        Arrow.target = target.Transform;
        rig.Run(Frame);
        var forward = go.Transform.Forward;
        // The arrow tilts as well as turns, unlike the direction pointer: from a height of 5 the
        // way to the target is (40, -5, 0). A dot product above 0.9999 means within about 0.8
        // degrees.
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(new Vector3(40f, -5f, 0f))) > 0.9999f, $"forward {forward}");

        var turned = go.Transform.Rotation;
        Arrow.target = null;
        rig.Run(Frame);
        // Clearing the target must freeze the arrow as it was, not return it to its starting
        // rotation.
        Assert.Equal(turned, go.Transform.Rotation);
    }
}
