using Vexel.App.Commands;

namespace Vexel.App;

/// <summary>
/// Entry point: picks the command from the first argument and runs it. The windowed commands keep a crash
/// journal, so a run that crashes leaves its reason and last host commands for the next start to point at.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] is "demo" or "host" && !args.Contains("--help"))
        {
            Crash.CrashJournal.Install(DataFolders.Logs);
        }

        return CommandLine.Run(args);
    }
}
