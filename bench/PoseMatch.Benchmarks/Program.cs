using BenchmarkDotNet.Running;

namespace PoseMatch.Benchmarks;

internal static class Program
{
    // dotnet run -c Release --project bench/PoseMatch.Benchmarks -- --filter '*'
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
