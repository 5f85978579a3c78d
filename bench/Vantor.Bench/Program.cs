using BenchmarkDotNet.Running;

namespace Vantor.Bench;

/// <summary>
/// Runs the benchmarks: `dotnet run -c Release --project bench/Vantor.Bench -- --filter '*'` (or a class name).
/// </summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
