using Tidewater.Engine.Scene;

namespace Tidewater.Game.Guidance;

/// <summary>Marks the level grid's panel. It has no behaviour of its own.</summary>
public sealed class Level_Selection : Behaviour
{
}

/// <summary>Marks one level icon of the grid. It has no behaviour of its own.</summary>
public sealed class LevelIconController : Behaviour
{
}
