using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;
using Tidewater.Engine.Physics;
using Tidewater.Engine.Scene;

namespace Tidewater.Engine;

/// <summary>
/// Engine code, and its physics library's, that a scene first runs part-way through, for a game that
/// compiles such code ahead of its first use (by type and method name; a type without names is meant
/// whole). Game code cannot name the engine's insides or the physics library, so the engine lists them.
/// </summary>
public static class EngineOneOffCode
{
    /// <summary>The first live body taken out of the world (a crate picked up) and the first behaviour
    /// switched off while the scene runs: the larger methods. The physics library's small ones on that
    /// path (its set's removal, a body's validity check) compile in a moment and are left to their first use.</summary>
    public static IReadOnlyList<(Type Type, string[] Names)> ObjectRemoval { get; } =
    [
        (typeof(DispatchList), [nameof(DispatchList.Remove), "Compact"]),
        (PhysicsWorld.ShapeTableType, ["Remove"]),
        (typeof(World), [nameof(World.Remove)]),
        (typeof(DynamicTree), [nameof(DynamicTree.RemoveProxy)]),
        (typeof(PartitionedBuffer<RigidBodyData>), [nameof(PartitionedBuffer<RigidBodyData>.Free)]),
    ];
}
