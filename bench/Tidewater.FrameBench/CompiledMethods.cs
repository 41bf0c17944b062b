using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tidewater.FrameBench;

/// <summary>
/// Names the methods the runtime compiles on this thread between <see cref="Start"/> and <see cref="Stop"/>:
/// the code a level first reaches part-way through, which stalls its frame. Linux only (the thread is told
/// by its OS id).
/// </summary>
internal sealed partial class CompiledMethods : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private static readonly TimeSpan MarkerWait = TimeSpan.FromSeconds(10);

    // Set before the base constructor enables the runtime's events.
    private readonly ConcurrentQueue<(DateTime At, string Name)> _compiled = new();
    private readonly ManualResetEventSlim _markerSeen = new();
    private readonly int _thread = GetThreadId();
    private DateTime _from = DateTime.MaxValue;

    public void Start() => _from = DateTime.UtcNow;

    /// <summary>Ends the window and returns what was compiled in it. The runtime's events come late, so
    /// it first compiles a marker and waits for that event to come through.</summary>
    public IReadOnlyList<string> Stop()
    {
        var to = DateTime.UtcNow;
        Marker();
        if (!_markerSeen.Wait(MarkerWait))
        {
            Console.WriteLine("compiled: (the runtime's events did not come through in time; the list may be short)");
        }

        return [.. _compiled.Where(c => c.At >= _from && c.At <= to).Select(c => c.Name)];
    }

    public override void Dispose()
    {
        base.Dispose();
        _markerSeen.Dispose();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, JitKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodJittingStarted_V1" || e.OSThreadId != _thread || e.Payload is not { } p)
        {
            return;
        }

        string ns = p[e.PayloadNames!.IndexOf("MethodNamespace")]?.ToString() ?? "";
        string name = p[e.PayloadNames.IndexOf("MethodName")]?.ToString() ?? "";
        if (ns.EndsWith(nameof(CompiledMethods), StringComparison.Ordinal))
        {
            // Its own Stop compiles inside the window; only the marker is waited for.
            if (name == nameof(Marker))
            {
                _markerSeen.Set();
            }

            return;
        }

        _compiled.Enqueue((e.TimeStamp.ToUniversalTime(), $"{ns}::{name}"));
    }

    /// <summary>Called once, in <see cref="Stop"/>: its compiling is the last event of the window.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Marker()
    {
    }

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();
}
