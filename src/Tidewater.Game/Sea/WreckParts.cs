using Tidewater.Engine.Scene;

namespace Tidewater.Game.Sea;

/// <summary>
/// Authored on each ship model: the parts a wreck tears off it (mast and its light, funnel, wheelhouse
/// roof, deck cargo), so a wrecked ship reads as one. The gameplay set-up hands the list to the hull
/// damage of the driven ship (<see cref="Health.destroyObjects"/>) when it spawns the model.
/// </summary>
public sealed class WreckParts : Component
{
    public GameObject[] parts = [];
}
