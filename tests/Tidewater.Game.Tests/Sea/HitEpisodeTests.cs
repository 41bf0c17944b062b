using System.Numerics;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;
using Tidewater.Game.Sea;

namespace Tidewater.Game.Tests.Sea;

/// <summary>One bump is one hit: a hull that scrapes along a pier, its contact flickering open and
/// shut, loses a tenth once; two separate rams cost two tenths.</summary>
public class HitEpisodeTests
{
    [Fact]
    public void Grinding_along_a_pier_is_one_hit()
    {
        using var rig = new SeaRig(SeaRig.Calm);
        var (ship, hull) = ShipBeside(rig);
        var body = ship.Body!;
        ship.Transform.Position = new Vector3(0.9f, 0.5f, 0f);

        // The hull scrapes along the pier at 2 m/s for six seconds, starting 0.1 m off its face, while
        // the swell throws it against the face and off again four times a second: the contact opens
        // and shuts every stroke, never apart for longer than the grace time.
        for (int i = 0; i < 6 * 60; i++)
        {
            float rock = i % 15 < 6 ? 6f : -2f;
            body.Velocity = body.Velocity with { X = rock, Z = 2f };
            rig.Frames(1);
        }

        Assert.True(ship.Transform.Position.Z > 10f, "the ship made way along the pier");
        Assert.True(hull.Enters > 2, $"the contact flickered ({hull.Enters} contacts)");
        Assert.Equal(1, hull.Hits);
    }

    [Fact]
    public void Two_separate_rams_are_two_hits()
    {
        using var rig = new SeaRig(SeaRig.Calm);
        var (ship, hull) = ShipBeside(rig);
        var body = ship.Body!;

        for (int ram = 1; ram <= 2; ram++)
        {
            body.Velocity = new Vector3(4f, 0f, 0f);
            rig.Frames(90);
            Assert.Equal(ram, hull.Hits);

            // Back off clear of the pier and wait out more than the grace time.
            ship.Transform.Position = new Vector3(0f, 0.5f, 0f);
            body.Velocity = Vector3.Zero;
            rig.Frames(60);
        }
    }

    [Theory]
    [InlineData(0.4, false)]
    [InlineData(0.5, false)]
    [InlineData(0.6, true)]
    public void A_touch_within_the_grace_time_of_the_last_contact_continues_the_bump(double gap, bool newHit)
    {
        var episodes = new HitEpisodes();
        var pier = new BoxCollider();
        var rock = new BoxCollider();
        Assert.True(episodes.Begins(pier, 10.0));

        // The contact lasts two seconds; the grace time counts from its end, not its start.
        episodes.Touching(pier, 12.0);
        Assert.Equal(newHit, episodes.Begins(pier, 12.0 + gap));

        // Another collider is its own bump.
        Assert.True(episodes.Begins(rock, 12.0 + gap));
    }

    /// <summary>A ship heading along +z with its starboard side 1 m off a pier face at x = 2.5.</summary>
    private static (BoatController Ship, Hull Hull) ShipBeside(SeaRig rig)
    {
        var pier = new GameObject("Pier") { Tag = BoatController.EnvironmentTag };
        pier.Transform.Position = new Vector3(4f, 0.5f, 40f);
        pier.AddComponent(new BoxCollider { Size = new Vector3(3f, 4f, 100f) });
        rig.Runtime.Scene.Add(pier);

        var ship = rig.Ship(new Vector3(0f, 0.5f, 0f));
        var hull = ship.GameObject.AddComponent(new Hull());
        rig.FrameOnly();
        return (ship, hull);
    }

    /// <summary>Counts the "Damage" messages the ship's object receives, as hull damage would.</summary>
    private sealed class Hull : Behaviour
    {
        public int Hits;

        public void Damage() => Hits++;

        /// <summary>Contacts the physics reported, each opening of the contact counted.</summary>
        public int Enters;

        protected override void OnCollisionEnter(Collision collision) => Enters++;
    }
}
