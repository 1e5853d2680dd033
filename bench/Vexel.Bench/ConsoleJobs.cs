namespace Vexel.Bench;

/// <summary>Long-running checks that are no timing benchmarks (fuzzing, soak runs), selected by name.</summary>
public static partial class ConsoleJobs
{
    private static readonly Dictionary<string, Func<string[], int>> Jobs = new(StringComparer.Ordinal);

    /// <summary>Registers a job under a name; the arguments after the name are passed on.</summary>
    public static void Register(string name, Func<string[], int> job) => Jobs[name] = job;

    public static bool TryRun(string[] args, out int exitCode)
    {
        RegisterKnown();
        if (Jobs.TryGetValue(args[0], out var job))
        {
            exitCode = job(args[1..]);
            return true;
        }

        exitCode = 0;
        return false;
    }

    static partial void RegisterKnownJobs();

    private static void RegisterKnown() => RegisterKnownJobs();
}
