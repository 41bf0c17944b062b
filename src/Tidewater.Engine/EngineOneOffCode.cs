using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine;

/// <summary>
/// Engine code that a scene first runs part-way through, for a game that compiles such code ahead of its
/// first use (by type and method name). Game code cannot name the engine's insides, so the engine lists them.
/// </summary>
public static class EngineOneOffCode
{
    /// <summary>The first live body taken out of the world (a crate picked up) and the first behaviour
    /// switched off while the scene runs. The physics library's own removal code is left to its first
    /// use: compiled ahead, it measurably slowed the library's steady steps (a whole level headless ran
    /// about a tenth slower, for a reason not found).</summary>
    public static IReadOnlyList<(Type Type, string[] Names)> ObjectRemoval { get; } =
    [
        (typeof(DispatchList), [nameof(DispatchList.Remove), "Compact"]),
        (PhysicsWorld.ShapeTableType, ["Remove"]),
    ];
}
