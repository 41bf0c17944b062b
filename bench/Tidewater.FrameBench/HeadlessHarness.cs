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
/// and the bytes allocated per steady frame (target 0, failed with --assert-zero-alloc).
/// </summary>
internal static class HeadlessHarness
{
    public static int Run(FrameOptions o)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Log = new DiagnosticLog(TextWriter.Null) });
        ContentCatalog.RegisterScenes(runtime);
        runtime.AddInputSource(new Autopilot(runtime));
        PersistentObjects.StartGameplay(runtime, o.Passenger, o.Level, ship: 1);
        for (int i = 0; i < o.WarmUp; i++)
        {
            runtime.Advance(HeadlessHost.FrameSeconds);
        }

        int frames = o.Frames * o.Rounds;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            runtime.Advance(HeadlessHost.FrameSeconds);
        }

        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        double perFrame = (double)(GC.GetAllocatedBytesForCurrentThread() - bytes) / frames;
        double factor = frames * HeadlessHost.FrameSeconds / seconds;
        string level = o.Passenger ? $"passenger level {o.Level + 1}" : $"cargo level {o.Level + 1}";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"headless {level}: {frames} frames in {seconds * 1000:F0} ms, {factor:F0}x real time, {perFrame:F1} B/frame"));
        if (o.AssertZeroAlloc && perFrame > 0)
        {
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"FAIL: a steady headless frame allocated {perFrame:F1} B (target 0)."));
            return 1;
        }

        return 0;
    }
}
