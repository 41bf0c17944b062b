using System.Collections.Concurrent;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Tidewater.Engine;
using Tidewater.Game.Guidance;

namespace Tidewater.Benchmarks.Levels;

/// <summary>
/// A whole level played headless by the autopilot, from the first frame of the gameplay scene to the
/// level's result, in fixed 1/60 s frames: the shortest and the longest of each mode's list. The extra
/// columns give the game seconds simulated, the wall time per simulated second, how many times faster
/// than real time that is (target: at least 200×), and the peak managed heap during the run.
/// Runs in process so the columns can read what the runs measured.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Tidewater.Benchmarks -- --filter '*WholeLevel*'</remarks>
[MemoryDiagnoser]
[InProcess]
[Config(typeof(Columns))]
public class WholeLevelBenchmarks
{
    private const float Frame = 1f / 60f;
    private const float LevelLimit = 400f;

    private static readonly ConcurrentDictionary<string, (float SimSeconds, long PeakHeap)> Measured = new();

    private GameRuntime _runtime = null!;
    private LevelResultWatch _watch = null!;

    [Params(false, true)]
    public bool Passenger { get; set; }

    [Params(0, 9)]
    public int Level { get; set; }

    private string Key => $"{Passenger}/{Level}";

    [IterationSetup]
    public void Setup()
    {
        _runtime = AutopilotLevel.Start(Passenger, Level);
        _watch = new LevelResultWatch(_runtime, quitOnResult: false);
        _runtime.AddInputSource(_watch);
        GC.Collect();
    }

    [IterationCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark]
    public float PlayLevel()
    {
        long peak = GC.GetTotalMemory(false);
        int frames = 0;
        while (_watch.Outcome == LevelOutcome.None && frames < LevelLimit / Frame)
        {
            _runtime.Advance(Frame);
            frames++;
            if ((frames & 255) == 0)
            {
                peak = Math.Max(peak, GC.GetTotalMemory(false));
            }
        }

        if (_watch.Outcome != LevelOutcome.Completed)
        {
            throw new InvalidOperationException($"Level {Key} ended {_watch.Outcome} after {frames} frames.");
        }

        float simulated = frames * Frame;
        Measured.AddOrUpdate(Key, (simulated, peak), (_, old) => (simulated, Math.Max(old.PeakHeap, peak)));
        return simulated;
    }

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new MeasuredColumn("Sim s", (m, _) => m.SimSeconds.ToString("F1")));
            AddColumn(new MeasuredColumn("Wall ms / sim s", (m, meanNs) => (meanNs / 1e6 / m.SimSeconds).ToString("F2")));
            AddColumn(new MeasuredColumn("× real time", (m, meanNs) => (m.SimSeconds / (meanNs / 1e9)).ToString("F0")));
            AddColumn(new MeasuredColumn("Peak heap MB", (m, _) => (m.PeakHeap / (1024.0 * 1024.0)).ToString("F1")));
        }
    }

    private sealed class MeasuredColumn(string name, Func<(float SimSeconds, long PeakHeap), double, string> format) : IColumn
    {
        public string Id => nameof(MeasuredColumn) + name;

        public string ColumnName => name;

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Custom;

        public int PriorityInCategory => 0;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Dimensionless;

        public string Legend => name;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var p = benchmarkCase.Parameters;
            string key = $"{p["Passenger"]}/{p["Level"]}";
            var stats = summary[benchmarkCase]?.ResultStatistics;
            return stats is not null && Measured.TryGetValue(key, out var m) ? format(m, stats.Mean) : "-";
        }

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
