using System.CommandLine;
using System.Text;

namespace Vexel.App.Commands;

/// <summary>
/// The usage lines of a command, written from its definition ("vexel3d demo [--frames N] [--headless] ..."), as
/// a refusal prints them under its reason: one line per way of calling it, wrapped to the help's width.
/// </summary>
public static class UsageText
{
    // A space inside one item ("[--frames N]") while wrapping, so that an option and its value stay on one line.
    private const char Held = '\u00a0';

    /// <summary>The lines "usage: vexel3d ..." for the command and each of its subcommands, wrapped, each ending in a newline.</summary>
    public static string Of(Command command)
    {
        var text = new StringBuilder();
        var prefix = "usage: ";
        foreach (var form in Forms(command))
        {
            var held = string.Join(' ', form.Select(word => word.Replace(' ', Held)));
            text.Append(HelpWrap.Lines(held, prefix, new string(' ', prefix.Length + CommandLine.EXECUTABLE.Length + 1)).Replace(Held, ' '));
            prefix = "   or: ";
        }

        return text.ToString();
    }

    /// <summary>The command's path and what it takes: arguments, then required options, then the others in brackets.</summary>
    public static string Synopsis(Command command) => string.Join(' ', Items(command));

    private static List<string> Items(Command command)
    {
        var words = new List<string> { PathOf(command) };
        foreach (var argument in command.Arguments.Where(a => !a.Hidden))
        {
            var name = argument.HelpName ?? argument.Name;
            words.Add(argument.Arity.MinimumNumberOfValues > 0 ? name : $"[{name}]");
        }

        var options = command.Options.Where(o => !o.Hidden && !CommandLine.IsCommonOption(o)).ToList();
        words.AddRange(options.Where(o => o.Required).Select(Word));
        words.AddRange(options.Where(o => !o.Required).Select(o => $"[{Word(o)}]"));
        return words;
    }

    private static IEnumerable<List<string>> Forms(Command command)
    {
        if (command.Action is not null)
        {
            yield return Items(command);
        }

        foreach (var sub in command.Subcommands.Where(c => !c.Hidden))
        {
            yield return Items(sub);
        }
    }

    /// <summary>"vexel3d content import": the executable and the words that lead to the command.</summary>
    public static string PathOf(Command command)
    {
        var names = new List<string>();
        for (Command? at = command; at is not null; at = at.Parents.OfType<Command>().FirstOrDefault())
        {
            names.Add(at is RootCommand ? CommandLine.EXECUTABLE : at.Name);
        }

        names.Reverse();
        return string.Join(' ', names);
    }

    private static string Word(Option option) =>
        option.Arity.MaximumNumberOfValues == 0 ? option.Name : option.Name + " " + (option.HelpName ?? option.Name.TrimStart('-').ToUpperInvariant());
}
