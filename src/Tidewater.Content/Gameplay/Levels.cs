using System.Numerics;
using Tidewater.Engine.Scene;
using Tidewater.Game.Missions;

namespace Tidewater.Content.Gameplay;

/// <summary>
/// The two level lists. Each level is a template spawned at its own authored placement; for now a
/// level only names itself and marks its spawn point at the home berth.
/// </summary>
public static class Levels
{
    public const int PerMode = 10;

    public static LevelHolder Cargo() => List("Cargo");

    public static LevelHolder Passenger() => List("Passenger");

    private static LevelHolder List(string mode)
    {
        var levels = new Template[PerMode];
        for (int i = 0; i < PerMode; i++)
        {
            string name = $"{mode} Level {i + 1}";
            levels[i] = new Template(name, () =>
            {
                var level = new GameObject(name);
                var spawn = new GameObject("Ship_Spawn_Point", level);
                spawn.Transform.LocalPosition = WorldMap.Berth(WorldMap.Harbours[0]) + new Vector3(0f, 0.5f, 0f);
                return level;
            });
        }

        return new LevelHolder(levels);
    }
}
