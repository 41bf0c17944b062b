namespace Tidewater.Engine.Analytics;

/// <summary>The statuses of a progression event, with the service's own values.</summary>
public enum ProgressionStatus
{
    Start = 1,
    Complete = 2,
    Fail = 3,
}

/// <summary>How the event service's start-up check ended: everything it needs is there, or what is missing.</summary>
public enum DependencyStatus
{
    Available,

    /// <summary>The durable outbox for the collector could not be opened; events reach the local log only.</summary>
    OutboxUnavailable,

    /// <summary>The collector did not answer; events wait in the outbox and are sent when it does.</summary>
    CollectorUnreachable,
}

/// <summary>The progression analytics service: design events by name, progression events by status and name.</summary>
public interface IProgressionAnalytics
{
    void Initialize();

    void NewDesignEvent(string name);

    void NewProgressionEvent(ProgressionStatus status, string name);
}

/// <summary>The event analytics service: events by name, and an asynchronous check of what it depends on.</summary>
public interface IEventAnalytics
{
    /// <summary>Checks (and opens) what the service needs. The task completes off the caller's thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>The service's application handle.</summary>
    object DefaultApp { get; }

    void LogEvent(string name);
}

/// <summary>
/// The two analytics services of a run, behind the player's own choice: while
/// <see cref="PlayerConsent"/> is false (the menu's toggle) nothing reaches them. Services turned off for
/// the whole run (<c>--no-analytics</c>, <c>TIDEWATER_ANALYTICS=off</c>) are <see cref="None"/>.
/// </summary>
public sealed class AnalyticsServices
{
    private readonly IProgressionAnalytics _progression;
    private readonly IEventAnalytics _events;
    private readonly AnalyticsRecorder? _recorder;
    private volatile bool _consent = true;

    public AnalyticsServices(IProgressionAnalytics progression, IEventAnalytics events)
        : this(progression, events, null, isOn: true)
    {
    }

    private AnalyticsServices(IProgressionAnalytics progression, IEventAnalytics events, AnalyticsRecorder? recorder, bool isOn)
    {
        ArgumentNullException.ThrowIfNull(progression);
        ArgumentNullException.ThrowIfNull(events);
        _progression = progression;
        _events = events;
        _recorder = recorder;
        IsOn = isOn;
        Progression = new GatedProgression(this);
        Events = new GatedEvents(this);
    }

    /// <summary>Services that record nothing: analytics are off for this run.</summary>
    public static AnalyticsServices None { get; } = new(NullAnalytics.Instance, NullAnalytics.Instance, null, isOn: false);

    /// <summary>The services of a recorder: local logs, and the collector when one is configured.</summary>
    public static AnalyticsServices For(AnalyticsRecorder recorder)
    {
        ArgumentNullException.ThrowIfNull(recorder);
        return new AnalyticsServices(new RecordedProgression(recorder), new RecordedEvents(recorder), recorder, isOn: true);
    }

    /// <summary>False when analytics are off for the whole run, whatever the player chooses.</summary>
    public bool IsOn { get; }

    /// <summary>The player's choice; nothing is recorded or sent while it is false.</summary>
    public bool PlayerConsent
    {
        get => _consent;
        set
        {
            _consent = value;
            if (_recorder is not null)
            {
                _recorder.Enabled = value;
            }
        }
    }

    public IProgressionAnalytics Progression { get; }

    public IEventAnalytics Events { get; }

    private bool Recording => IsOn && _consent;

    private sealed class GatedProgression(AnalyticsServices owner) : IProgressionAnalytics
    {
        public void Initialize()
        {
            if (owner.Recording)
            {
                owner._progression.Initialize();
            }
        }

        public void NewDesignEvent(string name)
        {
            if (owner.Recording)
            {
                owner._progression.NewDesignEvent(name);
            }
        }

        public void NewProgressionEvent(ProgressionStatus status, string name)
        {
            if (owner.Recording)
            {
                owner._progression.NewProgressionEvent(status, name);
            }
        }
    }

    private sealed class GatedEvents(AnalyticsServices owner) : IEventAnalytics
    {
        public object DefaultApp => owner._events.DefaultApp;

        // Nothing to check while nothing may be recorded: the check opens no file then.
        public Task<DependencyStatus> CheckAndFixDependenciesAsync() =>
            owner.Recording ? owner._events.CheckAndFixDependenciesAsync() : Task.Run(static () => DependencyStatus.Available);

        public void LogEvent(string name)
        {
            if (owner.Recording)
            {
                owner._events.LogEvent(name);
            }
        }
    }

    private sealed class RecordedProgression(AnalyticsRecorder recorder) : IProgressionAnalytics
    {
        public void Initialize()
        {
        }

        public void NewDesignEvent(string name) => recorder.Record(AnalyticsKind.Design, 0, name);

        public void NewProgressionEvent(ProgressionStatus status, string name) => recorder.Record(AnalyticsKind.Progression, status, name);
    }

    private sealed class RecordedEvents(AnalyticsRecorder recorder) : IEventAnalytics
    {
        public object DefaultApp => recorder;

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => recorder.CheckDependenciesAsync();

        public void LogEvent(string name) => recorder.Record(AnalyticsKind.Event, 0, name);
    }
}

/// <summary>Services that take every call and do nothing.</summary>
public sealed class NullAnalytics : IProgressionAnalytics, IEventAnalytics
{
    public static NullAnalytics Instance { get; } = new();

    public object DefaultApp => this;

    public void Initialize()
    {
    }

    public void NewDesignEvent(string name)
    {
    }

    public void NewProgressionEvent(ProgressionStatus status, string name)
    {
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.Run(static () => DependencyStatus.Available);

    public void LogEvent(string name)
    {
    }
}

/// <summary>Keeps every call as a line of text ("design LevelPause", "progression Complete 0Cargo",
/// "event Cargo Satrt level no 0"); for tests.</summary>
public sealed class RecordingAnalytics : IProgressionAnalytics, IEventAnalytics
{
    private readonly object _gate = new();
    private readonly List<string> _calls = new();

    public DependencyStatus CheckResult { get; set; } = DependencyStatus.Available;

    public int Initializations { get; private set; }

    public IReadOnlyList<string> Calls
    {
        get
        {
            lock (_gate)
            {
                return _calls.ToArray();
            }
        }
    }

    public object DefaultApp => this;

    public void Initialize() => Initializations++;

    public void NewDesignEvent(string name) => Add("design " + name);

    public void NewProgressionEvent(ProgressionStatus status, string name) => Add($"progression {status} {name}");

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var result = CheckResult;
        return Task.Run(() => result);
    }

    public void LogEvent(string name) => Add("event " + name);

    public void Clear()
    {
        lock (_gate)
        {
            _calls.Clear();
        }
    }

    private void Add(string call)
    {
        lock (_gate)
        {
            _calls.Add(call);
        }
    }
}
