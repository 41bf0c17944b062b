using Tidewater.Engine.Scene;
using Tidewater.Game.Scenes;

namespace Tidewater.Game.Interface;

/// <summary>
/// The panel switcher: answers the hub by showing the completion or failure canvas when a level ends,
/// and by showing the pause canvas and freezing the game on pause. It is the only thing that sets the
/// time scale to 0, so a pause freezes nothing without it.
/// </summary>
public sealed class UIManager : Behaviour, ILevelListener
{
    public GameObject levelCompleteCanvas = null!;
    public GameObject levelFailCanvas = null!;
    public GameObject levelPauseCanvas = null!;

    protected override void OnEnabled() => EventManager.Instance!.AddLevelListener(this);

    // The hub outlives the scene; without this a dead listener would still be called.
    protected override void OnDisabled() => EventManager.Instance?.RemoveLevelListener(this);

    public void OnLevelComplete() => levelCompleteCanvas.SetActive(true);

    public void OnLevelFailed() => levelFailCanvas.SetActive(true);

    public void OnLevelPause()
    {
        levelPauseCanvas.SetActive(true);
        Time.TimeScale = 0f;
    }

    public void OnLevelResume()
    {
        Time.TimeScale = 1f;
        levelPauseCanvas.SetActive(false);
    }

    /// <summary>Back to the main menu, also from the pause canvas: the loader's wait counts game time,
    /// so the game runs again before the request is made.</summary>
    public void Home()
    {
        Time.TimeScale = 1f;
        SceneLoader.instance.LoadNextScene(Scenes.Scenes.MainMenu);
    }

    /// <summary>Bound to a button that has nothing to do: replay goes through the interface controller.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button binds to it by name on this component.")]
    public void RestartLevel()
    {
    }

    /// <summary>Bound to a button that has nothing to do: the next level goes through the interface controller.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A button binds to it by name on this component.")]
    public void NextLevel()
    {
    }
}
