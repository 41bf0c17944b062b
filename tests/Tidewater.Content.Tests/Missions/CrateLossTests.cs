using System.Numerics;
using Tidewater.Content.Tests.EndToEnd;
using Tidewater.Engine.Input;
using Tidewater.Engine.Physics;
using Tidewater.Game.Guidance;
using Tidewater.Game.Interface;
using Tidewater.Game.Missions;
using Tidewater.Game.Sea;

namespace Tidewater.Content.Tests.Missions;

/// <summary>Crates aboard a ship driven by a script on the real archipelago: reckless driving throws
/// them into the sea and loses the level as cargo lost; careful driving keeps every one.</summary>
public class CrateLossTests
{
    /// <summary>A driver that holds the throttle and the wheel where the test puts them.</summary>
    private sealed class Driver : IInputSource
    {
        public float Throttle;
        public float Steer;

        public void Poll(InputState state)
        {
            state.AddAxis(InputNames.Throttle, Throttle);
            state.AddAxis(InputNames.Horizontal, Steer);
        }
    }

    private sealed class Drive : IDisposable
    {
        public readonly AutopilotRig Rig;
        public readonly Driver Wheel = new();
        public readonly LevelResultWatch Watch;

        public Drive(int ship, Vector2 at, float yaw)
        {
            Rig = new AutopilotRig(passenger: false, level: 0, ship: ship);

            // No level and nothing to steer for: the autopilot keeps its hands off, the script drives.
            Rig.WithoutLevel();
            Arrow.target = null;
            Rig.Runtime.AddInputSource(Wheel);
            Watch = new LevelResultWatch(Rig.Runtime, quitOnResult: false);
            Rig.Runtime.AddInputSource(Watch);
            for (int i = 0; i < 3; i++)
            {
                GameManager.Instance.Load_crate();
            }

            Rig.PlaceShip(at, yaw);
        }

        public IEnumerable<CrateLashing> Crates => Rig.Runtime.Scene.FindComponents<CrateLashing>();

        public bool AnyLost => Crates.Any(c => c.IsLoose);

        public void Seconds(float seconds, Func<float, bool>? until = null)
        {
            for (int i = 0; i < seconds * 60f; i++)
            {
                Rig.Runtime.Advance(AutopilotRig.Frame);
                if (until?.Invoke(i * AutopilotRig.Frame) == true)
                {
                    return;
                }
            }
        }

        public void Dispose() => Rig.Dispose();
    }

    /// <summary>Open water north of Long Island, heading east: 400 m without an obstacle.</summary>
    private static readonly Vector2 OpenLane = new(-300f, 430f);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_violent_zigzag_at_top_speed_throws_a_crate_into_the_sea_and_the_cargo_is_lost(int ship)
    {
        using var d = new Drive(ship, OpenLane, 90f);
        d.Wheel.Throttle = 1f;
        d.Seconds(8f);
        Assert.InRange(d.Rig.Ship.GetComponent<Rigidbody>()!.Velocity.Length(), 15f, 25f);

        // Lock to lock every second.
        d.Seconds(12f, t =>
        {
            d.Wheel.Steer = (int)t % 2 == 0 ? 1f : -1f;
            return d.AnyLost;
        });
        Assert.True(d.AnyLost, "no crate went overboard: " + string.Join(", ", d.Crates.Select(c => $"{c.Knocks} knocks, swing {c.PeakSwing:F1}")));
        var lost = d.Crates.First(c => c.IsLoose);
        Assert.Equal("Crate", lost.GameObject.Tag);
        Assert.True(lost.GetComponent<Rigidbody>()!.Enabled);

        d.Wheel.Steer = 0f;
        d.Seconds(10f, _ => d.Watch.Outcome != LevelOutcome.None);
        Assert.Equal(LevelOutcome.Failed, d.Watch.Outcome);
        Assert.True(GuiControler.Instance.LuggageLost.ActiveSelf);
        Assert.False(GuiControler.Instance.ShipCrashed.ActiveSelf);
        Assert.Equal(0, d.Rig.Damage.Hits);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Ramming_a_pier_at_full_speed_throws_the_crates_off(int ship)
    {
        // Bow on to the home harbour's middle pier, 80 m off.
        using var d = new Drive(ship, new Vector2(0f, 60f), 180f);
        d.Wheel.Throttle = 1f;
        d.Seconds(15f, _ => d.AnyLost);
        Assert.True(d.AnyLost);
        Assert.True(d.Rig.Damage.Hits >= 1);
        Assert.True(d.Crates.Max(c => c.PeakLoad) > d.Crates.First().breakingLoad);

        d.Wheel.Throttle = 0f;
        d.Seconds(10f, _ => d.Watch.Outcome != LevelOutcome.None);
        Assert.Equal(LevelOutcome.Failed, d.Watch.Outcome);
        Assert.True(GuiControler.Instance.LuggageLost.ActiveSelf);
    }

    [Fact]
    public void Careful_driving_keeps_every_crate_aboard_even_braking_hard_from_top_speed()
    {
        using var d = new Drive(ship: 2, OpenLane, 90f);

        // Full throttle to top speed, the brake held at top speed, then away again.
        d.Wheel.Throttle = 1f;
        d.Seconds(9f);
        var boat = d.Rig.Ship.GetComponent<BoatController>()!;
        boat.brake = true;
        d.Seconds(2f);
        boat.brake = false;

        // Gentle S-turns at half throttle, then one hard steady turn at full.
        d.Wheel.Throttle = 0.5f;
        d.Seconds(12f, t =>
        {
            d.Wheel.Steer = (int)(t / 3f) % 2 == 0 ? 0.4f : -0.4f;
            return false;
        });
        d.Wheel.Throttle = 1f;
        d.Wheel.Steer = 1f;
        d.Seconds(6f);

        Assert.False(d.AnyLost);
        Assert.All(d.Crates, c => Assert.Equal(0, c.Knocks));
        Assert.Equal(0, d.Rig.Damage.Hits);
        Assert.Equal(LevelOutcome.None, d.Watch.Outcome);
    }
}
