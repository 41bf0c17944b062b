/*
 * Lets the autopilot sail six random legs per seed across the first cargo level's waters and
 * prints how each one went. It asserts nothing, so a run fails only when something throws and the
 * figures are there to be read. Each leg starts where the last one left the ship.
 */
using System.Numerics;
using Xunit.Abstractions;

namespace Tidewater.Content.Tests.EndToEnd;

public class StressProbe(ITestOutputHelper output)
{
    [Theory]
        [InlineData(3)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void Probe(int seed)
    {
        // Start, heading and goals are drawn from this one generator in a fixed order, so an extra
        // draw anywhere shifts every later leg of the seed.
        var rng = new Random(seed);
        using var rig = new AutopilotRig(passenger: false, level: 0);
        rig.WithoutLevel();
        rig.Runtime.Advance(AutopilotRig.Frame);
        var grid = Tidewater.Game.Guidance.NavigationGrid.FromScene(rig.Runtime.Scene);
        Vector2 Pick()
        {
            while (true)
            {
                // The upper bounds are exclusive: x runs from -330 to 329 and z from -20 to 659.
                // Points with a clearance of 8 or less are drawn again.
                var p = new Vector2(rng.Next(-330, 330), rng.Next(-20, 660));
                if (grid.ClearanceAt(p) > 8f)
                {
                    return p;
                }
            }
        }

        var start = Pick();
        rig.PlaceShip(start, rng.Next(0, 360));
        for (int k = 0; k < 6; k++)
        {
            var goal = Pick();
            int before = rig.Damage.Hits;
            var from = rig.Position;
            rig.Trace = seed == 99 ? (i, r) =>
            {
                if (i % 120 == 0)
                {
                    output.WriteLine($"{i / 60f,6:F1} p=({r.Position.X:F1},{r.Position.Z:F1}) out={r.Pilot.Output} route={r.Pilot.Route?.Count} plans={r.Pilot.Plans}");
                }
            } : null;
            var t = rig.DriveTo(goal, 250f);
            output.WriteLine($"PAIR seed {seed} #{k} from ({from.X:F0},{from.Z:F0}) to {goal} t={t} hits={rig.Damage.Hits - before} rec={rig.Pilot.Recoveries} clr={grid.ClearanceAt(goal):F1}");
        }
    }
}
