/*
 * Turns the process arguments into one command run and an exit code, and lays out the help text.
 * Run answers help and version requests first, then looks the first word up in Commands, parses
 * the rest against the option sets that command declares, and hands over only when no unknown
 * option is left. HelpText and UsageLines read the same Usage and Summary strings from each
 * command, and both lay them out through Wrap.
 */
using System.Reflection;
using System.Text;

namespace Vexel.App.Commands;

/// <summary>The table of commands, the checking of their options and the help text.</summary>
public static class CommandLine
{
    /// <summary>Width the help text is wrapped to.</summary>
    public const int HELP_WIDTH = 80;

    private const string SummaryIndent = "      ";

    /// <summary>Every command the executable knows, in the order --help lists them.</summary>
    public static IReadOnlyList<ICommand> Commands { get; } =
    [
        new DemoCommand(),
        new HeadlessCommand(),
        new ServerCommand(),
        new SampleCommand(),
        new HostCommand(),
        new ContentCommand(),
    ];

    /// <summary>The version of the executable, as --version prints it.</summary>
    public static string Version
    {
        get
        {
            var assembly = typeof(CommandLine).Assembly;
            var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            // The informational version wins, then the assembly version, then "0". Build metadata
            // is cut at the plus sign, so "1.4.0+abc" prints as "1.4.0".
            var version = informational ?? assembly.GetName().Version?.ToString() ?? "0";
            var plus = version.IndexOf('+');
            return plus > 0 ? version[..plus] : version;
        }
    }

    public static int Run(string[] args)
    {
        // The length test has to come first, because the other patterns read args[0].
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            Console.Out.Write(HelpText());
            return 0;
        }

        if (args[0] is "--version" or "version")
        {
            Console.Out.WriteLine("vexel3d " + Version);
            return 0;
        }

        // The match is exact and case-sensitive, so "Demo" is refused as an unknown command.
        var command = Commands.FirstOrDefault(c => c.Name == args[0]);
        if (command is null)
        {
            Console.Error.WriteLine(args[0].StartsWith('-') ? $"Unknown option \"{args[0]}\"." : $"Unknown command \"{args[0]}\".");
            Console.Error.Write(HelpText());
            return 2;
        }

        // Adding help and version to a copy of the command's flags makes them known to each
        // command without its declaring them, and keeps them from swallowing the word that
        // follows.
        var flags = new HashSet<string>(command.FlagOptions, StringComparer.Ordinal) { "help", "version" };
        var arguments = new CommandArguments(args.Skip(1), flags, command.ValueOptions);
        // Help is answered before unknown options are looked at, so a line holding both --help and
        // a misspelt option prints the usage and ends with 0.
        if (arguments.Has("help"))
        {
            Console.Out.Write(UsageLines(command));
            Console.Out.Write(Wrap(command.Summary, string.Empty));
            return 0;
        }

        if (arguments.Has("version"))
        {
            Console.Out.WriteLine("vexel3d " + Version);
            return 0;
        }

        // This stays empty for a command whose ValueOptions is null, since the parser then accepts
        // any name.
        if (arguments.Unknown.Count > 0)
        {
            var names = string.Join(", ", arguments.Unknown);
            Console.Error.WriteLine(arguments.Unknown.Count == 1
                ? $"{command.Name}: unknown option {names}."
                : $"{command.Name}: unknown options {names}.");
            Console.Error.Write(UsageLines(command));
            return 2;
        }

        return command.Run(arguments);
    }

    public static string HelpText()
    {
        var text = new StringBuilder();
        text.Append(Wrap("Vexel3D desktop: GIS and BIM views of construction projects, driven by a host over a text channel.", string.Empty));
        text.AppendLine();
        text.AppendLine("usage: vexel3d <command> [options]");
        text.AppendLine();
        text.AppendLine("commands:");
        foreach (var command in Commands)
        {
            text.Append(Wrap(command.Usage, "  ", "        "));
            text.Append(Wrap(command.Summary, SummaryIndent));
        }

        text.AppendLine();
        text.Append(Wrap("common options: --help shows a command's usage; --version prints the version. An option a command does not know is an error.", string.Empty));
        text.Append(Wrap("state: keys, logs, the device cache, demo content and screenshots live under " + DataFolders.Root + " (set XDG_DATA_HOME to move it; delete it to start afresh).", string.Empty));
        return text.ToString();
    }

    /// <summary>A command's usage wrapped to the help width, the later lines indented under the command.</summary>
    public static string UsageLines(ICommand command)
    {
        // An option and its value stay on one line: the spaces inside brackets are held while wrapping.
        const char Held = '\u00a0';
        var usage = new StringBuilder();
        var depth = 0;
        foreach (var c in "usage: vexel3d " + command.Usage)
        {
            // The depth changes before the space test. In "demo [--frames N]" the space before the
            // bracket is seen at depth 0 and may break, while the one before N is at depth 1 and
            // is held. Wrap splits at plain spaces only, and the held character has the same
            // length, so the width count stays right.
            depth += c == '[' ? 1 : c == ']' ? -1 : 0;
            usage.Append(c == ' ' && depth > 0 ? Held : c);
        }

        return Wrap(usage.ToString(), string.Empty, "         ").Replace(Held, ' ');
    }

    /// <summary>Wraps a text at spaces to <see cref="HELP_WIDTH"/> columns, each line with the indent (later lines with <paramref name="hanging"/>).</summary>
    public static string Wrap(string text, string indent, string? hanging = null)
    {
        hanging ??= indent;
        var result = new StringBuilder();
        var line = new StringBuilder(indent);
        var lineHasWord = false;
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The 1 is the joining space: a line of 75 characters still takes a 4-letter word (80)
            // but not a 5-letter one (81). A line without a word takes the next one whatever its
            // length, so an overlong word stands on its own line uncut.
            if (lineHasWord && line.Length + 1 + word.Length > HELP_WIDTH)
            {
                result.AppendLine(line.ToString());
                line.Clear().Append(hanging);
                lineHasWord = false;
            }

            if (lineHasWord)
            {
                line.Append(' ');
            }

            line.Append(word);
            lineHasWord = true;
        }

        // The last line is still pending here; an empty text therefore gives one line holding just
        // the indent.
        result.AppendLine(line.ToString());
        return result.ToString();
    }
}
