namespace Vexel.App.Tests.Commands;

/// <summary>Tests that replace the process's standard output and error run one at a time, apart from every other test.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string NAME = "Console";
}
