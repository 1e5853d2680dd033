namespace Vexel.App.Commands;

/// <summary>One command of the executable ("demo", "host", "server", ...).</summary>
public interface ICommand
{
    /// <summary>The word that selects the command.</summary>
    string Name { get; }

    /// <summary>Usage line shown by --help.</summary>
    string Usage { get; }

    /// <summary>One sentence shown by --help.</summary>
    string Summary { get; }

    /// <summary>The options that take a value (without dashes); any other option but the flags is refused. Null accepts every name.</summary>
    IReadOnlySet<string>? ValueOptions => null;

    /// <summary>The options that take no value (without dashes), besides --help.</summary>
    IReadOnlySet<string> FlagOptions => new HashSet<string>();

    /// <summary>Runs the command with the arguments after its name; answers the process exit code.</summary>
    int Run(CommandArguments arguments);
}
