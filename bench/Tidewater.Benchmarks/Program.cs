using BenchmarkDotNet.Running;

namespace Tidewater.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Tidewater.Benchmarks -- --filter '*'
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
