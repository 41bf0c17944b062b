using System.Net;
using System.Text.Json;
using Tidewater.Engine.Analytics;
using Tidewater.Engine.Platform;

namespace Tidewater.Engine.Tests.Analytics;

/// <summary>The collector path against a real HTTP server on the loopback address: batches, the
/// outbox, retries, and what survives a refused, failing, slow or killed run.</summary>
public sealed class CollectorTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    // Quick retries so a test sees several tries in well under a second.
    private static readonly CollectorPolicy Quick = new()
    {
        FirstRetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(80),
        MaxRetryAttempts = 4,
        AttemptTimeout = TimeSpan.FromMilliseconds(300),
        RestAfterFailure = TimeSpan.FromMilliseconds(100),
        QuitSendTime = TimeSpan.FromMilliseconds(500),
        ProbeTimeout = TimeSpan.FromSeconds(2),
    };

    // Quick retries but a try that waits long enough for a loaded machine: used where a timeout is not
    // what the test is about, so a slow answer can't add an extra try.
    private static readonly CollectorPolicy Patient = Quick with { AttemptTimeout = TimeSpan.FromSeconds(10), MaxRetryAttempts = 6 };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tw-collector-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLog _log = new();

    private string Folder => Path.Combine(_dir, "analytics");

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [Fact]
    public async Task Events_go_out_as_json_arrays_and_leave_the_outbox_once_acknowledged()
    {
        using var collector = new LoopbackCollector();
        using var recorder = Recorder(collector.Endpoint);
        var services = AnalyticsServices.For(recorder);
        Assert.Equal(DependencyStatus.Available, await services.Events.CheckAndFixDependenciesAsync());

        services.Progression.NewProgressionEvent(ProgressionStatus.Start, "4Cargo");
        services.Events.LogEvent("Cargo Satrt level no 4");
        services.Progression.NewProgressionEvent(ProgressionStatus.Complete, "4Cargo");
        var ids = LoggedIds(recorder);
        Assert.Equal(3, ids.Count);

        Assert.True(collector.WaitForIds(ids, Patience));
        Assert.True(WaitUntil(() => recorder.OutboxCount == 0));
        Assert.Equal(ids.Order(), collector.AckedIds.Order());
        Assert.NotEmpty(collector.Bodies);
        foreach (string body in collector.Bodies)
        {
            using var doc = JsonDocument.Parse(body);
            Assert.Equal(JsonValueKind.Array, doc.RootElement.ValueKind);
            Assert.All(doc.RootElement.EnumerateArray(), e => Assert.True(e.TryGetProperty("name", out _) && e.TryGetProperty("time", out _)));
        }
    }

    [Fact]
    public void Server_errors_are_retried_with_backoff_until_the_collector_takes_the_batch()
    {
        using var collector = new LoopbackCollector { Answer = n => (n <= 3 ? HttpStatusCode.InternalServerError : HttpStatusCode.OK, TimeSpan.Zero) };
        using var recorder = Recorder(collector.Endpoint);
        recorder.Record(AnalyticsKind.Design, 0, "PlayButton");
        var ids = LoggedIds(recorder);

        Assert.True(WaitUntil(() => collector.AckedIds.Count == 1));
        Assert.Equal(ids, collector.AckedIds);
        Assert.Equal(4, collector.Posts);
        Assert.True(WaitUntil(() => recorder.OutboxCount == 0));

        // Taken within its retries: nothing for the log to warn about.
        Assert.DoesNotContain(_log.Lines, l => l.Level != LogLevel.Normal);
    }

    [Fact]
    public void A_slow_collector_counts_as_a_failure_and_gets_the_same_events_again_under_the_same_ids()
    {
        // The first answers come after the try has given up.
        using var collector = new LoopbackCollector { Answer = n => (HttpStatusCode.OK, n <= 2 ? TimeSpan.FromSeconds(2) : TimeSpan.Zero) };
        using var recorder = Recorder(collector.Endpoint, Quick);
        recorder.Record(AnalyticsKind.Event, 0, "Passenger failed level no 3");
        var ids = LoggedIds(recorder);

        Assert.True(WaitUntil(() => recorder.OutboxCount == 0 && collector.Posts >= 3));
        Assert.Equal(ids, collector.AckedIds.Distinct());
        Assert.True(collector.Ids.Count >= 3, "every try carried the event");
        Assert.Equal(ids, collector.Ids.Distinct());
    }

    [Fact]
    public async Task An_offline_run_keeps_its_events_in_the_outbox_and_the_next_run_sends_them()
    {
        int port = LoopbackCollector.FreePort();
        var endpoint = new Uri($"http://127.0.0.1:{port}/ingest/");
        List<string> ids;
        using (var offline = Recorder(endpoint))
        {
            var services = AnalyticsServices.For(offline);
            Assert.Equal(DependencyStatus.CollectorUnreachable, await services.Events.CheckAndFixDependenciesAsync());
            for (int i = 0; i < 5; i++)
            {
                services.Events.LogEvent("Cargo Satrt level no " + i);
            }

            ids = LoggedIds(offline);
            Assert.True(WaitUntil(() => offline.OutboxCount == 5));
            await Task.Delay(300);
            Assert.Equal(5, offline.OutboxCount);
        }

        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("wait in the outbox", StringComparison.Ordinal));

        using var collector = new LoopbackCollector(port);
        using var next = Recorder(endpoint);
        Assert.Equal(DependencyStatus.Available, await AnalyticsServices.For(next).Events.CheckAndFixDependenciesAsync());
        Assert.True(collector.WaitForIds(ids, Patience));
        Assert.True(WaitUntil(() => next.OutboxCount == 0));
    }

    [Fact]
    public void A_run_killed_between_send_and_acknowledgement_sends_again_and_the_ids_let_the_collector_drop_the_copies()
    {
        int port = LoopbackCollector.FreePort();
        var endpoint = new Uri($"http://127.0.0.1:{port}/ingest/");
        using var collector = new LoopbackCollector(port) { Answer = n => (HttpStatusCode.OK, n == 1 ? TimeSpan.FromMinutes(5) : TimeSpan.Zero) };

        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(Storage.StoreKillTests.Probe.DotnetHost())
        {
            ArgumentList = { Storage.StoreKillTests.Probe.ProbeDll(), "analytics", Folder, endpoint.AbsoluteUri, "3" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        bool received;
        try
        {
            // The batch reached the collector, which holds its answer back: the game dies right then.
            received = collector.Received.Wait(Patience);
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        Assert.True(received, "the probe sent nothing: " + process.StandardError.ReadToEnd());

        // The first batch holds whatever the writer had drained when the sender woke (one event or
        // all three); it reached the collector and was never answered.
        var unanswered = collector.Ids.ToList();
        Assert.NotEmpty(unanswered);
        Assert.Empty(collector.AckedIds);

        using var next = Recorder(endpoint);
        _ = AnalyticsServices.For(next).Events.CheckAndFixDependenciesAsync();
        Assert.True(WaitUntil(() => collector.AckedIds.Distinct().Count() == 3));
        Assert.True(WaitUntil(() => next.OutboxCount == 0));

        // Everything sent before the kill is sent again, under the same ids, so the collector can keep
        // one of each: three events however many deliveries (a slow answer may add retries).
        Assert.Subset(collector.AckedIds.ToHashSet(), unanswered.ToHashSet());
        Assert.Equal(3, collector.Ids.Distinct().Count());
        Assert.True(collector.Ids.Count >= 3 + unanswered.Count, $"{collector.Ids.Count} deliveries");
    }

    [Fact]
    public void The_outbox_is_bounded_and_a_damaged_one_is_moved_aside_not_deleted()
    {
        Directory.CreateDirectory(Folder);
        string path = Path.Combine(Folder, AnalyticsRecorder.OutboxFile);
        File.WriteAllText(path, new string('x', 4096));
        using (var outbox = AnalyticsOutbox.Open(path, capacity: 5, _log))
        {
            outbox.Add([.. Enumerable.Range(0, 8).Select(i => (Guid.NewGuid(), $"{{\"name\":\"e{i}\"}}"))]);
            Assert.Equal(5, outbox.Count);
            Assert.Equal(["{\"name\":\"e3\"}", "{\"name\":\"e4\"}"], outbox.Peek(2).Select(r => r.Json));
        }

        var aside = Assert.Single(Directory.GetFiles(Folder, "outbox.db.corrupt-*"));
        Assert.Equal(new string('x', 4096), File.ReadAllText(aside));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("let the 3 oldest go", StringComparison.Ordinal));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("moved it aside", StringComparison.Ordinal));
    }

    private AnalyticsRecorder Recorder(Uri endpoint, CollectorPolicy? policy = null) =>
        new(new AnalyticsRecorderOptions { Folder = Folder, Endpoint = endpoint, Collector = policy ?? Patient }, _log);

    /// <summary>The ids in the local logs, once everything queued is written.</summary>
    private static List<string> LoggedIds(AnalyticsRecorder recorder)
    {
        Assert.True(recorder.Flush(Patience));
        return [.. new[] { recorder.ProgressionPath, recorder.EventsPath }
            .Where(File.Exists)
            .SelectMany(RecorderTests.Lines)
            .Select(e => e.GetProperty("id").GetString()!)];
    }

    private static bool WaitUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < until)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(20);
        }

        return condition();
    }
}
