using BenchmarkDotNet.Attributes;
using Tidewater.Engine;
using Tidewater.Engine.Analytics;
using Tidewater.Engine.Platform;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Storage;
using Tidewater.Game.Interface;
using Tidewater.Game.Menu;

namespace Tidewater.Benchmarks.Interface;

/// <summary>
/// What reporting a moment costs the frame thread: a hub raise that reaches the analytics relay and a
/// telemetry event, into the real recorder, against the same raise with no analytics listening.
/// "writer paused" holds the background writer back, so the Allocated column is the frame thread's
/// alone (the writer's JSON and file work is off that thread by design). Targets: a few microseconds at
/// most per event, 0 B allocated on the frame thread once warm.
/// </summary>
[MemoryDiagnoser]
public class AnalyticsBenchmarks
{
    private readonly ManualResetEventSlim _hold = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tw-bench-analytics-" + Guid.NewGuid().ToString("N"));
    private AnalyticsRecorder? _recorder;
    private GameRuntime _runtime = null!;

    // Each benchmark runs in a process of its own, so the game's class-wide singletons belong to the
    // one runtime its set-up builds.
    [GlobalSetup(Target = nameof(PlainRaise))]
    public void SetupPlain() => _runtime = Build(AnalyticsServices.None, withAnalytics: false);

    [GlobalSetup(Targets = [nameof(RelayedRaise), nameof(TelemetryEvent), nameof(RunStartAndComplete)])]
    public void SetupRelayed()
    {
        // The files rotate at their usual size, so a run of millions of events keeps a few MiB on disk.
        _recorder = new AnalyticsRecorder(new AnalyticsRecorderOptions { Folder = _folder }, new MemoryLog());
        _runtime = Build(AnalyticsServices.For(_recorder), withAnalytics: true);
    }

    [GlobalSetup(Target = nameof(RelayedRaiseWriterPaused))]
    public void SetupPaused()
    {
        _recorder = new AnalyticsRecorder(new AnalyticsRecorderOptions { Folder = _folder }, new MemoryLog()) { BeforeDrain = () => _hold.Wait() };
        _runtime = Build(AnalyticsServices.For(_recorder), withAnalytics: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _hold.Set();
        _runtime.Dispose();
        _recorder?.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }

        _hold.Dispose();
    }

    [Benchmark(Baseline = true, Description = "pause raised, no analytics listening")]
    public void PlainRaise() => EventManager.Instance!.LevelPaused();

    [Benchmark(Description = "pause raised, relay to recorder")]
    public void RelayedRaise() => EventManager.Instance!.LevelPaused();

    [Benchmark(Description = "pause raised, relay to recorder, writer paused")]
    public void RelayedRaiseWriterPaused() => EventManager.Instance!.LevelPaused();

    [Benchmark(Description = "level start telemetry event, recorder")]
    public void TelemetryEvent() => Telemetry_Manager.instance!.Game_Start(4);

    [Benchmark(Description = "run start and completion, recorder")]
    public void RunStartAndComplete()
    {
        AnalyticsManager.Instance!.OnLevelStart();
        EventManager.Instance!.LevelComplete();
    }

    private static GameRuntime Build(AnalyticsServices analytics, bool withAnalytics)
    {
        var store = new MemoryStore();
        store.SetInt(StoredKeys.Mode, 0);
        store.SetInt(StoredKeys.StartShipLevel, 4);
        var runtime = new GameRuntime(new RuntimeOptions { Store = store, Log = new MemoryLog(), Analytics = analytics });
        Add<EventManager>(runtime);
        if (withAnalytics)
        {
            Add<AnalyticsManager>(runtime);
            Add<Telemetry_Manager>(runtime);
        }

        runtime.Advance(1f / 60);
        return runtime;
    }

    private static void Add<T>(GameRuntime runtime) where T : Component, new()
    {
        var o = new GameObject(typeof(T).Name);
        o.AddComponent(new T());
        runtime.Scene.Add(o);
    }
}
