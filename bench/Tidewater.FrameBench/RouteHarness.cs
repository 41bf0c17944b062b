using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tidewater.Content.Scenes;
using Tidewater.Engine;
using Tidewater.Engine.Platform;
using Tidewater.Game.Guidance;
using Tidewater.Game.Missions;

namespace Tidewater.FrameBench;

/// <summary>
/// The autopilot's route planner on a real level's water map, without a window: plans the ship's route to
/// the route arrow's target and back, and from points between them, once each to warm the planner's
/// buffers, then the same routes again and again. Prints the time per plan and the bytes allocated; with
/// --assert-zero-alloc the run fails when a warm plan allocates anything at all. The same plans, each
/// into a new list, run after them for comparison.
/// </summary>
internal static class RouteHarness
{
    public static int Run(FrameOptions o)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Log = new DiagnosticLog(TextWriter.Null) });
        ContentCatalog.RegisterScenes(runtime);
        PersistentObjects.StartGameplay(runtime, o.Passenger, o.Level, ship: 1);
        for (int i = 0; i < 5 && Arrow.target is null; i++)
        {
            runtime.Advance(HeadlessHost.FrameSeconds);
        }

        if (GameManager.Instance?.Player_Ship is not { } ship || Arrow.target is not { } target)
        {
            Console.Error.WriteLine("FAIL: the level has no ship or no route target.");
            return 1;
        }

        var grid = NavigationGrid.FromScene(runtime.Scene);
        var a = new Vector2(ship.Transform.Position.X, ship.Transform.Position.Z);
        var b = new Vector2(target.Position.X, target.Position.Z);
        (Vector2 From, Vector2 To)[] pairs = [(a, b), (b, a), (Vector2.Lerp(a, b, 0.5f), b), (Vector2.Lerp(a, b, 0.25f), a)];
        var path = new List<Vector2>();
        for (int r = 0; r < 5; r++)
        {
            // Warm: the buffers grown, and both ways of planning compiled at full optimisation.
            foreach (var (from, to) in pairs)
            {
                grid.Plan(from, to, path);
                grid.Plan(from, to);
            }

            Thread.Sleep(50);
        }

        int plans = o.Rounds * pairs.Length;
        int found = 0;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        for (int r = 0; r < o.Rounds; r++)
        {
            foreach (var (from, to) in pairs)
            {
                found += grid.Plan(from, to, path) ? 1 : 0;
            }
        }

        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes;

        // The same routes each into a list of its own, as the autopilot planned them before it kept one.
        bytes = GC.GetAllocatedBytesForCurrentThread();
        start = Stopwatch.GetTimestamp();
        for (int r = 0; r < o.Rounds; r++)
        {
            foreach (var (from, to) in pairs)
            {
                grid.Plan(from, to);
            }
        }

        double freshMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        long fresh = GC.GetAllocatedBytesForCurrentThread() - bytes;
        string level = o.Passenger ? $"passenger level {o.Level + 1}" : $"cargo level {o.Level + 1}";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"route {level}: {grid.Width}x{grid.Height} cells, {plans} warm plans ({found} found): into the kept list {ms / plans:F2} ms and {allocated / plans} B a plan; into a new list each {freshMs / plans:F2} ms and {fresh / plans} B a plan; ratio {ms / freshMs:F2}"));
        if (o.AssertZeroAlloc && allocated != 0)
        {
            Console.Error.WriteLine($"FAIL: {plans} warm route plans allocated {allocated} B (a warm plan allocates nothing).");
            return 1;
        }

        return 0;
    }
}
