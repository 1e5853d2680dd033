using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;

namespace Vexel.App.Commands;

/// <summary>
/// The library's help (description, usage, arguments, options, subcommands, wrapped to the help width), followed
/// by the command's own notes: its keys, the formats of the files it reads, where it keeps its state.
/// </summary>
public sealed class NotedHelpAction : SynchronousCommandLineAction
{
    private readonly HelpAction _help = new() { MaxWidth = CommandLine.HELP_WIDTH };

    // As the library's own: "demo --help --frams" shows the help rather than the fault.
    public override bool ClearsParseErrors => true;

    public override int Invoke(ParseResult parseResult)
    {
        var exit = _help.Invoke(parseResult);
        var command = parseResult.CommandResult.Command;
        var notes = command is AppCommand app ? app.Notes : command is RootCommand ? CommandLine.RootNotes : [];
        Write(notes, parseResult.InvocationConfiguration.Output);
        return exit;
    }

    /// <summary>Writes each note as a heading and its lines; a line "TERM\ttext" puts the terms of a note in one column.</summary>
    public static void Write(IEnumerable<HelpNote> notes, TextWriter output)
    {
        foreach (var note in notes)
        {
            output.WriteLine(note.Title + ":");
            var column = note.Lines.Select(l => l.IndexOf('\t', StringComparison.Ordinal)).Max();
            foreach (var line in note.Lines)
            {
                var tab = line.IndexOf('\t', StringComparison.Ordinal);
                var indent = tab < 0 ? "  " : "  " + line[..tab].PadRight(column) + "  ";
                var hanging = tab < 0 ? "  " : new string(' ', indent.Length);
                output.Write(HelpWrap.Lines(tab < 0 ? line : line[(tab + 1)..], indent, hanging));
            }

            output.WriteLine();
        }
    }
}
