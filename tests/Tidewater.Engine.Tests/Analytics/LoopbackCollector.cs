using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Tidewater.Engine.Tests.Analytics;

/// <summary>
/// A real HTTP collector on the loopback address. Each POST is answered by <see cref="Answer"/> (given
/// the number of the POST, from 1): a status code and how long to wait before answering. It keeps the
/// ids of every batch it received, duplicates included, as a collector that drops duplicates by id would
/// see them. HEAD requests (the start-up check) get 200.
/// </summary>
internal sealed class LoopbackCollector : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly object _gate = new();
    private readonly List<string> _ids = new();
    private readonly List<string> _bodies = new();
    private readonly List<string> _acked = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private int _posts;

    public LoopbackCollector(int? port = null)
    {
        Port = port ?? FreePort();
        Endpoint = new Uri($"http://127.0.0.1:{Port}/ingest/");
        _listener.Prefixes.Add(Endpoint.AbsoluteUri);
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public int Port { get; }

    public Uri Endpoint { get; }

    public Func<int, (HttpStatusCode Status, TimeSpan Delay)> Answer { get; set; } = _ => (HttpStatusCode.OK, TimeSpan.Zero);

    public int Posts => Volatile.Read(ref _posts);

    public IReadOnlyList<string> Ids
    {
        get
        {
            lock (_gate)
            {
                return _ids.ToArray();
            }
        }
    }

    /// <summary>Ids of the batches answered with 2xx.</summary>
    public IReadOnlyList<string> AckedIds
    {
        get
        {
            lock (_gate)
            {
                return _acked.ToArray();
            }
        }
    }

    public IReadOnlyList<string> Bodies
    {
        get
        {
            lock (_gate)
            {
                return _bodies.ToArray();
            }
        }
    }

    /// <summary>Set when a POST has been read whole (before it is answered).</summary>
    public SemaphoreSlim Received { get; } = new(0);

    /// <summary>A port on the loopback address that nothing listens on (at the moment it was asked for).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Waits until the distinct ids received include all of <paramref name="ids"/>.</summary>
    public bool WaitForIds(IEnumerable<string> ids, TimeSpan timeout)
    {
        var wanted = ids.ToHashSet();
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (wanted.IsSubsetOf(Ids))
            {
                return true;
            }

            Thread.Sleep(20);
        }

        return false;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        try
        {
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task ServeAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        try
        {
            if (context.Request.HttpMethod != "POST")
            {
                context.Response.StatusCode = 200;
                context.Response.Close();
                return;
            }

            string body;
            using (var reader = new StreamReader(context.Request.InputStream))
            {
                body = await reader.ReadToEndAsync().ConfigureAwait(false);
            }

            int n = Interlocked.Increment(ref _posts);
            var batch = new List<string>();
            using (var doc = JsonDocument.Parse(body))
            {
                foreach (var e in doc.RootElement.EnumerateArray())
                {
                    batch.Add(e.GetProperty("id").GetString()!);
                }
            }

            lock (_gate)
            {
                _bodies.Add(body);
                _ids.AddRange(batch);
            }

            Received.Release();
            var (status, delay) = Answer(n);
            if (delay > TimeSpan.Zero)
            {
                await Task.Delay(delay, _stop.Token).ConfigureAwait(false);
            }

            context.Response.StatusCode = (int)status;
            context.Response.Close();
            if ((int)status is >= 200 and < 300)
            {
                lock (_gate)
                {
                    _acked.AddRange(batch);
                }
            }
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or InvalidOperationException or IOException)
        {
            // The client gave up or the collector is closing.
        }
    }
}
