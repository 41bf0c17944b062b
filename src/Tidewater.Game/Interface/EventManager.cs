using Tidewater.Engine;
using Tidewater.Engine.Scene;

namespace Tidewater.Game.Interface;

/// <summary>
/// The event hub: the one persistent object through which the game announces its moments. Events carry
/// no data; a listener that needs the level or the mode reads the stored progress.
/// <para>Each list is a C# event over an immutable invocation list: subscribing appends (a handler may
/// stand twice), unsubscribing removes the last equal entry (same object, same method), both swap the
/// whole list with a compare-and-swap loop, and a raise reads the list once, so a handler that
/// subscribes or unsubscribes during a raise changes later raises only. The hub catches nothing: a
/// failing handler stops that raise and the failure reaches the raiser.</para>
/// </summary>
public sealed class EventManager : Behaviour
{
    // Class-wide state belongs to one run: a fresh runtime starts from these values.
    static EventManager() => RuntimeStatics.Register(() => _instance = null);

    public delegate void OnLevelComplete();

    public delegate void OnLevelFailed();

    public delegate void OnLevelPaused();

    public delegate void OnLevelResume();

    public delegate void OnLevelSelect();

    public delegate void OnRestartLevel();

    public delegate void OnModeSelect();

    // The play button's list shares this type; there is no separate play-button type.
    public delegate void OnNextLevel();

    /// <summary>The one live hub. A hub whose object is gone counts as absent.</summary>
    public static EventManager? Instance
    {
        get => _instance is { IsDestroyed: false } ? _instance : null;
        private set => _instance = value;
    }

    private static EventManager? _instance;

    public event OnLevelComplete? OnLevelCompleteEvent;

    public event OnLevelFailed? OnLevelFailedEvent;

    public event OnLevelPaused? OnLevelPausedEvent;

    public event OnLevelResume? OnLevelResumeEvent;

    public event OnLevelSelect? OnLevelSelectEvent;

    public event OnRestartLevel? OnRestartLevelEvent;

    public event OnModeSelect? OnModeSelectEvent;

    public event OnNextLevel? OnNextLevelEvent;

    public event OnNextLevel? OnPlayButtonEvent;

    public void LevelComplete() => OnLevelCompleteEvent?.Invoke();

    public void LevelFail() => OnLevelFailedEvent?.Invoke();

    public void LevelPaused() => OnLevelPausedEvent?.Invoke();

    public void LevelResume() => OnLevelResumeEvent?.Invoke();

    public void LevelSelect() => OnLevelSelectEvent?.Invoke();

    public void RestartLevel() => OnRestartLevelEvent?.Invoke();

    public void ModeSelect() => OnModeSelectEvent?.Invoke();

    public void NextLevel() => OnNextLevelEvent?.Invoke();

    public void PlayButton() => OnPlayButtonEvent?.Invoke();

    /// <summary>Subscribes a listener to the four events of a level's course, in the order complete,
    /// failed, paused, resumed.</summary>
    public void AddLevelListener(ILevelListener listener)
    {
        OnLevelCompleteEvent += listener.OnLevelComplete;
        OnLevelFailedEvent += listener.OnLevelFailed;
        OnLevelPausedEvent += listener.OnLevelPause;
        OnLevelResumeEvent += listener.OnLevelResume;
    }

    /// <summary>Removes what <see cref="AddLevelListener"/> added (the last equal entry of each list).</summary>
    public void RemoveLevelListener(ILevelListener listener)
    {
        OnLevelCompleteEvent -= listener.OnLevelComplete;
        OnLevelFailedEvent -= listener.OnLevelFailed;
        OnLevelPausedEvent -= listener.OnLevelPause;
        OnLevelResumeEvent -= listener.OnLevelResume;
    }

    protected override void OnCreated()
    {
        if (Instance is not null && Instance != this)
        {
            // A scene that holds a hub was loaded again: the first hub and its listeners stay.
            Destroy(GameObject);
            return;
        }

        Instance = this;
        Runtime.Scene.KeepAlive(GameObject);
    }
}

/// <summary>A listener that follows a level's course on the hub: the set-up and the panel switcher.
/// Each handler is bound to its object and method, so unsubscribing finds the same entries.</summary>
public interface ILevelListener
{
    void OnLevelComplete();

    void OnLevelFailed();

    void OnLevelPause();

    void OnLevelResume();
}
