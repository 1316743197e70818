using BenchmarkDotNet.Running;

namespace Wyrm.Benchmarks;

internal static class Program
{
    // `dotnet run -c Release --project bench/Wyrm.Benchmarks -- --filter '*'` runs every suite.
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
