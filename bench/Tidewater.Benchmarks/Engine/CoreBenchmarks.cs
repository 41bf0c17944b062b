using BenchmarkDotNet.Attributes;
using Tidewater.Engine;
using Tidewater.Engine.Scene;
using Tidewater.Engine.Time;

namespace Tidewater.Benchmarks.Engine;

/// <summary>
/// One frame of the runtime with 10,000 behaviours taking the frame step, and one with 10,000 timed
/// routines waiting. Targets: 0 B allocated per frame in steady state.
/// </summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private const int Count = 10_000;
    private const float Frame = 1f / 60f;

    private GameRuntime _dispatch = null!;
    private GameRuntime _routines = null!;

    private sealed class Spinner : Behaviour
    {
        public float Angle;

        protected override void OnFrame() => Angle += Time.DeltaTime;
    }

    private sealed class Waiter : Behaviour
    {
        public int Wakes;

        protected override void OnStarted() => StartRoutine(Loop());

        // Waits spread over 1 to 2 s so that a few routines wake every frame, as in a level.
        private IEnumerator<Wait> Loop()
        {
            float wait = 1f + (GetHashCode() % 1000) / 1000f;
            while (true)
            {
                yield return Wait.For(wait);
                Wakes++;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        _dispatch = Build(() => new Spinner());
        _routines = Build(() => new Waiter());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _dispatch.Dispose();
        _routines.Dispose();
    }

    [Benchmark(Description = "frame step, 10,000 behaviours")]
    public void FrameDispatch() => _dispatch.Advance(Frame);

    [Benchmark(Description = "frame with 10,000 waiting routines")]
    public void WaitingRoutines() => _routines.Advance(Frame);

    private static GameRuntime Build(Func<Behaviour> make)
    {
        var runtime = new GameRuntime();
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject("b" + i);
            go.AddComponent(make());
            runtime.Scene.Add(go);
        }

        // Warm up: starts, first waits, list growth.
        for (int i = 0; i < 200; i++)
        {
            runtime.Advance(Frame);
        }

        return runtime;
    }
}
