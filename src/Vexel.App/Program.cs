using Vexel.App.Commands;

namespace Vexel.App;

/// <summary>Entry point: picks the command from the first argument and runs it.</summary>
public static class Program
{
    public static int Main(string[] args) => CommandLine.Run(args);
}
