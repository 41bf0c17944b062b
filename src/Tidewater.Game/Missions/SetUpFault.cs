using Tidewater.Engine;
using Tidewater.Engine.Platform;
using Tidewater.Game.Scenes;

namespace Tidewater.Game.Missions;

/// <summary>
/// The one way out of a gameplay scene that cannot be played (a bad level file, a stored ship or level
/// that the set-up cannot build): the reason goes to the log and to the notice banner, and the player
/// goes back to the menu. Nothing here writes the store.
/// </summary>
public static class SetUpFault
{
    public static void BackToMenu(GameRuntime runtime, string notice)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Log.Error(notice);
        runtime.PlayerNotices.Add(notice + " Back to the menu; your progress is unchanged.");

        // The loader's wait counts game time.
        runtime.Clock.TimeScale = 1f;
        if (SceneLoader.instance is { IsDestroyed: false } loader && loader.IsActiveAndEnabled)
        {
            loader.LoadNextScene(Scenes.Scenes.MainMenu);
        }
    }
}
