using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Platform;
using Tidewater.Game.Guidance;

namespace Tidewater.FrameBench;

/// <summary>
/// The gameplay scene without a window, on this thread alone: the autopilot sails the level in fixed
/// 1/60 s frames as fast as they run. Prints how many times faster than real time that is (target 500×),
/// how many methods were compiled during the timed frames (a path first taken there, like the pick-up,
/// stalls its frame while it compiles) and the bytes allocated: a steady frame allocates nothing, so with
/// --assert-zero-alloc the run fails when a frame allocates without a game event the harness can name
/// (see <see cref="AllocationCheck"/>), or more than one in a hundred allocates at all.
/// </summary>
internal static class HeadlessHarness
{
    public static int Run(FrameOptions o)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Log = new DiagnosticLog(TextWriter.Null), Headless = true });
        ContentCatalog.RegisterScenes(runtime);
        var autopilot = o.Autopilot ? new Autopilot(runtime) : null;
        if (autopilot is not null)
        {
            runtime.AddInputSource(autopilot);
        }

        PersistentObjects.StartGameplay(runtime, o.Passenger, o.Level, ship: 1);
        var check = new AllocationCheck(runtime, autopilot);
        for (int i = 0; i < o.WarmUp; i++)
        {
            check.Before();
            runtime.Advance(HeadlessHost.FrameSeconds);
            check.After();
        }

        check.Reset();
        int frames = o.Frames * o.Rounds;
        int plans = autopilot?.Plans ?? 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long jitted = JitInfo.GetCompiledMethodCount();
        var jitTime = JitInfo.GetCompilationTime();
        using var compiled = o.ListCompiled ? new CompiledMethods() : null;
        compiled?.Start();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            check.Before();
            runtime.Advance(HeadlessHost.FrameSeconds);
            check.After();
        }

        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        jitted = JitInfo.GetCompiledMethodCount() - jitted;
        double jitMs = (JitInfo.GetCompilationTime() - jitTime).TotalMilliseconds;
        double perFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
        double factor = frames * HeadlessHost.FrameSeconds / seconds;
        string level = o.Passenger ? $"passenger level {o.Level + 1}" : $"cargo level {o.Level + 1}";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless {level}: {frames} frames in {seconds * 1000:F0} ms, {factor:F0}x real time, {perFrame:F1} B/frame on average, {(autopilot?.Plans ?? 0) - plans} routes planned, {jitted} methods compiled in them ({jitMs:F1} ms)"));
        if (compiled is not null)
        {
            foreach (string name in compiled.Stop())
            {
                Console.WriteLine($"compiled: {name}");
            }
        }

        return check.Report($"headless {level}", o.AssertZeroAlloc) ? 0 : 1;
    }
}
