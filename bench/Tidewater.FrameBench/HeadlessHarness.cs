using System.Diagnostics;
using System.Globalization;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Platform;
using Tidewater.Game.Guidance;

namespace Tidewater.FrameBench;

/// <summary>
/// The gameplay scene without a window, on this thread alone: the autopilot sails the level in fixed
/// 1/60 s frames as fast as they run. Prints how many times faster than real time that is (target 500×)
/// and the bytes allocated: a steady frame allocates nothing, so with --assert-zero-alloc the run fails
/// when more than one frame in a hundred allocates at all (a frame with a game event, such as a
/// checkpoint passed or a routine started, may).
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
        for (int i = 0; i < o.WarmUp; i++)
        {
            runtime.Advance(HeadlessHost.FrameSeconds);
        }

        int frames = o.Frames * o.Rounds;
        int plans = autopilot?.Plans ?? 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        int allocating = 0;
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            runtime.Advance(HeadlessHost.FrameSeconds);
            if (GC.GetAllocatedBytesForCurrentThread() != before)
            {
                allocating++;
            }
        }

        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double perFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
        double factor = frames * HeadlessHost.FrameSeconds / seconds;
        string level = o.Passenger ? $"passenger level {o.Level + 1}" : $"cargo level {o.Level + 1}";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless {level}: {frames} frames in {seconds * 1000:F0} ms, {factor:F0}x real time, {perFrame:F1} B/frame on average, {allocating} frames allocated anything, {(autopilot?.Plans ?? 0) - plans} routes planned"));
        if (o.AssertZeroAlloc && allocating * 100 > frames)
        {
            Console.Error.WriteLine($"FAIL: {allocating} of {frames} headless frames allocated (a steady frame allocates nothing).");
            return 1;
        }

        return 0;
    }
}
