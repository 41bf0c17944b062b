using System.Net.Http.Headers;
using System.Text;
using Polly;
using Polly.Retry;
using Polly.Timeout;
using Tidewater.Engine.Platform;

namespace Tidewater.Engine.Analytics;

/// <summary>How hard the link tries the collector.</summary>
public sealed record CollectorPolicy
{
    /// <summary>Events per batch (one POST of a JSON array).</summary>
    public int BatchSize { get; init; } = 100;

    /// <summary>Retries of one batch before the link rests; each waits longer (exponential, with jitter).</summary>
    public int MaxRetryAttempts { get; init; } = 5;

    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>The longest wait between two tries.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>One try gives up after this long (a collector that hangs counts as a failure).</summary>
    public TimeSpan AttemptTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Rest after a batch used up its retries, before the next round.</summary>
    public TimeSpan RestAfterFailure { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>At quit, how long a healthy link may go on sending what is waiting.</summary>
    public TimeSpan QuitSendTime { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>How long the start-up check waits for the collector to answer.</summary>
    public TimeSpan ProbeTimeout { get; init; } = TimeSpan.FromSeconds(3);
}

/// <summary>
/// Sends the outbox to the collector in batches, on a background task: POST a JSON array of events,
/// remove them from the outbox when the answer is 2xx. Failures (refused, 5xx, any other non-2xx, a
/// try that takes too long) are retried by a Polly pipeline with exponential backoff, jitter and a cap;
/// a batch that uses up its retries stays in the outbox and the link rests before the next round.
/// </summary>
internal sealed class CollectorLink : IDisposable
{
    private readonly AnalyticsOutbox _outbox;
    private readonly Uri _endpoint;
    private readonly CollectorPolicy _policy;
    private readonly ILog _log;
    private readonly Func<bool> _enabled;
    private readonly HttpClient _http;
    private readonly ResiliencePipeline<HttpResponseMessage> _pipeline;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private volatile bool _healthy = true;
    private bool _failing;

    public CollectorLink(AnalyticsOutbox outbox, Uri endpoint, CollectorPolicy policy, ILog log, Func<bool> enabled, HttpMessageHandler? handler)
    {
        _outbox = outbox;
        _endpoint = endpoint;
        _policy = policy;
        _log = log;
        _enabled = enabled;
        _http = handler is null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // Each try has its own timeout in the pipeline.
        _http.Timeout = Timeout.InfiniteTimeSpan;
        _pipeline = new ResiliencePipelineBuilder<HttpResponseMessage>()
            .AddRetry(new RetryStrategyOptions<HttpResponseMessage>
            {
                ShouldHandle = new PredicateBuilder<HttpResponseMessage>()
                    .Handle<HttpRequestException>()
                    .Handle<TimeoutRejectedException>()
                    .HandleResult(r => !r.IsSuccessStatusCode),
                BackoffType = DelayBackoffType.Exponential,
                UseJitter = true,
                Delay = policy.FirstRetryDelay,
                MaxDelay = policy.MaxRetryDelay,
                MaxRetryAttempts = policy.MaxRetryAttempts,
            })
            .AddTimeout(policy.AttemptTimeout)
            .Build();
        _loop = Task.Run(RunAsync);
    }

    public AnalyticsOutbox Outbox => _outbox;

    /// <summary>Batches acknowledged by the collector so far (diagnostics and tests).</summary>
    public int BatchesSent { get; private set; }

    /// <summary>Something new is in the outbox.</summary>
    public void Wake()
    {
        if (_wake.CurrentCount == 0)
        {
            _wake.Release();
        }
    }

    /// <summary>Whether the collector answers at all (any HTTP answer counts).</summary>
    public async Task<bool> ProbeAsync()
    {
        using var timeout = new CancellationTokenSource(_policy.ProbeTimeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, _endpoint);
            using var response = await _http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Gives a healthy link a moment to send what waits, then stops it. What is left stays in
    /// the outbox for the next run.</summary>
    public void Dispose()
    {
        if (_healthy && _enabled())
        {
            var until = DateTime.UtcNow + _policy.QuitSendTime;
            Wake();
            while (DateTime.UtcNow < until && _healthy && _outbox.Count > 0)
            {
                Thread.Sleep(20);
            }
        }

        _stop.Cancel();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The loop ends by cancellation; its faults were logged where they happened.
        }

        _http.Dispose();
        _stop.Dispose();
        _wake.Dispose();
    }

    private async Task RunAsync()
    {
        var token = _stop.Token;
        while (!token.IsCancellationRequested)
        {
            try
            {
                var batch = _enabled() ? _outbox.Peek(_policy.BatchSize) : [];
                if (batch.Count == 0)
                {
                    // Idle: woken by new rows; a regular look also catches a consent given back.
                    await _wake.WaitAsync(TimeSpan.FromSeconds(5), token).ConfigureAwait(false);
                    continue;
                }

                if (await SendAsync(batch, token).ConfigureAwait(false))
                {
                    _outbox.RemoveThrough(batch[^1].Seq);
                    BatchesSent++;
                    continue;
                }

                await Task.Delay(_policy.RestAfterFailure, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
            {
                _log.Error($"The analytics outbox failed ({e.Message}); sending stops for this run, the waiting events stay.");
                return;
            }
        }
    }

    private async Task<bool> SendAsync(List<(long Seq, string Json)> batch, CancellationToken token)
    {
        var body = new StringBuilder(batch.Count * 160).Append('[');
        for (int i = 0; i < batch.Count; i++)
        {
            body.Append(i == 0 ? "" : ",").Append(batch[i].Json);
        }

        string json = body.Append(']').ToString();
        string failure;
        try
        {
            using var response = await _pipeline.ExecuteAsync(async t =>
            {
                using var content = new StringContent(json, Encoding.UTF8);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
                return await _http.PostAsync(_endpoint, content, t).ConfigureAwait(false);
            }, token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                if (_failing)
                {
                    _log.Info($"The analytics collector takes events again; sent {batch.Count}.");
                }

                _failing = false;
                _healthy = true;
                return true;
            }

            failure = $"it answered {(int)response.StatusCode} {response.ReasonPhrase}";
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutRejectedException)
        {
            failure = e is TimeoutRejectedException ? "it did not answer in time" : e.Message;
        }

        _healthy = false;
        if (!_failing)
        {
            _log.Warning($"Analytics events could not be sent to {AnalyticsConfig.Describe(_endpoint)} ({failure}); they wait in the outbox and are retried later.");
        }

        _failing = true;
        return false;
    }
}
