using BenchmarkDotNet.Attributes;
using Tidewater.Engine;

namespace Tidewater.Benchmarks.Levels;

/// <summary>
/// Steady gameplay frames headless: the autopilot has the ship under way on the first leg (five seconds
/// after the level starts, its route planned, the wake and the trail at speed) and each operation is one
/// 1/60 s frame of the game step. The Allocated column must read nothing: a steady frame allocates
/// nothing. Each iteration starts the level afresh, so every one measures the same stretch of it.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Tidewater.Benchmarks -- --filter '*GameplayFrame*'</remarks>
[MemoryDiagnoser]
public class GameplayFrameBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int WarmUpFrames = 300;
    private const int MeasuredFrames = 120;

    private GameRuntime _runtime = null!;

    [Params(false, true)]
    public bool Passenger { get; set; }

    [Params(0, 9)]
    public int Level { get; set; }

    [IterationSetup]
    public void Setup()
    {
        _runtime = AutopilotLevel.Start(Passenger, Level);
        for (int i = 0; i < WarmUpFrames; i++)
        {
            _runtime.Advance(Frame);
        }
    }

    [IterationCleanup]
    public void Cleanup() => _runtime.Dispose();

    [Benchmark(OperationsPerInvoke = MeasuredFrames)]
    public void SteadyFrame()
    {
        for (int i = 0; i < MeasuredFrames; i++)
        {
            _runtime.Advance(Frame);
        }
    }
}
