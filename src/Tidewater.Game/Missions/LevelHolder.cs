using Tidewater.Engine.Scene;

namespace Tidewater.Game.Missions;

/// <summary>The level templates of one mode; element i is played when the stored level index is i.</summary>
public sealed class LevelHolder
{
    public LevelHolder(params Template[] levels) => this.levels = levels;

    public Template[] levels;
}
