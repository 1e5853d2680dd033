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

    /// <summary>Runs the command with the arguments after its name; answers the process exit code.</summary>
    int Run(CommandArguments arguments);
}
