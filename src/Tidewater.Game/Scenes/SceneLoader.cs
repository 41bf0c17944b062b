using Tidewater.Engine;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;

namespace Tidewater.Game.Scenes;

/// <summary>The game's scenes; each number is also the scene's load index.</summary>
public enum Scenes
{
    Splash = 0,
    MainMenu = 1,
    Gameplay = 2,
}

/// <summary>
/// The one persistent loader: every change of scene is a request here, answered after 6 s of game time
/// by loading the scene. From the second change on, the loading panel covers the wait; it is hidden as
/// soon as the new scene has loaded. The wait counts game time, so callers set the time scale to 1
/// before asking.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    // Class-wide state belongs to one run: a fresh runtime starts from these values.
    static SceneLoader() => RuntimeStatics.Register(() => instance = null!);

    /// <summary>Seconds of game time between a request and the load.</summary>
    public const float WaitSeconds = 6f;

    public static SceneLoader instance = null!;

    public GameObject loading = null!;
    public Scenes currentScene = Scenes.Splash;
    public Scenes lastScene = Scenes.Splash;

    /// <summary>Off only for a development start straight into a level, which has no splash to leave.</summary>
    public bool requestMenuOnStart = true;

    private int _pending;

    /// <summary>True from a request until its scene is asked to load.</summary>
    public bool IsLoading => _pending > 0;

    /// <summary>The live loader's <see cref="IsLoading"/>; false when there is none.</summary>
    public static bool RequestPending => instance is { IsDestroyed: false, IsLoading: true };

    protected override void OnCreated()
    {
        instance = this;
        Runtime.Scene.KeepAlive(GameObject);
    }

    protected override void OnEnabled() => Runtime.Scenes.SceneLoaded += TurnLoadingOff;

    protected override void OnDisabled() => Runtime.Scenes.SceneLoaded -= TurnLoadingOff;

    protected override void OnStarted()
    {
        if (requestMenuOnStart)
        {
            LoadNextScene(Scenes.MainMenu);
        }
    }

    public void LoadNextScene(Scenes scene)
    {
        loading.SetActive(currentScene != Scenes.Splash);
        lastScene = currentScene;
        currentScene = scene;
        _pending++;
        Runtime.Scenes.Expect((int)scene);
        StartRoutine(LoadAfterWait(scene));
    }

    private IEnumerator<Wait> LoadAfterWait(Scenes scene)
    {
        yield return Wait.For(WaitSeconds);
        _pending--;
        Runtime.Scenes.Load((int)scene);
    }

    private void TurnLoadingOff(int loadedScene) => loading.SetActive(false);
}
