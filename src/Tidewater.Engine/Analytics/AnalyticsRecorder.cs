using Tidewater.Engine.Platform;

namespace Tidewater.Engine.Analytics;

/// <summary>What a recorder writes where.</summary>
public sealed record AnalyticsRecorderOptions
{
    /// <summary>The analytics folder, DATA_DIR/analytics; created with the first event.</summary>
    public required string Folder { get; init; }

    /// <summary>The collector, an http or https address already checked; null: local logs only.</summary>
    public Uri? Endpoint { get; init; }

    /// <summary>Events the frame thread may queue before the writer catches up; past it the oldest go.</summary>
    public int QueueCapacity { get; init; } = 1024;

    /// <summary>Size at which a log file rotates, bytes.</summary>
    public long MaxFileBytes { get; init; } = 1024 * 1024;

    /// <summary>Rotated files kept per log.</summary>
    public int KeepFiles { get; init; } = 3;

    /// <summary>Events the outbox keeps for the collector at most.</summary>
    public int OutboxCapacity { get; init; } = 20_000;

    public CollectorPolicy Collector { get; init; } = new();

    /// <summary>What sends the requests (tests); null: the system's network stack.</summary>
    public HttpMessageHandler? HttpHandler { get; init; }
}

/// <summary>
/// The transport of both analytics services. <see cref="Record"/> runs on the frame thread and only puts
/// a value into a bounded ring (no allocation, no I/O); a background writer drains the ring into
/// <c>progression.jsonl</c> (design and progression events) and <c>events.jsonl</c> (named events),
/// and, when a collector is configured, into the durable outbox that <see cref="CollectorLink"/> sends.
/// A full ring lets the oldest event go and the writer logs how many went. <see cref="Dispose"/> writes
/// everything still queued before it returns.
/// </summary>
public sealed class AnalyticsRecorder : IDisposable
{
    public const string ProgressionLog = "progression";
    public const string EventsLog = "events";
    public const string OutboxFile = "outbox.db";

    private readonly AnalyticsRecorderOptions _options;
    private readonly ILog _log;
    private readonly object _gate = new();
    private readonly AnalyticsEvent[] _ring;
    private readonly Thread _writer;
    private readonly EventLogFile _progressionFile;
    private readonly EventLogFile _eventsFile;
    private readonly object _linkGate = new();
    private CollectorLink? _link;
    private bool _linkFailed;
    private int _head;
    private int _count;
    private int _dropped;
    private long _queuedTotal;
    private long _handledTotal;
    private bool _stopping;
    private bool _disposed;
    private bool _writeFailed;
    private volatile bool _enabled = true;

    public AnalyticsRecorder(AnalyticsRecorderOptions options, ILog log)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(log);
        _options = options;
        _log = log;
        _ring = new AnalyticsEvent[Math.Max(1, options.QueueCapacity)];
        _progressionFile = new EventLogFile(options.Folder, ProgressionLog, options.MaxFileBytes, options.KeepFiles);
        _eventsFile = new EventLogFile(options.Folder, EventsLog, options.MaxFileBytes, options.KeepFiles);
        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Analytics writer" };
        _writer.Start();
    }

    /// <summary>Runs on the writer thread before each drain (tests hold the writer back with it).</summary>
    internal Action? BeforeDrain { get; set; }

    /// <summary>False while the player has opted out: nothing is recorded or sent.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public string ProgressionPath => _progressionFile.CurrentPath;

    public string EventsPath => _eventsFile.CurrentPath;

    public string OutboxPath => Path.Combine(_options.Folder, OutboxFile);

    /// <summary>Batches the collector acknowledged in this run.</summary>
    public int BatchesSent => _link?.BatchesSent ?? 0;

    /// <summary>Events waiting in the outbox, or 0 without a collector.</summary>
    public int OutboxCount => _link?.Outbox.Count ?? 0;

    /// <summary>Queues one event, stamped with the time of the call. Never blocks on I/O and allocates nothing.</summary>
    public void Record(AnalyticsKind kind, ProgressionStatus status, string name)
    {
        if (!_enabled)
        {
            return;
        }

        // PERF: the id is made by the writer: a random id costs a system call (over a microsecond here).
        var e = new AnalyticsEvent(Guid.Empty, DateTime.UtcNow.Ticks, kind, status, name);
        lock (_gate)
        {
            if (_stopping)
            {
                return;
            }

            if (_count == _ring.Length)
            {
                // PERF: a full ring means the disk is far behind; the newest moments matter more.
                _head = (_head + 1) % _ring.Length;
                _count--;
                _dropped++;
            }

            _ring[(_head + _count) % _ring.Length] = e;
            _count++;
            _queuedTotal++;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until everything queued so far has been written (tests, and before quitting).</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            long target = _queuedTotal;
            while (_handledTotal < target)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !_writer.IsAlive)
                {
                    return false;
                }

                Monitor.Wait(_gate, left);
            }
        }

        return true;
    }

    /// <summary>The event service's start-up check: with a collector, the outbox is opened (and what a
    /// past run left starts going out) and the collector must answer. Runs on a worker thread.</summary>
    public Task<DependencyStatus> CheckDependenciesAsync() => Task.Run(async () =>
    {
        if (_options.Endpoint is null)
        {
            return DependencyStatus.Available;
        }

        var link = Link();
        if (link is null)
        {
            return DependencyStatus.OutboxUnavailable;
        }

        link.Wake();
        return await link.ProbeAsync().ConfigureAwait(false) ? DependencyStatus.Available : DependencyStatus.CollectorUnreachable;
    });

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        lock (_gate)
        {
            _stopping = true;
            Monitor.PulseAll(_gate);
        }

        if (!_writer.Join(TimeSpan.FromSeconds(10)))
        {
            _log.Warning("The analytics writer did not finish in time; the last events may be missing from the logs.");
        }

        CollectorLink? link;
        lock (_linkGate)
        {
            link = _link;
        }

        link?.Dispose();
        link?.Outbox.Dispose();
        _progressionFile.Dispose();
        _eventsFile.Dispose();
    }

    private void WriterLoop()
    {
        var batch = new List<AnalyticsEvent>(_ring.Length);
        while (true)
        {
            int dropped;
            bool stopping;
            lock (_gate)
            {
                while (_count == 0 && !_stopping)
                {
                    Monitor.Wait(_gate);
                }
            }

            BeforeDrain?.Invoke();
            lock (_gate)
            {
                while (_count > 0)
                {
                    batch.Add(_ring[_head]);
                    _ring[_head] = default;
                    _head = (_head + 1) % _ring.Length;
                    _count--;
                }

                dropped = _dropped;
                _dropped = 0;
                stopping = _stopping;
            }

            if (dropped > 0)
            {
                _log.Warning($"The analytics queue was full: {dropped} event(s) were let go before they could be written.");
            }

            if (batch.Count > 0)
            {
                Persist(batch);
            }

            lock (_gate)
            {
                _handledTotal += batch.Count + dropped;
                Monitor.PulseAll(_gate);
                batch.Clear();
                if (stopping && _count == 0)
                {
                    return;
                }
            }
        }
    }

    private void Persist(List<AnalyticsEvent> batch)
    {
        var progression = new List<string>();
        var events = new List<string>();
        var outgoing = new List<(Guid, string)>(batch.Count);
        foreach (var queued in batch)
        {
            // Time-ordered ids, made here off the frame thread, from the moment of the call.
            var e = queued with { Id = Guid.CreateVersion7(new DateTimeOffset(queued.UtcTicks, TimeSpan.Zero)) };
            string json = e.ToJson();
            (e.Kind == AnalyticsKind.Event ? events : progression).Add(json);
            outgoing.Add((e.Id, json));
        }

        try
        {
            _progressionFile.Append(progression);
            _eventsFile.Append(events);
            _writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailed)
            {
                _log.Error($"The analytics logs in {_options.Folder} can't be written ({e.Message}); events are not kept locally until they can.");
            }

            _writeFailed = true;
        }

        if (_options.Endpoint is not null && Link() is { } link)
        {
            try
            {
                link.Outbox.Add(outgoing);
                link.Wake();
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
            {
                _log.Error($"Analytics events could not be put in the outbox ({e.Message}); they are in the local logs only.");
            }
        }
    }

    /// <summary>The collector link, opened on first need; null when the outbox can't be opened.</summary>
    private CollectorLink? Link()
    {
        lock (_linkGate)
        {
            if (_link is not null || _linkFailed || _options.Endpoint is null)
            {
                return _link;
            }

            try
            {
                var outbox = AnalyticsOutbox.Open(OutboxPath, _options.OutboxCapacity, _log);
                _link = new CollectorLink(outbox, _options.Endpoint, _options.Collector, _log, () => _enabled, _options.HttpHandler);
                _log.Info($"Analytics events go to {AnalyticsConfig.Describe(_options.Endpoint)} through the outbox {OutboxPath}.");
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
            {
                _linkFailed = true;
                _log.Error($"The analytics outbox {OutboxPath} can't be opened ({e.Message}); nothing is sent to the collector in this run.");
            }

            return _link;
        }
    }
}
