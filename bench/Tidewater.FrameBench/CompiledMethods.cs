using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;

namespace Tidewater.FrameBench;

/// <summary>
/// Names the methods the runtime compiles on this thread while it listens: the code a level first reaches
/// part-way through, which stalls its frame. Linux only (the thread is told by its OS id).
/// </summary>
internal sealed partial class CompiledMethods : EventListener
{
    private const EventKeywords JitKeyword = (EventKeywords)0x10;
    private readonly ConcurrentQueue<string> _names = new();
    private readonly int _thread = GetThreadId();
    private volatile bool _listening;

    public void Start() => _listening = true;

    /// <summary>Stops listening; events come late, so it waits for them a moment first.</summary>
    public IReadOnlyList<string> Stop()
    {
        Thread.Sleep(1500);
        _listening = false;
        return [.. _names];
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
        if (!_listening || e.EventName != "MethodJittingStarted_V1" || e.OSThreadId != _thread || e.Payload is not { } p)
        {
            return;
        }

        int ns = e.PayloadNames!.IndexOf("MethodNamespace");
        int name = e.PayloadNames.IndexOf("MethodName");
        _names.Enqueue($"{p[ns]}::{p[name]}");
    }

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetThreadId();
}
