using BenchmarkDotNet.Running;

namespace Tidewater.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Tidewater.Benchmarks -- --filter '*'
    // dotnet run -c Release --project bench/Tidewater.Benchmarks -- floating-paired (alternating blocks, one process)
    //   [--count N] [--only bare|runtime|bare-sea|runtime-sea]: one cell, or one side alone for a profiler
    public static void Main(string[] args)
    {
        if (args is ["floating-paired", .. var rest])
        {
            Physics.FloatingBoxesPaired.Run(rest);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
