using System.CommandLine;

namespace Vexel.App.Commands;

/// <summary>
/// One command of the executable ("demo", "host", "server", ...): its word, a one-sentence summary, its typed
/// options and arguments, the notes its help shows, and what it does. Everything --help, the usage line of a
/// refusal and shell completion show is taken from this one description.
/// </summary>
public abstract class AppCommand : Command
{
    protected AppCommand(string name, string summary)
        : base(name, summary)
    {
        SetAction(Run);
    }

    /// <summary>Sections of the help after the options; none by default.</summary>
    public virtual IReadOnlyList<HelpNote> Notes => [];

    /// <summary>
    /// Runs the command on a line that parsed without fault (every value typed and checked); answers the process
    /// exit code: 0 done, 1 failed, 2 a usage fault found only now (a script file that cannot be read).
    /// </summary>
    protected abstract int Run(ParseResult result);
}
