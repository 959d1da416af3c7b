using BenchmarkDotNet.Running;

namespace PoseMatch.Benchmarks;

internal static class Program
{
    // dotnet run -c Release --project bench/PoseMatch.Benchmarks -- --filter '*'
    // dotnet run -c Release --project bench/PoseMatch.Benchmarks -- soak [levels] [warm-up level]
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "soak")
        {
            return Level.LevelSoak.Run(args[1..]);
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
