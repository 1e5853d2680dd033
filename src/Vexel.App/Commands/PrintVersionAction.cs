using System.CommandLine;
using System.CommandLine.Invocation;

namespace Vexel.App.Commands;

/// <summary>Prints "vexel3d VERSION" for --version, after any command word as well as alone.</summary>
public sealed class PrintVersionAction : SynchronousCommandLineAction
{
    public override bool ClearsParseErrors => true;

    public override int Invoke(ParseResult parseResult)
    {
        parseResult.InvocationConfiguration.Output.WriteLine(CommandLine.EXECUTABLE + " " + CommandLine.Version);
        return 0;
    }
}
