/*
 * Checks that a level's route becomes a chain of checkpoint gates. The theory puts a made-up route
 * into a shipped level file, parses it, builds the level and follows the gates from the one
 * showing. The second test builds the shipped levels and asks that at least one has gates.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Tidewater.Content.Levels;
using Tidewater.Engine.Scene;
using Tidewater.Game.Guidance;
using LevelList = Tidewater.Content.Gameplay.Levels;

namespace Tidewater.Content.Tests.Levels;

public class CheckpointTests
{
    /// <summary>A route's first and last waypoints sit next to the leg's start and its berth; the
    /// waypoints between them are its turns. Three turns or more make it winding.</summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 3)]
    [InlineData(7, 5)]
    public void A_winding_route_gets_one_gate_per_turn_chained_in_route_order_with_only_the_first_shown(int waypoints, int gates)
    {
        // Starting from a shipped file keeps the other fields valid, so only the route varies.
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelList.DefaultDirectory, "cargo-03.json")))!;
        var route = new JsonArray();
        var points = new List<Vector2>();
        for (int i = 0; i < waypoints; i++)
        {
            // A zigzag from near the spawn (238, 111) towards the pick (-278, 219).
            var p = new Vector2(200f - (i * 60f), i % 2 == 0 ? 100f : 180f);
            // For i = 0, 1, 2 the points are (200, 100), (140, 180) and (80, 100).
            points.Add(p);
            route.Add(new JsonObject { ["x"] = p.X, ["z"] = p.Y });
        }

        root["pickRoute"] = route;
        var layout = LevelFile.Parse(root.ToJsonString(), "cargo-03.json");
        var pickPath = LevelList.Template(layout).Build().GetChild(0);

        // Gates after the first start inactive, so a search of active objects alone would miss
        // them.
        var all = pickPath.GetComponentsInChildren<Off_on_eNTER>(includeInactive: true);
        Assert.Equal(gates, all.Count);
        if (gates == 0)
        {
            return;
        }

        var shown = Assert.Single(all, g => g.GameObject.ActiveSelf);
        var visited = new List<Vector2>();
        // Follows the links as the game would, ending at a gate that turns on nothing or has no
        // next one.
        for (var gate = shown; gate is not null; gate = gate.Turn_On_Next ? gate.next?.GetComponent<Off_on_eNTER>() : null)
        {
            var at = gate.Transform.LocalPosition;
            visited.Add(new Vector2(at.X, at.Z));
        }

        // The two end waypoints get no gate: with 5 waypoints the chain is (140, 180), (80, 100),
        // (20, 180).
        Assert.Equal(points.Skip(1).Take(gates), visited);
    }

    [Fact]
    public void Some_shipped_route_is_winding_enough_for_a_chain()
    {
        var set = LevelList.LoadAll();
        var chained = set.Cargo.Concat(set.Passenger)
            .Select(l => LevelList.Template(l).Build())
            .Count(level => level.GetComponentsInChildren<Off_on_eNTER>(includeInactive: true).Count > 0);
        Assert.True(chained > 0, "some shipped level should carry a checkpoint chain");
    }
}
