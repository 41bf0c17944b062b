using Tidewater.Engine.Analytics;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Game.Menu;

namespace Tidewater.Game.Interface;

/// <summary>
/// Sends named events to the event analytics service: a level's start and failure (reported by the
/// gameplay set-up) and four operations for interface controls. When it starts it runs the service's
/// dependency check; the check completes on a worker thread, where it only logs what is missing or
/// keeps the application handle. The event operations neither wait for the check nor look at it.
/// </summary>
public sealed class Telemetry_Manager : Behaviour
{
    private static Telemetry_Manager? _instance;

    private IEventAnalytics _service = NullAnalytics.Instance;
    private IKeyValueStore _store = new MemoryStore();
    private volatile object? _app;

    /// <summary>The telemetry object callers use; null while none exists, or once it is destroyed.</summary>
    public static Telemetry_Manager? instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>The service's application handle, once the start-up check succeeded.</summary>
    public object? app => _app;

    /// <summary>The start-up check and its completion step (for tests).</summary>
    public Task? DependencyCheck { get; private set; }

    public void Game_Start(int levelNumber) => Send(AnalyticsTexts.GameStart(levelNumber, Mode));

    public void Game_Failed(int levelNumber) => Send(AnalyticsTexts.GameFailed(levelNumber, Mode));

    public void Game_Complete(int levelNumber) => Send(AnalyticsTexts.GameComplete(levelNumber, Mode));

    public void Play_Button() => Send(AnalyticsTexts.PlayButtonEvent);

    public void Level_Select() => Send(AnalyticsTexts.LevelSelection);

    public void Mode_Selected() => Send(AnalyticsTexts.ModeSelected(Mode));

    protected override void OnCreated()
    {
        // The operations use only the service and the store, so they keep working through the
        // instance even after this object's scene is gone.
        _service = Runtime.Analytics.Events;
        _store = Store;
        if (instance is null)
        {
            _instance = this;
        }
    }

    protected override void OnStarted()
    {
        var log = Log;
        var service = _service;
        DependencyCheck = service.CheckAndFixDependenciesAsync().ContinueWith(check =>
        {
            if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.Available)
            {
                _app = service.DefaultApp;
                return;
            }

            string status = check.IsCompletedSuccessfully ? check.Result.ToString() : check.Exception?.GetBaseException().Message ?? "cancelled";
            log.Error("Could not resolve all event analytics dependencies: " + status);
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private int Mode => _store.GetInt(StoredKeys.Mode);

    private void Send(string name) => _service.LogEvent(name);
}

/// <summary>A persistent singleton whose two reporting operations accept their arguments and send nothing.</summary>
public sealed class StatsManager : Behaviour
{
    public enum LevelStatus
    {
        Start = 0,
        Complete = 1,
        Failed = 2,
    }

    private static StatsManager? _instance;

    public static StatsManager? instance => _instance is { IsDestroyed: false } ? _instance : null;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Reached through the instance, as interface controls would call it.")]
    public void CustomDesignEvent(string designEvent)
    {
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Reached through the instance, as interface controls would call it.")]
    public void LevelProgressionEvent(string levelEvent, LevelStatus levelStatus)
    {
    }

    protected override void OnCreated()
    {
        if (instance is not null && instance != this)
        {
            Destroy(GameObject);
            return;
        }

        _instance = this;
        Runtime.Scene.KeepAlive(GameObject);
    }
}
