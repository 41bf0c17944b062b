using Tidewater.Engine.Scene;

namespace Tidewater.Game.Missions;

/// <summary>
/// Stands in for the gameplay set-up when a level file cannot be played: it reports which file, which
/// field and why, and goes back to the menu. It never writes the store, so the player's coins and
/// progress stay exactly as they were.
/// </summary>
public sealed class LevelFileFault : Behaviour
{
    public string message = string.Empty;

    protected override void OnStarted() => SetUpFault.BackToMenu(Runtime, "Level could not be loaded: " + message);
}
