using Tidewater.Content.Gameplay;
using Tidewater.Engine.Scene;
using Tidewater.Game.Guidance;

namespace Tidewater.Content.Tests.Levels;

public class CheckpointTests
{
    [Fact]
    public void Winding_routes_carry_one_chain_of_checkpoints_over_their_turns_with_only_the_first_shown()
    {
        var set = Tidewater.Content.Gameplay.Levels.LoadAll();
        int chains = 0;
        foreach (var layout in set.Cargo.Concat(set.Passenger))
        {
            var level = Tidewater.Content.Gameplay.Levels.Template(layout).Build();
            foreach (var (path, route) in new[] { (level.GetChild(0), layout.PickRoute), (level.GetChild(1), layout.DropRoute) })
            {
                var gates = path.GetComponentsInChildren<Off_on_eNTER>(includeInactive: true);
                int turns = route.Length - 2;
                if (turns < Tidewater.Content.Gameplay.Levels.TurnsForCheckpoints)
                {
                    Assert.Empty(gates);
                    continue;
                }

                chains++;
                Assert.Equal(turns, gates.Count);
                Assert.Single(gates, g => g.GameObject.ActiveSelf);

                // Following the links from the shown gate visits every gate once, in route order.
                var visited = new List<GameObject>();
                for (var gate = gates.Single(g => g.GameObject.ActiveSelf); gate is not null;
                     gate = gate.Turn_On_Next ? gate.next?.GetComponent<Off_on_eNTER>() : null)
                {
                    visited.Add(gate.GameObject);
                }

                Assert.Equal(gates.Select(g => g.GameObject), visited);
            }
        }

        Assert.True(chains > 0, "some route should be winding enough for a chain");
    }
}
