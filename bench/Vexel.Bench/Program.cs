using BenchmarkDotNet.Running;

namespace Vexel.Bench;

/// <summary>
/// Runs the benchmarks: <c>dotnet run -c Release --project bench/Vexel.Bench -- --filter '*FrameStep*'</c>.
/// A first argument naming a console job (see <see cref="ConsoleJobs"/>) runs that job instead.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && ConsoleJobs.TryRun(args, out var exitCode))
        {
            return exitCode;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
