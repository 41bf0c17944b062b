using System.Diagnostics;
using System.Globalization;

namespace Tidewater.Benchmarks.Physics;

/// <summary>
/// The floating-boxes benchmark's own worlds and steps, timed in alternating blocks in one process (bare,
/// runtime, bare, runtime, …) for a few seconds per cell, so both sides see the same machine from moment to
/// moment. Prints, per count and with and without the sea, the median and the best block of each side and
/// their ratios: steadier on a shared machine than separate benchmark runs.
/// </summary>
/// <remarks>dotnet run -c Release --project bench/Tidewater.Benchmarks -- floating-paired [--seconds 4]</remarks>
public static class FloatingBoxesPaired
{
    public static void Run(string[] args)
    {
        double seconds = 4;
        int[] counts = [100, 1000, 5000];
        string? only = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--seconds":
                    seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
                    break;
                case "--count":
                    counts = [int.Parse(args[i + 1], CultureInfo.InvariantCulture)];
                    break;
                case "--only": // bare | runtime | bare-sea | runtime-sea: one side alone, for a profiler
                    only = args[i + 1];
                    break;
            }
        }

        if (only is not null)
        {
            Profile(counts[0], only, seconds);
            return;
        }

        Console.WriteLine("count  sea    bare median  runtime median  ratio   bare best  runtime best  ratio");
        foreach (int count in counts)
        {
            var bench = new FloatingBoxesBenchmarks { Count = count };
            bench.Setup();
            try
            {
                Measure(count, "no", () => bench.BareJitterStep(), bench.OurStep, seconds);
                Measure(count, "yes", () => bench.BareJitterStepWithSea(), bench.OurStepWithSea, seconds);
            }
            finally
            {
                bench.Cleanup();
            }
        }
    }

    private static void Profile(int count, string side, double seconds)
    {
        var bench = new FloatingBoxesBenchmarks { Count = count };
        bench.Setup();
        try
        {
            Action step = side switch
            {
                "bare" => () => bench.BareJitterStep(),
                "runtime" => bench.OurStep,
                "bare-sea" => () => bench.BareJitterStepWithSea(),
                "runtime-sea" => bench.OurStepWithSea,
                _ => throw new ArgumentException($"--only takes bare, runtime, bare-sea or runtime-sea, not '{side}'."),
            };
            var clock = Stopwatch.StartNew();
            int blocks = 0;
            double best = double.MaxValue;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                best = Math.Min(best, Block(step, Math.Max(10, 20_000 / count)));
                blocks++;
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{count} {side}: best block {best:F1} us per step over {blocks} blocks"));
        }
        finally
        {
            bench.Cleanup();
        }
    }

    private static void Measure(int count, string sea, Action bare, Action ours, double seconds)
    {
        int steps = Math.Max(10, 20_000 / count);
        var bareTimes = new List<double>();
        var ourTimes = new List<double>();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 0.5) // past the JIT's tiers
        {
            Block(bare, steps);
            Block(ours, steps);
        }

        clock.Restart();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            bareTimes.Add(Block(bare, steps));
            ourTimes.Add(Block(ours, steps));
        }

        bareTimes.Sort();
        ourTimes.Sort();
        double bareMedian = bareTimes[bareTimes.Count / 2];
        double ourMedian = ourTimes[ourTimes.Count / 2];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{count,5}  {sea,-4} {bareMedian,10:F1} us  {ourMedian,11:F1} us  {ourMedian / bareMedian,5:F2}  {bareTimes[0],9:F1} us  {ourTimes[0],9:F1} us  {ourTimes[0] / bareTimes[0],5:F2}"));
    }

    private static double Block(Action step, int steps)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            step();
        }

        return Stopwatch.GetElapsedTime(start).TotalMicroseconds / steps;
    }
}
