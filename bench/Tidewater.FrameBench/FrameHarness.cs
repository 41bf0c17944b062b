/*
 * Measures the game's frame against the bare raylib frame in one window and prints a table, ratios
 * and an allocation report. Run opens the window and hands over to Measure, which starts a level,
 * warms it up, then alternates timed blocks: one per graphics quality, then one of the bare scene
 * captured where the game stopped. Mark brackets each timed frame and files time, bytes and render
 * counters with that side's SideStats, while GameFrame adds the split by part. The exit code
 * depends on the window opening and on the allocation checks, not on the ratios.
 */
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tidewater.Content.Scenes;
using Tidewater.Desktop.Rendering;
using Tidewater.Desktop.Widgets;
using Tidewater.Engine;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Rendering;
using Tidewater.Game.Guidance;

namespace Tidewater.FrameBench;

/// <summary>What one side of a paired run measured, frame by frame.</summary>
internal sealed class SideStats(string name)
{
    /// <summary>
    /// One entry per timed frame; its count is the divisor of every average in this class.
    /// </summary>
    private readonly List<double> _ms = new();
    private long _bytes;
    private long _draws;
    private long _uniforms;
    private long _triangles;

    public string Name { get; } = name;

    public int Frames => _ms.Count;

    public double BytesPerFrame => Frames == 0 ? 0 : (double)_bytes / Frames;

    private readonly long[] _phases = new long[4];

    /// <summary>Stopwatch ticks of the frame's parts: game step, 3D scene, interface, present.</summary>
    public void AddPhases(long advance, long scene, long widgets, long present)
    {
        _phases[0] += advance;
        _phases[1] += scene;
        _phases[2] += widgets;
        _phases[3] += present;
    }

    /// <summary>
    /// Presenting has no byte entry, so the parts can add up to less than the B/frame column.
    /// </summary>
    private readonly long[] _phaseBytes = new long[3];

    public void AddPhaseBytes(long advance, long scene, long widgets)
    {
        _phaseBytes[0] += advance;
        _phaseBytes[1] += scene;
        _phaseBytes[2] += widgets;
    }

    /// <summary>
    /// Empty for a side that never had phases added, such as the bare reference.
    /// </summary>
    public string Phases => _phases[0] == 0 && _phases[1] == 0 ? "" : string.Create(CultureInfo.InvariantCulture,
        $"{Name}: mean ms by part: game step {Ms(0):F2}, 3D scene {Ms(1):F2}, interface {Ms(2):F2}, present {Ms(3):F2}; B/frame by part: game step {Per(0):F0}, 3D scene {Per(1):F0}, interface {Per(2):F0}");

    private double Per(int i) => (double)_phaseBytes[i] / Math.Max(1, Frames);

    /// <summary>
    /// Stopwatch ticks to mean milliseconds: at a frequency of 1,000,000,000, a total of
    /// 120,000,000 ticks over 60 frames is 2.00 ms. The Max keeps a side without frames from
    /// dividing by zero.
    /// </summary>
    private double Ms(int i) => _phases[i] * 1000.0 / Stopwatch.Frequency / Math.Max(1, Frames);

    public void Add(double ms, long bytes)
    {
        _ms.Add(ms);
        _bytes += bytes;

        // The counters hold this frame alone only because Mark.Begin reset them; Add has to run
        // before the next reset.
        _draws += RenderCounters.Draws;
        _uniforms += RenderCounters.UniformSets;
        _triangles += RenderCounters.Triangles;
    }

    public double Median => Quantile(0.5);

    /// <summary>
    /// Takes q from 0 to 1 and returns a measured value, never an interpolated one. With 300 frames
    /// the median index is 0.5 * 299 = 149.5, which rounds to 150. It sorts a copy at each call, so
    /// it belongs after the timed frames.
    /// </summary>
    public double Quantile(double q)
    {
        if (_ms.Count == 0)
        {
            return double.NaN;
        }

        var sorted = _ms.Order().ToArray();
        return sorted[(int)Math.Round(q * (sorted.Length - 1))];
    }

    /// <summary>
    /// The cells follow the column order of Header. Draws, uniforms and triangles use whole-number
    /// division: 599 draws over 60 frames show as 9.
    /// </summary>
    public string Row(SideStats? baseline) => string.Create(CultureInfo.InvariantCulture,
        $"| {Name} | {Quantile(0):F2} | {Median:F2} | {Quantile(1):F2} | {_draws / Math.Max(1, Frames)} | {_uniforms / Math.Max(1, Frames)} | {_triangles / Math.Max(1, Frames)} | {BytesPerFrame:F0} | {(baseline is null ? "1.00" : (Median / baseline.Median).ToString("F2", CultureInfo.InvariantCulture))} |");

    public const string Header = "| side | min ms | median ms | max ms | draws | uniform sets | triangles | B/frame | ratio to bare |\n|---|---|---|---|---|---|---|---|---|";
}

/// <summary>
/// The paired frame measure: the real gameplay scene (runtime step, 3D scene, interface) and the bare
/// scene of the same content, alternating in blocks within one window and one process, so the shared
/// machine's mood falls on both alike. Only the ratios mean anything.
/// </summary>
internal static class FrameHarness
{
    public static int Run(FrameOptions o)
    {
        var log = new DiagnosticLog(TextWriter.Null);
        // The log level and the window flags only serve their purpose when set before InitWindow.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(o.Width, o.Height, "Tidewater frame harness");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("No window could be opened: run under xvfb-run or with a display.");
            return 1;
        }

        try
        {
            return Measure(o, log);
        }
        finally
        {
            // Runs after Measure has disposed its renderers, which need the GL context that
            // closing the window destroys.
            Raylib.CloseWindow();
        }
    }

    private static int Measure(FrameOptions o, ILog log)
    {
        using var runtime = new GameRuntime(new RuntimeOptions { Log = log });
        ContentCatalog.RegisterScenes(runtime);
        var autopilot = o.Autopilot ? new Autopilot(runtime) : null;
        if (autopilot is not null)
        {
            runtime.AddInputSource(autopilot);
        }

        PersistentObjects.StartGameplay(runtime, o.Passenger, o.Level, ship: 1);

        using var scene = new SceneRenderer(log);
        using var widgets = new WidgetRenderer(log);
        using var bare = new BareScene();
        // The captured lists hold meshes from this cache, so it has to live until the last bare
        // frame.
        var bareCache = new GpuCache(log);
        var snapshot = new SceneSnapshot();
        // Read back from the window, which may not have got the size asked for; both sides draw at
        // this size.
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();

        string level = o.Passenger ? $"passenger level {o.Level + 1}" : $"cargo level {o.Level + 1}";
        // Statistics and checks last across all rounds, but the sides share one runtime: each
        // block continues the level where the previous one ended.
        var sides = o.Qualities.Select(q => (Quality: q, Stats: new SideStats($"game {q}, {level}"), Check: new AllocationCheck(runtime, autopilot))).ToArray();
        var reference = new SideStats("bare raylib");

        // Warm-up: uploads, the first layout, the JIT; the ship already under way.
        for (int i = 0; i < o.WarmUp; i++)
        {
            GameFrame(runtime, scene, widgets, width, height);
        }

        for (int round = 0; round < o.Rounds; round++)
        {
            foreach (var (quality, stats, check) in sides)
            {
                scene.Quality = quality;
                // One frame outside the measure takes the cost of switching quality and of coming
                // back from the bare scene. By default a round thus advances the game by 2 * 61 =
                // 122 frames.
                GameFrame(runtime, scene, widgets, width, height);
                for (int i = 0; i < o.Frames; i++)
                {
                    // Before reads the game's state ahead of the mark, so that work is not in the
                    // frame's time.
                    check.Before();
                    var mark = Mark.Begin();
                    GameFrame(runtime, scene, widgets, width, height, stats);
                    check.After();
                    mark.End(stats);
                }
            }

            // Captured anew each round, untimed, so the bare side draws what the game shows at
            // that point.
            bare.Capture(runtime, snapshot, bareCache.Mesh, width, height);
            float t = runtime.Clock.Time;
            bare.Frame(t);
            for (int i = 0; i < o.Frames; i++)
            {
                // Only the time uniform moves on between bare frames; the game itself stands
                // still.
                t += 1f / 60f;
                var mark = Mark.Begin();
                bare.Frame(t);
                mark.End(reference);
            }
        }

        bareCache.Dispose();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame harness: {width}x{height}, {GraphicsDriver.Renderer()}, {o.Rounds} rounds of {o.Frames} frames a side, {bare.Objects} bare draws of scenery"));
        Console.WriteLine(SideStats.Header);
        foreach (var (_, stats, _) in sides)
        {
            Console.WriteLine(stats.Row(reference));
        }

        Console.WriteLine(reference.Row(null));
        foreach (var (_, stats, _) in sides)
        {
            Console.WriteLine(stats.Phases);
        }

        foreach (var (quality, stats, _) in sides)
        {
            // Above 1 the game is slower than the bare scene: medians of 6 ms and 4 ms give 1.500.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RATIO game-{quality}/bare {stats.Median / reference.Median:F3}"));
        }

        if (sides.Length == 2)
        {
            // The label is fixed, so it is right only while Qualities lists High first and Low
            // second.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"RATIO low/high {sides[1].Stats.Median / sides[0].Stats.Median:F3}"));
        }

        int exit = 0;
        foreach (var (_, stats, check) in sides)
        {
            // Every side is reported even after one has failed, and a single failure makes the
            // exit code 1. Without the assert option Report returns true and the code stays 0.
            exit |= check.Report(stats.Name, o.AssertZeroAlloc) ? 0 : 1;
        }

        return exit;
    }

    private static void GameFrame(GameRuntime runtime, SceneRenderer scene, WidgetRenderer widgets, int width, int height, SideStats? stats = null)
    {
        long b0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        // A fixed step, however long the last frame took, so a slow machine does not change how
        // far the game moves per frame.
        runtime.Advance(HeadlessHost.FrameSeconds);
        long t1 = Stopwatch.GetTimestamp();
        long b1 = GC.GetAllocatedBytesForCurrentThread();
        Raylib.BeginDrawing();
        scene.Draw(runtime, width, height);
        long t2 = Stopwatch.GetTimestamp();
        long b2 = GC.GetAllocatedBytesForCurrentThread();
        widgets.Draw(runtime, width, height);
        long t3 = Stopwatch.GetTimestamp();
        long b3 = GC.GetAllocatedBytesForCurrentThread();
        Raylib.EndDrawing();
        // BeginDrawing falls into the 3D scene's share and EndDrawing, with the buffer swap, is
        // the present part. Warm-up and switching frames pass no stats and leave no trace.
        stats?.AddPhases(t1 - t0, t2 - t1, t3 - t2, Stopwatch.GetTimestamp() - t3);
        stats?.AddPhaseBytes(b1 - b0, b2 - b1, b3 - b2);
    }

    /// <summary>The clock, the allocation count and the render counters at the start of a frame.</summary>
    private readonly struct Mark(long bytes, long start)
    {
        public static Mark Begin()
        {
            RenderCounters.Reset();
            // The timestamp is taken last here and first in End, which keeps the bookkeeping out
            // of the measured time. The byte count covers the current thread only.
            return new Mark(GC.GetAllocatedBytesForCurrentThread(), Stopwatch.GetTimestamp());
        }

        public void End(SideStats side)
        {
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            side.Add(ms, GC.GetAllocatedBytesForCurrentThread() - bytes);
        }
    }
}

/// <summary>
/// Settings of one run, fixed once built. The defaults time 5 rounds of 60 frames, 300 per side.
/// </summary>
internal sealed record FrameOptions
{
    public bool Passenger { get; init; }

    /// <summary>
    /// Counted from zero; the printed name adds one.
    /// </summary>
    public int Level { get; init; }

    public int Rounds { get; init; } = 5;

    public int Frames { get; init; } = 60;

    public int WarmUp { get; init; } = 120;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool AssertZeroAlloc { get; init; }

    /// <summary>The autopilot sails the level, meeting its game events; off, the ship floats at its spawn point.</summary>
    public bool Autopilot { get; init; } = true;

    /// <summary>Headless: names the methods compiled on the game's thread during the timed frames.</summary>
    public bool ListCompiled { get; init; }

    /// <summary>The game's sides, each measured against the same bare scene.</summary>
    public IReadOnlyList<GraphicsQuality> Qualities { get; init; } = [GraphicsQuality.High, GraphicsQuality.Low];
}
