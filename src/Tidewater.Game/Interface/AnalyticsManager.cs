using Tidewater.Engine.Analytics;
using Tidewater.Engine.Scene;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Interface;

/// <summary>
/// The persistent relay from the event hub to the progression analytics service. Each hub event becomes
/// one service call, named from the stored "Mode" and "StartShipLevel" read at that moment.
/// <para>One Start and one end per level run: a run is one gameplay set-up that spawned its level. The
/// set-up calls <see cref="OnLevelStart"/>, which sends the run's Start; the first completion or
/// failure after it sends the run's end and closes the run, and later raises send nothing. A run left
/// before it ended (replay or menu from the pause panel, quitting) is closed with a Fail when it is
/// left. So a replay or the next-level button, each a fresh set-up, is a run of its own. The menu's
/// level choice sends no Start of its own: the run it leads to sends it once it begins, named by the
/// level actually played.</para>
/// </summary>
public sealed class AnalyticsManager : Behaviour
{
    private static AnalyticsManager? _instance;

    // The progression name of the run in progress; null between runs.
    private string? _openRun;

    /// <summary>The one live relay; null before it exists and once it is gone.</summary>
    public static AnalyticsManager? Instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>True between a run's Start and its end.</summary>
    public bool RunOpen => _openRun is not null;

    private IProgressionAnalytics Service => Runtime.Analytics.Progression;

    /// <summary>Sends a design event with the given name (for interface controls).</summary>
    public void CustomEvent(string eventName) => Service.NewDesignEvent(eventName);

    /// <summary>A level run begins: closes a run that was never ended, then sends this run's Start.</summary>
    public void OnLevelStart()
    {
        OnLevelLeft();
        _openRun = ProgressionName();
        Service.NewProgressionEvent(ProgressionStatus.Start, _openRun);
    }

    /// <summary>The run's scene goes: a run still open ends as a Fail under the name it started with.</summary>
    public void OnLevelLeft()
    {
        if (_openRun is { } name)
        {
            _openRun = null;
            Service.NewProgressionEvent(ProgressionStatus.Fail, name);
        }
    }

    public void OnLevelComplete() => EndRun(ProgressionStatus.Complete);

    public void OnLevelFailed() => EndRun(ProgressionStatus.Fail);

    public void OnLevelPause() => Service.NewDesignEvent(AnalyticsTexts.LevelPause);

    public void OnLevelResume() => Service.NewDesignEvent(AnalyticsTexts.LevelResume);

    public void OnNextLevel() => Service.NewDesignEvent(AnalyticsTexts.NextLevel(Store.GetInt(StoredKeys.StartShipLevel), Store.GetInt(StoredKeys.Mode)));

    public void OnModeSelect() => Service.NewDesignEvent(AnalyticsTexts.ModeSelect(Store.GetInt(StoredKeys.Mode)));

    /// <summary>The menu's level choice. The Start goes out when the chosen level's run begins
    /// (<see cref="OnLevelStart"/>), so a choice sends nothing here.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "A hub handler bound to this relay, subscribed and unsubscribed with the others.")]
    public void OnLevelSelect()
    {
    }

    public void OnPlayButton() => Service.NewDesignEvent(AnalyticsTexts.PlayButton);

    protected override void OnCreated()
    {
        var services = Runtime.Analytics;
        if (Instance is not null && Instance != this)
        {
            // The scene holding the relay was loaded again: the first relay stays.
            Destroy(GameObject);
            services.Progression.Initialize();
            return;
        }

        _instance = this;
        Runtime.Scene.KeepAlive(GameObject);
        services.PlayerConsent = AnalyticsConsent.IsGiven(Store);
        services.Progression.Initialize();
    }

    protected override void OnStarted() => Service.Initialize();

    protected override void OnEnabled()
    {
        var hub = EventManager.Instance!;
        hub.OnLevelCompleteEvent += OnLevelComplete;
        hub.OnLevelFailedEvent += OnLevelFailed;
        hub.OnLevelPausedEvent += OnLevelPause;
        hub.OnLevelResumeEvent += OnLevelResume;
        hub.OnNextLevelEvent += OnNextLevel;
        hub.OnModeSelectEvent += OnModeSelect;
        hub.OnLevelSelectEvent += OnLevelSelect;
        hub.OnPlayButtonEvent += OnPlayButton;
    }

    protected override void OnDisabled()
    {
        if (EventManager.Instance is { } hub)
        {
            hub.OnLevelCompleteEvent -= OnLevelComplete;
            hub.OnLevelFailedEvent -= OnLevelFailed;
            hub.OnLevelPausedEvent -= OnLevelPause;
            hub.OnLevelResumeEvent -= OnLevelResume;
            hub.OnNextLevelEvent -= OnNextLevel;
            hub.OnModeSelectEvent -= OnModeSelect;
            hub.OnLevelSelectEvent -= OnLevelSelect;
            hub.OnPlayButtonEvent -= OnPlayButton;
        }

        // The relay goes before the level (the end of the program): the open run still gets its end.
        OnLevelLeft();
    }

    private void EndRun(ProgressionStatus status)
    {
        if (_openRun is null)
        {
            return;
        }

        _openRun = null;
        Service.NewProgressionEvent(status, ProgressionName());
    }

    private string ProgressionName() => AnalyticsTexts.ProgressionName(Store.GetInt(StoredKeys.StartShipLevel), Store.GetInt(StoredKeys.Mode));
}

/// <summary>The player's analytics choice, a stored setting: on unless the player turned it off.</summary>
public static class AnalyticsConsent
{
    public static bool IsGiven(Engine.Storage.IKeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetInt(StoredKeys.Analytics, 1) != 0;
    }

    /// <summary>Stores the choice and applies it to the running services at once.</summary>
    public static void Set(Engine.GameRuntime runtime, bool given)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Store.SetInt(StoredKeys.Analytics, given ? 1 : 0);
        runtime.Store.Flush();
        runtime.Analytics.PlayerConsent = given;
    }
}
