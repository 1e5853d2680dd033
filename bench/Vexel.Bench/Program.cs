using BenchmarkDotNet.Running;

namespace Vexel.Bench;

/// <summary>Runs the benchmarks the command line picks (e.g. --filter '*Rendering*').</summary>
public static class Program
{
    public static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}
